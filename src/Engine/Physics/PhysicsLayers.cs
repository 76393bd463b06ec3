namespace CityRush.Engine.Physics;

/// <summary>
/// The object layers physics cares about. Masks are 32-bit with bit n for layer n, like
/// <see cref="Core.SceneObject.Layer"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are skipped by queries that use the default mask.</summary>
    public const int IgnoreRayCast = 2;

    public const int AllLayers = -1;
    /// <summary>Every layer but <see cref="IgnoreRayCast"/>: the mask queries use when none is given.</summary>
    public const int DefaultRayCastLayers = ~(1 << IgnoreRayCast);

    public static int MaskOf(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    public static bool IsInMask(int layer, int mask) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>Which pairs of layers collide with each other (all of them unless told otherwise).</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _rows = new uint[32];

    public LayerCollisionMatrix()
    {
        for (int i = 0; i < 32; i++) _rows[i] = uint.MaxValue;
    }

    public bool Collides(int layerA, int layerB)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) return true;
        return (_rows[layerA] & (1u << layerB)) != 0;
    }

    public void Set(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) return;
        if (collide)
        {
            _rows[layerA] |= 1u << layerB;
            _rows[layerB] |= 1u << layerA;
        }
        else
        {
            _rows[layerA] &= ~(1u << layerB);
            _rows[layerB] &= ~(1u << layerA);
        }
    }
}
