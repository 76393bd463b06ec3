using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Vehicles;

// Crash damage, while useDamage is on: a hit whose speed into the body passes damageSpeed dents the
// visual body round the point of impact and costs the engine some of its pull. Only the speed along
// the contact's normal counts, so scraping a wall or climbing a kerb does little; a head-on hit into
// a wall at 80 km/h takes about two thirds of the car's health. The physics body keeps its shape.
public sealed partial class CarController
{
    /// <summary>Whether crashes damage the car (dents and a weaker engine). Off unless a builder turns
    /// it on: traffic and cars driven by code stay whole.</summary>
    public bool useDamage;
    /// <summary>The visual body whose meshes dent in a crash; none: only the engine suffers.</summary>
    public Transform? damageBody;
    /// <summary>Speed into the body (m/s, along the contact normal) from which a hit does damage.</summary>
    public float damageSpeed = 6f;
    /// <summary>Damage (share of 1) for each m/s of a hit above <see cref="damageSpeed"/>.</summary>
    public float damagePerSpeed = 0.04f;
    /// <summary>Share of the engine's torque a wrecked car (damage 1) has lost.</summary>
    public float maxPowerLoss = 0.5f;
    /// <summary>Radius of a dent round the point of impact, and its greatest depth in one hit, metres.</summary>
    public float dentRadius = 1.4f, maxDentDepth = 0.25f;
    /// <summary>How far any point of the body can be pushed in over all hits, metres.</summary>
    public float maxTotalDent = 0.4f;

    /// <summary>Smoke from under the bonnet, shown once the damage passes <see cref="smokeFromDamage"/>.</summary>
    public ParticleEmitter? damageSmoke;
    public float smokeFromDamage = 0.3f;

    /// <summary>How damaged the car is, 0 (as new) to 1 (wrecked).</summary>
    public float Damage { get; private set; }
    /// <summary>Hits that did damage.</summary>
    public int DamagingHits { get; private set; }

    /// <summary>The engine's share of its torque the damage leaves (1 with damage off).</summary>
    public float PowerShare => useDamage ? 1f - Math.Clamp(Finite(maxPowerLoss, 0f), 0f, 1f) * Damage : 1f;

    // per dented drawer: its own copy of the mesh (the template's and other cars' stay whole) and the
    // vertices as built, to repair and to cap the dents
    private sealed class DentedMesh
    {
        public required MeshDrawer Drawer;
        public required Mesh Original, Copy;
        public required Vector3[] Built;
    }

    private readonly List<DentedMesh> _dented = new();
    private readonly List<MeshDrawer> _bodyParts = new();

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    /// <summary>Takes a hit into the body at <paramref name="point"/>, pushing along
    /// <paramref name="push"/> (the way the body is pushed) at <paramref name="speedIn"/> m/s.
    /// Nothing happens with damage off or below the threshold.</summary>
    public void TakeHit(Vector3 point, Vector3 push, float speedIn)
    {
        if (!useDamage || !float.IsFinite(speedIn) || !Finite3(point) || !Finite3(push)) return;
        float over = speedIn - Finite(damageSpeed, 6f);
        if (!(over > 0f)) return;
        DamagingHits++;
        float share = over * Math.Max(0f, Finite(damagePerSpeed, 0.04f));
        Damage = Math.Clamp(Damage + share, 0f, 1f);
        UpdateDamageSmoke();
        var dir = push.LengthSquared() > 1e-8f ? Vector3.Normalize(push) : -Transform.Forward;
        Dent(point, dir, MathF.Min(Math.Max(0f, Finite(maxDentDepth, 0.25f)), over * 0.02f));
    }

    /// <summary>Back to as new: no damage, the body's meshes as they were built.</summary>
    public void Repair()
    {
        Damage = 0f;
        UpdateDamageSmoke();
        foreach (var d in _dented)
        {
            if (d.Drawer.IsDestroyed) continue;
            if (d.Drawer.mesh == d.Copy) d.Drawer.mesh = d.Original;
        }
        _dented.Clear();
    }

    /// <summary>The bonnet smokes harder the worse the damage; a repaired car, or one with damage
    /// switched off, does not.</summary>
    private void UpdateDamageSmoke()
    {
        var smoke = damageSmoke;
        if (smoke == null || smoke.IsDestroyed) return;
        bool on = useDamage && Damage >= smokeFromDamage;
        smoke.rate = on ? 6f + 30f * Damage : 0f;
        if (on && !smoke.IsEmitting) smoke.Play();
        else if (!on && smoke.IsEmitting) smoke.Stop();
    }

