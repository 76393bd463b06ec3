using System.Globalization;
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace Zeffrin;

/// <summary>
/// The attitude indicator: the followed object's pitch moves a marker up and down (positive nose
/// down) and its roll turns a bar, each with its angle in whole degrees beside it ("12*").
/// </summary>
public sealed class GyroscopeViewController : Component
{
    /// <summary>Marker travel in canvas units per degree of pitch.</summary>
    public const float PitchScale = 1.5f;

    public Transform? TargetPlayer;
    public TextLabel? VerticalAngle, HorisontalAngle;
    /// <summary>The pitch marker.</summary>
    public ScreenRect? Vertical;
    /// <summary>The roll bar.</summary>
    public ScreenRect? Horisontal;

    public void SetPlayer(Transform? player) => TargetPlayer = player;

    public void DeletePlayer(Transform? player) => TargetPlayer = null;

    protected override void OnFrame()
    {
        if (TargetPlayer == null) return;
        if (TargetPlayer.Object.IsDestroyed) { TargetPlayer = null; return; }
        float pitch = MathHelpers.VectorAngle(Vector3.UnitY, TargetPlayer.Forward) - 90f;
        float roll = MathHelpers.VectorAngle(Vector3.UnitY, TargetPlayer.Right) - 90f;
        if (Vertical != null)
        {
            var bar = Horisontal?.Transform.LocalPosition ?? Vertical.Transform.LocalPosition;
            Vertical.Transform.LocalPosition = new Vector3(bar.X, pitch * PitchScale, bar.Z);
        }
        if (VerticalAngle != null) VerticalAngle.text = AngleText(pitch);
        if (Horisontal != null) Horisontal.Transform.LocalRotation = MathHelpers.AngleAxis(-roll, Vector3.UnitZ);
        if (HorisontalAngle != null) HorisontalAngle.text = AngleText(roll);
    }

    // whole degrees −180…180, made once so the indicator allocates nothing per frame
    private static readonly string[] Texts =
        Enumerable.Range(-180, 361).Select(i => string.Format(CultureInfo.InvariantCulture, "{0}*", i)).ToArray();

    /// <summary>The angle truncated toward zero, as "{0}*".</summary>
    public static string AngleText(float degrees)
    {
        if (!float.IsFinite(degrees)) return Texts[180];
        int whole = (int)MathF.Truncate(degrees);
        return whole is >= -180 and <= 180 ? Texts[whole + 180] : string.Format(CultureInfo.InvariantCulture, "{0}*", whole);
    }
}
