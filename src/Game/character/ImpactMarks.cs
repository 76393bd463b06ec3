/*
 * For finds or creates the world's holder, OnWake fills its pool with hidden boxes, and Place,
 * which needs that pool, only moves and shows the next one.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Character;

/// <summary>Bullet holes: a ring of small dark marks reused oldest first, so shooting makes no garbage.</summary>
public sealed class ImpactMarks : Component
{
    public const int Count = 32;
    private readonly SceneObject[] _marks = new SceneObject[Count];
    private int _next;
    public int placed { get; private set; }

    public static ImpactMarks For(World world) =>
        world.FindComponent<ImpactMarks>() ?? world.CreateObject("Impact Marks").AddComponent<ImpactMarks>();

    protected override void OnWake()
    {
        var material = Material.Lit(new Color(0.06f, 0.06f, 0.06f), "Impact");
        for (int i = 0; i < Count; i++)
        {
            var m = Object.AddChild("Impact" + i);
            m.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.01f);
            m.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = material; });
            m.SetActive(false);
            _marks[i] = m;
        }
    }

    public void Place(Vector3 point, Vector3 normal)
    {
        var m = _marks[_next];
        // Wraps from 31 to 0, so the 33rd hit moves the first mark.
        _next = (_next + 1) % Count;
        placed++;
        // A near-zero normal can't be normalized without risking NaN, so the mark faces up.
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        // Within about 18 degrees of vertical, UnitY is nearly parallel to the normal and would
        // leave the roll undefined.
        var up = MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // The 0.005 lift is half the 0.01 depth scale.
        m.Transform.SetPositionAndRotation(point + n * 0.005f, MathHelpers.LookRotation(n, up));
        m.SetActive(true);
    }
}
