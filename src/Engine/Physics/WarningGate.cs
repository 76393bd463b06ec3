using CityRush.Engine.Core;

namespace CityRush.Engine.Physics;

/// <summary>Kinds of physics warning. Only queries can go wrong every frame, so only query warnings
/// are held back; the others come from building things and are always told.</summary>
internal enum WarningKind { Settings, Shape, Joint, Query, Count }

/// <summary>Lets query warnings through at most once every few seconds, so that a bad value fed in
/// every frame is told clearly without flooding the log.</summary>
internal sealed class WarningGate
{
    private const double Interval = 5.0;
    private readonly double[] _last = new double[(int)WarningKind.Count];

    public WarningGate() => Array.Fill(_last, double.NegativeInfinity);

    public void Warn(World world, WarningKind kind, string message)
    {
        if (kind == WarningKind.Query)
        {
            if (!IsOpen(world, kind)) return;
            _last[(int)kind] = world.Time.UnscaledTime;
        }
        world.Log.Warning(message);
    }

    public bool IsOpen(World world, WarningKind kind)
    {
        double last = _last[(int)kind];
        return last == double.NegativeInfinity || world.Time.UnscaledTime - last >= Interval;
    }
}
