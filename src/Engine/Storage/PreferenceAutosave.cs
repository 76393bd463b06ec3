using CityRush.Engine.Core;

namespace CityRush.Engine.Storage;

/// <summary>
/// Puts every change of the preferences on the disk at the end of the frame that made it, so that a
/// kill, a crash or a power cut loses nothing the player did or earned; the changes of one frame are
/// one save. A disk that refuses is tried again about once a second, not every frame.
/// </summary>
public sealed class PreferenceAutosave(PreferenceStore store) : IEngineSystem
{
    /// <summary>Frames to wait after a failed save before trying again.</summary>
    public const int RetryFrames = 60;

    private int _waitFrames;

    /// <summary>Last in the frame: after every other system's end-of-frame work.</summary>
    public int Order => SystemOrder.PreferenceAutosave;

    public void EndFrame(World world)
    {
        if (!store.HasUnsavedChanges || !store.CanSave) return;
        if (_waitFrames > 0) { _waitFrames--; return; }
        if (!store.Save()) _waitFrames = RetryFrames;
    }
}
