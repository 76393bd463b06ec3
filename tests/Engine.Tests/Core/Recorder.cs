using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Core;

/// <summary>A component that writes each hook call as "label:hook" into a shared journal, and can
/// run a test's action inside any hook to change the world mid-frame.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "?";
    public Action<Recorder>? OnWakeDo, OnEnableDo, OnFirstFrameDo, OnFrameDo, OnPhysicsStepDo, OnAfterFrameDo, OnDisableDo, OnDestroyDo;
    public int Frames, PhysicsSteps;

    private void Note(string hook, Action<Recorder>? action)
    {
        Journal.Add(Label + ":" + hook);
        action?.Invoke(this);
    }

    protected override void OnWake() => Note("wake", OnWakeDo);
    protected override void OnEnable() => Note("enable", OnEnableDo);
    protected override void OnFirstFrame() => Note("first", OnFirstFrameDo);
    protected override void OnFrame() { Frames++; Note("frame", OnFrameDo); }
    protected override void OnPhysicsStep() { PhysicsSteps++; Note("step", OnPhysicsStepDo); }
    protected override void OnAfterFrame() => Note("after", OnAfterFrameDo);
    protected override void OnDisable() => Note("disable", OnDisableDo);
    protected override void OnDestroy() => Note("destroy", OnDestroyDo);
    protected override void OnApplicationPause(bool paused) => Journal.Add(Label + (paused ? ":pause" : ":resume"));
    protected override void OnApplicationQuit() => Journal.Add(Label + ":quit");
}

public static class RecorderWorld
{
    /// <summary>Adds a recorder labelled <paramref name="label"/> writing to <paramref name="journal"/>.</summary>
    public static Recorder Record(this SceneObject obj, List<string> journal, string label, Action<Recorder>? configure = null) =>
        obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = label; configure?.Invoke(r); });

    /// <summary>A frame time that runs no physics step (below the 0.02 s step).</summary>
    public const float ShortFrame = 0.01f;
}
