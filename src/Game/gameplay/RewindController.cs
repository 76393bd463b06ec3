using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>
/// Records where its object has been (every <see cref="recordInterval"/> seconds, up to 15 s of
/// history) and, while rewinding, walks it back along that path one recorded state per physics
/// step. A rewound state is used up: the next rewind carries on from older history.
/// </summary>
public sealed class RewindController : Component
{
    public const int Capacity = 300;

    public readonly record struct PlayerState(Vector3 position, Quaternion rotation);

    private readonly List<PlayerState> states = new(Capacity + 1);
    private bool isRewinding;
    public float recordInterval = 0.05f;
    private float recordTimer;
    /// <summary>Kept for the scene's settings; playback always takes one state per physics step.</summary>
    public float rewindSpeed = 1f;

    public bool IsRewinding => isRewinding;
    public int StateCount => states.Count;
    /// <summary>How many rewinds have started (for the run report).</summary>
    public int RewindCount { get; private set; }
    /// <summary>The recorded states, newest first.</summary>
    public IReadOnlyList<PlayerState> States => states;

    public void StartRewind()
    {
        isRewinding = true;
        RewindCount++;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    public void StopRewind()
    {
        isRewinding = false;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (isRewinding) return;
        recordTimer += Time.FrameTime;
        if (recordTimer < recordInterval) return;
        recordTimer = 0f;
        states.Insert(0, new PlayerState(Transform.Position, Transform.Rotation));
        if (states.Count > Capacity) states.RemoveAt(states.Count - 1);
    }

    protected override void OnPhysicsStep()
    {
        if (!isRewinding) return;
        if (states.Count == 0) { StopRewind(); return; }
        var s = states[0];
        Transform.SetPositionAndRotation(s.position, s.rotation);
        states.RemoveAt(0);
    }
}
