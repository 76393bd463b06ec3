using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under the object, a cheap stand-in for a real shadow. The ground
/// height comes from <see cref="RenderSystem.GroundHeight"/> (flat ground at y = 0 unless the game
/// sets a probe, e.g. a downward ray cast). Drawn by the renderer; it adds no objects.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Disc diameter in metres.</summary>
    public float size = 2f;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float opacity = 0.5f;
    /// <summary>The disc fades out as the object rises this far above the ground.</summary>
    public float fadeHeight = 8f;

    /// <summary>The ground is looked for again only once the object has moved this far (metres):
    /// a game's probe may cast a ray, and most shadowed things stand still most of the time.</summary>
    public const float ReprobeDistance = 0.2f;

    private Material? _material;
    private Vector3 _probedAt = new(float.NaN);
    private float _ground;
    private static Mesh? _sharedDisc;
    internal int RegistryIndex = -1;

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    internal static Mesh DiscMesh => _sharedDisc ??= Primitives.SoftDisc(0.5f, new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 0));

    /// <summary>Where and how dark the disc is this frame; false when there is nothing to draw.</summary>
    internal bool Resolve(RenderSystem system, out Matrix4x4 matrix, out Material material)
    {
        if (_material == null || !ReferenceEquals(_material.InstanceOwner, this))
            _material = new Material(Material.Transparent(Color.black, name: "Blob shadow")) { InstanceOwner = this };
        material = _material;
        var p = Transform.Position;
        if (!(Vector3.DistanceSquared(p, _probedAt) < ReprobeDistance * ReprobeDistance))
        {
            _ground = system.GroundHeightAt(p);
            _probedAt = p;
        }
        float ground = _ground;
        float height = MathF.Max(0f, p.Y - ground);
        float fade = fadeHeight > 0f ? Math.Clamp(1f - height / fadeHeight, 0f, 1f) : 1f;
        float alpha = (float.IsFinite(opacity) ? Math.Clamp(opacity, 0f, 1f) : 0f) * fade;
        float s = float.IsFinite(size) ? MathF.Max(0f, size) : 0f;
        matrix = Matrix4x4.CreateScale(s, 1f, s) * Matrix4x4.CreateTranslation(p.X, ground + 0.03f, p.Z);
        _material.Color = new Color(0, 0, 0, alpha);
        return alpha > 0.003f && s > 0f;
    }
}
