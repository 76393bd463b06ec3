namespace CityRush.Engine.Core;

/// <summary>
/// The order of the systems in a frame, in one table. At each point of the frame a system takes part
/// in (begin-frame, physics step, after-frame, end-frame, scene loads) the systems run from the lowest
/// value up. Systems of the platform layer, the game and the desktop host take their slot from here
/// too, so the whole order is read in one place; a new system gets a row of its own.
/// </summary>
public static class SystemOrder
{
    /// <summary>Latches the keys, the mouse and the touches before anything reads them.</summary>
    public const int Input = -1000;
    /// <summary>Pointer events to the widgets, with this frame's input.</summary>
    public const int Interface = -900;
    /// <summary>Tweens move their values before the components' frame calls read them.</summary>
    public const int Tweening = -800;
    /// <summary>The physics simulation, its contacts and triggers, in each physics step.</summary>
    public const int Physics = -100;
    /// <summary>Animators, root motion and IK, after the components' after-frame calls.</summary>
    public const int Animation = 100;
    /// <summary>The virtual cameras blend once the animated poses are final.</summary>
    public const int CameraRig = 200;
    /// <summary>Screen markers over targets, placed from the camera that is about to draw.</summary>
    public const int TargetIndicators = 300;
    /// <summary>Gathers what is drawn, from the final poses and the chosen camera.</summary>
    public const int Rendering = 900;
    /// <summary>Mixes the sound sources heard from the final listener position.</summary>
    public const int SoundMixer = 1000;
    /// <summary>The desktop host hands the mix to the sound device.</summary>
    public const int SoundOutput = 1010;
    /// <summary>Checks screen markers against the picture just drawn, at the end of the frame.</summary>
    public const int IndicatorCheck = 5_000;
    /// <summary>The run report: late in the frame, so its sections see everything the frame did.</summary>
    public const int RunReport = 10_000;
    /// <summary>The preferences are saved after every other system's end-of-frame work.</summary>
    public const int PreferenceAutosave = int.MaxValue;
}
