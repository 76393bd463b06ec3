using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>How one building looks.</summary>
internal readonly record struct FacadeStyle(Color Wall, Color Trim, Color Glass, float FloorHeight = 3.4f, float Bay = 3.2f,
    bool ShopFront = true, bool Glazed = false, int Clutter = 2);

/// <summary>
/// Buildings as one mesh each, coloured by vertex: walls shaded from a darker foot to a lighter
/// top, a window grid of glass bands behind piers, shop fronts and doors at street level, a roof
/// edge and plant on the roof. The shop windows are a second mesh in a glowing material, so they
/// can light up when the sky darkens. A single box collider makes the building solid.
/// </summary>
internal static class CityBuildings
{
    public sealed class Paints
    {
        /// <summary>Everything painted by vertex colour: one material for the whole city, so every
        /// merged cell draws its buildings, props and pavements in one go.</summary>
        public Material Painted => SharedPainted;
        private static readonly Material SharedPainted = Material.Lit(Color.white, "CityPainted");
        /// <summary>Shop windows and lit signs (their glow is turned up at dusk).</summary>
        public readonly Material ShopWindows = Material.Lit(new Color(0.55f, 0.6f, 0.62f), "ShopWindows");
    }

    public static readonly Color[] WallTones =
    [
        new(0.80f, 0.74f, 0.64f), new(0.62f, 0.66f, 0.72f), new(0.70f, 0.44f, 0.35f), new(0.88f, 0.87f, 0.84f),
        new(0.46f, 0.49f, 0.54f), new(0.76f, 0.68f, 0.52f), new(0.58f, 0.55f, 0.50f), new(0.84f, 0.80f, 0.72f),
    ];

