using CityRush.Engine.Core;
using Zeffrin;

namespace CityRush.Game.Scenes.Glue;

/// <summary>A rotor's blades give way to a faint disc once they spin too fast for the eye to follow.</summary>
public sealed class RotorBlur : Component
{
    /// <summary>Degrees a second above which the disc shows instead of the blades.</summary>
    public const float BlurSpeed = 500f;

    public HeliRotorController? rotor;
    public SceneObject? blades, disc;

    protected override void OnFrame()
    {
        if (rotor == null) return;
        bool blurred = rotor.RotarSpeed > BlurSpeed;
        if (blades != null && blades.ActiveSelf == blurred) blades.SetActive(!blurred);
        if (disc != null && disc.ActiveSelf != blurred) disc.SetActive(blurred);
    }
}
