using CityRush.Engine.Core;

namespace Zeffrin;

/// <summary>Puts its object on the radar, with the icon of its kind, on its first frame.</summary>
public sealed class RadarItem : Component
{
    public RadarTargetType TargetType;

    protected override void OnFirstFrame() => RadarSystem.Instance?.AddTarget(this);
}