    private static bool Finite3(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Dent(Vector3 point, Vector3 dir, float depth)
    {
        var body = damageBody;
        if (body == null || body.Object.IsDestroyed || !(depth > 0f)) return;
        float radius = MathF.Max(0.05f, Finite(dentRadius, 1.4f));
        float cap = MathF.Max(0f, Finite(maxTotalDent, 0.4f));
        _bodyParts.Clear();
        Collect(body, _bodyParts);
        foreach (var drawer in _bodyParts)
        {
            var mesh = drawer.mesh;
            if (mesh == null || mesh.IsDynamic) continue;
            var toWorld = drawer.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            // a part wholly out of reach is left alone
            var b = drawer.WorldBounds;
            if (Vector3.Distance(Vector3.Clamp(point, b.Min, b.Max), point) > radius + DentBand) continue;
            var dented = Own(drawer, mesh);
            var v = dented.Copy.Vertices;
            bool moved = false;
            for (int i = 0; i < v.Length; i++)
            {
                var w = Vector3.Transform(v[i], toWorld);
                // only the struck side goes in: points a little in front of the hit to a band behind it,
                // by how far they are from the hit across the push (flat in the middle, fading out)
                var rel = w - point;
                float along = Vector3.Dot(rel, dir);
                if (along < -0.3f || along > DentBand) continue;
                float across = (rel - dir * along).Length();
                if (across >= radius) continue;
                float share = across / radius;
                float fall = 1f - share * share;
                // each point goes in a little askew, so the panel crumples rather than moving back flat
                var pushed = w + (dir + Askew(i, dir)) * (depth * fall);
                // no point goes further in than the cap, over all hits
                var built = Vector3.Transform(dented.Built[i], toWorld);
                var offset = pushed - built;
                if (offset.Length() > cap) pushed = built + Vector3.Normalize(offset) * cap;
                v[i] = Vector3.Transform(pushed, toLocal);
                moved = true;
            }
            if (!moved) continue;
            dented.Copy.MarkChanged();
            RefreshNormals(dented.Copy);
        }
    }

    /// <summary>How deep behind the point of impact the body still gives, metres.</summary>
    private const float DentBand = 0.8f;

    /// <summary>A fixed sideways lean for vertex <paramref name="i"/>, across <paramref name="dir"/>,
    /// up to a third of the push: the same vertex always leans the same way.</summary>
    private static Vector3 Askew(int i, Vector3 dir)
    {
        uint h = (uint)i * 2654435761u;
        float a = (h & 0xFFFF) / 65535f * MathF.Tau, r = ((h >> 16) & 0xFF) / 255f * 0.35f;
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        return (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
    }

    private DentedMesh Own(MeshDrawer drawer, Mesh mesh)
    {
        foreach (var d in _dented)
            if (d.Drawer == drawer && d.Copy == mesh) return d;
        var copy = new Mesh(mesh.Name + " (dented)");
        copy.Vertices = (Vector3[])mesh.Vertices.Clone();
        if (mesh.Normals != null) copy.Normals = (Vector3[])mesh.Normals.Clone();
        if (mesh.Colors != null) copy.Colors = (Color32[])mesh.Colors.Clone();
        if (mesh.Uv != null) copy.Uv = (Vector2[])mesh.Uv.Clone();
        copy.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) copy.SetIndices(mesh.GetIndices(s), s);
        var made = new DentedMesh { Drawer = drawer, Original = mesh, Copy = copy, Built = (Vector3[])mesh.Vertices.Clone() };
        _dented.Add(made);
        drawer.mesh = copy;
        return made;
    }

    /// <summary>Face normals again, in place, after the vertices moved (the mesh keeps its array).</summary>
    private static void RefreshNormals(Mesh mesh)
    {
        var n = mesh.Normals;
        var v = mesh.Vertices;
        if (n == null || n.Length != v.Length) return;
        Array.Clear(n);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        mesh.Normals = n;
    }

    private static void Collect(Transform t, List<MeshDrawer> into)
    {
        foreach (var c in t.Object.Components)
            if (c is MeshDrawer d && !d.isStatic) into.Add(d);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>The damage part of a collision: the hardest contact's speed into the body.</summary>
    private void DamageFrom(CollisionReport collision)
    {
        if (!useDamage) return;
        var rel = collision.RelativeVelocity;
        var contacts = collision.Contacts;
        if (contacts.Length == 0) return;
        int best = 0;
        float bestSpeed = 0f;
        for (int i = 0; i < contacts.Length; i++)
        {
            // the normal points from the other side towards this one: the other closing in along it
            float closing = Vector3.Dot(rel, contacts[i].Normal);
            if (closing > bestSpeed) { bestSpeed = closing; best = i; }
        }
        if (bestSpeed > 0f) TakeHit(contacts[best].Point, contacts[best].Normal, bestSpeed);
    }
}
