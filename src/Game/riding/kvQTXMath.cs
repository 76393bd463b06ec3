using CityRush.Engine;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>The two small rules the probes share: distances kept to centimetres, and whether a layer is in a mask.</summary>
public static class kvQTXMath
{
    /// <summary>Rounds to 2 decimal places by the game's one rounding rule (<see cref="MathHelpers.RoundTo"/>).</summary>
    public static float RoundToCentimetres(float value) => MathHelpers.RoundTo(value, 2);

    /// <summary>True when bit <paramref name="layer"/> of <paramref name="mask"/> is set.</summary>
    public static bool IsLayerInMask(int layer, int mask) => PhysicsLayers.IsInMask(layer, mask);
}