    /// <summary>A building on a footprint (x0..x1, z0..z1) standing at height <paramref name="baseY"/>;
    /// <paramref name="front"/> is the side facing the street (its doors), as a unit vector.</summary>
    public static SceneObject Building(SceneObject parent, string name, float x0, float z0, float x1, float z1, float baseY,
        float height, FacadeStyle style, Paints paints, Random random)
    {
        var centre = new Vector3((x0 + x1) * 0.5f, baseY, (z0 + z1) * 0.5f);
        float hx = (x1 - x0) * 0.5f, hz = (z1 - z0) * 0.5f;
        var obj = parent.AddChild(name, centre);
        obj.Tag = DistrictKit.GroundTag;
        obj.Layer = PhysicsLayers.Default;
        obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f * hx, height, 2f * hz); c.Center = new Vector3(0f, height * 0.5f, 0f); });

        var body = new MeshBuilder();
        var shops = new MeshBuilder();
        // the four faces: corners in order round the building, each face's outward normal
        Span<Vector3> corners = [new(-hx, 0f, -hz), new(hx, 0f, -hz), new(hx, 0f, hz), new(-hx, 0f, hz)];
        for (int f = 0; f < 4; f++)
        {
            var p = corners[f]; var q = corners[(f + 1) % 4];
            var along = Vector3.Normalize(q - p);
            var normal = new Vector3(-along.Z, 0f, along.X) * -1f;
            if (Vector3.Dot(normal, (p + q) * 0.5f) < 0f) normal = -normal;
            Face(body, shops, p, q, along, normal, height, style, random);
        }
        // roof, its raised edge, and what stands on it
        var roofColor = Mul(style.Trim, 0.72f);
        Ground(body, -hx, -hz, hx, hz, height, Color32.From(roofColor));
        const float edge = 0.35f, rise = 0.9f;
        Box(body, new Vector3(0f, height + rise * 0.5f, -hz + edge * 0.5f), new Vector3(2f * hx, rise, edge), style.Trim);
        Box(body, new Vector3(0f, height + rise * 0.5f, hz - edge * 0.5f), new Vector3(2f * hx, rise, edge), style.Trim);
        Box(body, new Vector3(-hx + edge * 0.5f, height + rise * 0.5f, 0f), new Vector3(edge, rise, 2f * hz - 2f * edge), style.Trim);
        Box(body, new Vector3(hx - edge * 0.5f, height + rise * 0.5f, 0f), new Vector3(edge, rise, 2f * hz - 2f * edge), style.Trim);
        for (int i = 0; i < style.Clutter; i++)
        {
            float sx = 1.5f + (float)random.NextDouble() * MathF.Min(5f, hx), sz = 1.5f + (float)random.NextDouble() * MathF.Min(4f, hz);
            float px = ((float)random.NextDouble() - 0.5f) * MathF.Max(0f, 2f * hx - sx - 2f);
            float pz = ((float)random.NextDouble() - 0.5f) * MathF.Max(0f, 2f * hz - sz - 2f);
            float sh = 1.2f + (float)random.NextDouble() * 2.2f;
            Block(body, new Vector3(px, height, pz), new Vector3(sx, sh, sz), Mul(new Color(0.62f, 0.63f, 0.64f), 0.9f + (float)random.NextDouble() * 0.2f));
        }

        var look = obj.AddChild("Look");
        var farShape = FarShape(hx, hz, height, style, roofColor).ToMesh(name + "Far");
        look.AddComponent<MeshDrawer>(m => { m.mesh = body.ToMesh(name); m.farMesh = farShape; m.occludes = true; m.sharedMaterial = paints.Painted; m.isStatic = true; });
        if (shops.VertexCount > 0)
        {
            var lit = obj.AddChild("ShopWindows");
            lit.AddComponent<MeshDrawer>(m => { m.mesh = shops.ToMesh(name + "Shops"); m.sharedMaterial = paints.ShopWindows; m.isStatic = true; m.castShadows = false; m.farDetail = true; });
        }
        return obj;
    }

    /// <summary>
    /// The building as seen from afar: each face a plain wall in two bands (street level, and the floors
    /// above painted in the blend of wall, piers and glass the window grid averages to), and the roof.
    /// No window grid, shop fronts, roof edge or roof plant: a few triangles where the full one has hundreds.
    /// </summary>
    internal static MeshBuilder FarShape(float hx, float hz, float height, FacadeStyle style, Color roof)
    {
        var b = new MeshBuilder();
        float ground = MathF.Min(style.ShopFront ? 4.2f : 0.6f, height);
        float glassShare = style.Glazed ? (style.FloorHeight - 0.5f) / style.FloorHeight : 1.6f / style.FloorHeight;
        float pierShare = 0.38f / style.Bay;
        glassShare *= 1f - pierShare;
        var upper = Blend(style.Wall, style.Trim, style.Glass, pierShare, glassShare);
        var lower = style.ShopFront ? Mul(style.Wall, 0.8f) : style.Wall;
        Span<Vector3> corners = [new(-hx, 0f, -hz), new(hx, 0f, -hz), new(hx, 0f, hz), new(-hx, 0f, hz)];
        for (int f = 0; f < 4; f++)
        {
            var p = corners[f]; var q = corners[(f + 1) % 4];
            var along = Vector3.Normalize(q - p);
            var normal = new Vector3(along.Z, 0f, -along.X);
            if (Vector3.Dot(normal, (p + q) * 0.5f) < 0f) normal = -normal;
            float shadeAtGround = 0.78f + 0.22f * ground / height;
            if (ground > 0f) ShapeKit.Wall(b, p, q, 0f, ground, normal, lower, 0.78f, shadeAtGround);
            if (ground < height) ShapeKit.Wall(b, p, q, ground, height, normal, upper, shadeAtGround, 1f);
        }
        Ground(b, -hx, -hz, hx, hz, height, Color32.From(roof));
        return b;
    }

    private static Color Blend(Color wall, Color trim, Color glass, float trimShare, float glassShare)
    {
        float wallShare = MathF.Max(0f, 1f - trimShare - glassShare);
        return new Color(wall.r * wallShare + trim.r * trimShare + glass.r * glassShare,
            wall.g * wallShare + trim.g * trimShare + glass.g * glassShare,
            wall.b * wallShare + trim.b * trimShare + glass.b * glassShare, 1f);
    }

    private static Color Mul(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static void Face(MeshBuilder body, MeshBuilder shops, Vector3 p, Vector3 q, Vector3 along, Vector3 normal,
        float height, FacadeStyle style, Random random)
    {
        float width = Vector3.Distance(p, q);
        ShapeKit.Wall(body, p, q, 0f, height, normal, style.Wall);
        const float glassOut = 0.04f, pierOut = 0.09f;
        float ground = style.ShopFront ? 4.2f : 0.6f;
        int bays = Math.Max(1, (int)MathF.Round(width / style.Bay));
        float bay = width / bays;
        var glass = Color32.From(style.Glass);
        // window bands, one per floor
        for (float y = ground + 0.8f; y + 1.6f < height - 0.6f; y += style.FloorHeight)
        {
            float top = style.Glazed ? y + style.FloorHeight - 0.5f : y + 1.6f;
            top = MathF.Min(top, height - 0.7f);
            var a = p + along * 0.5f + normal * glassOut; var b = q - along * 0.5f + normal * glassOut;
            body.AddQuad(a with { Y = y }, b with { Y = y }, b with { Y = top }, a with { Y = top }, normal, glass);
            // a sill under each band
            var s0 = p + normal * (glassOut + 0.02f); var s1 = q + normal * (glassOut + 0.02f);
            body.AddQuad(s0 with { Y = y - 0.18f }, s1 with { Y = y - 0.18f }, s1 with { Y = y }, s0 with { Y = y }, normal, Shade(style.Trim, 0.95f));
        }
        // piers between the windows, from the ground floor to the roof edge
        for (int i = 0; i <= bays; i++)
        {
            var c = p + along * (i * bay);
            float w = i == 0 || i == bays ? 0.7f : 0.38f;
            var a = c - along * (w * 0.5f) + normal * pierOut; var b = c + along * (w * 0.5f) + normal * pierOut;
            if (i == 0) { a = p + normal * pierOut; b = p + along * w + normal * pierOut; }
            if (i == bays) { a = q - along * w + normal * pierOut; b = q + normal * pierOut; }
            body.AddQuad(a with { Y = ground }, b with { Y = ground }, b with { Y = height }, a with { Y = height }, normal, Shade(style.Trim, 1f));
        }
        if (!style.ShopFront) return;
        // street level: a fascia, shop windows between piers, and a door every few bays
        var f0 = p + normal * (pierOut + 0.02f); var f1 = q + normal * (pierOut + 0.02f);
        body.AddQuad(f0 with { Y = 3.3f }, f1 with { Y = 3.3f }, f1 with { Y = ground }, f0 with { Y = ground }, normal,
            Color32.From(WallTones[random.Next(WallTones.Length)] * 0.8f));
        for (int i = 0; i < bays; i++)
        {
            var c0 = p + along * (i * bay + 0.35f) + normal * glassOut; var c1 = p + along * ((i + 1) * bay - 0.35f) + normal * glassOut;
            if (i % 3 == 1)
            {
                // a door: dark, narrower
                var m = (c0 + c1) * 0.5f;
                var d0 = m - along * 0.7f; var d1 = m + along * 0.7f;
                body.AddQuad(d0 with { Y = 0.15f }, d1 with { Y = 0.15f }, d1 with { Y = 2.5f }, d0 with { Y = 2.5f }, normal, new Color32(40, 34, 30));
                continue;
            }
            float tint = 0.85f + (float)random.NextDouble() * 0.3f;
            shops.AddQuad(c0 with { Y = 0.5f }, c1 with { Y = 0.5f }, c1 with { Y = 3.0f }, c0 with { Y = 3.0f }, normal, Shade(Color.white, tint));
        }
    }
}
