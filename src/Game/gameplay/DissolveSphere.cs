using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// Blows its object apart and dissolves it away: a tenth of a second after its first frame it
/// raises <see cref="onStart"/> and throws its body with a blast from its own middle; 3.5 s later its
/// first three children go, then its material dissolves over <see cref="dissolveTime"/> and the
/// object is gone.
/// </summary>
public sealed class DissolveSphere : Component
{
    public const string DissolveProperty = "_DissolveAmount";
    private static readonly int DissolveId = ShaderProperty.Id(DissolveProperty);

    public GameEvent onStart = new();
    private float dissolveTime = 4f;
    private Material? mat;
    private RigidBody? rb;

    /// <summary>Seconds the dissolve takes (not a number, or below zero, counts as at once).</summary>
    public float DissolveTime { get => dissolveTime; set => dissolveTime = float.IsFinite(value) && value > 0f ? value : 0f; }

    protected override void OnFirstFrame()
    {
        mat = GetComponent<MeshDrawer>()?.material;
        rb = GetComponent<RigidBody>();
        StartRoutine(Blast(), nameof(Blast));
    }

    private IEnumerator Blast()
    {
        yield return new WaitSeconds(0.1f);
        onStart.Invoke();
        rb?.AddExplosionForce(10000f, Transform.Position, 50f, 0f, ForceKind.Force);
        yield return new WaitSeconds(3.5f);
        for (int i = 0; i < 3 && i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetActive(false);
        float e = 0f;
        while (e < dissolveTime)
        {
            mat?.SetFloat(DissolveId, Math.Clamp(e / dissolveTime, 0f, 1f));
            e += Time.FrameTime;
            yield return null;
        }
        mat?.SetFloat(DissolveId, 1f);
        World.Destroy(Object);
    }
}
