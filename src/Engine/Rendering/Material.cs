using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Solid: writes depth, drawn first.</summary>
    Opaque,
    /// <summary>See-through by alpha (material alpha × vertex alpha): drawn after solids, far to near.</summary>
    Alpha,
    /// <summary>Adds light (flashes, fire, glows): drawn after solids.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a shader name, a colour and named float, colour, matrix and texture
/// properties. A material may be shared by many renderers; a renderer's <c>material</c> accessor
/// makes a private copy the first time, so tinting one car does not tint all.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, Texture> _textures = new();
    private string _shader;
    private BlendMode _blend;
    private bool _doubleSided;

    public string Name { get; set; }

    /// <summary>Increments whenever anything about the material changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Changes, in every world, that may decide whether a material fits a colour table (its
    /// shader, blending or sides, or a property other than colour and glow added or taken away; not a
    /// new value of a property it has): merged meshes look over their tables only when this moves.</summary>
    internal static int FitChanges => Volatile.Read(ref _fitChanges);
    private static int _fitChanges;

    /// <summary>A change of what the material is made of: bumps the version and the count of such changes.</summary>
    private void Reshaped()
    {
        Version++;
        Interlocked.Increment(ref _fitChanges);
    }

    /// <summary>A number unique to this material, for sorting draws.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    /// <summary>The renderer that made this material as its private copy, if any.</summary>
    internal object? InstanceOwner { get; set; }

    public Material(string shader = ShaderNames.Lit, string name = "Material")
    {
        _shader = string.IsNullOrEmpty(shader) ? ShaderNames.Lit : shader;
        Name = name;
        _colors[ShaderProperty.Color] = Rendering.Color.white;
    }

    /// <summary>A copy with the same shader, settings and properties.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Material Clone() => new(this);

    public string Shader
    {
        get => _shader;
        set
        {
            var shader = string.IsNullOrEmpty(value) ? ShaderNames.Lit : value;
            bool changed = shader != _shader;
            _shader = shader;
            if (changed) Reshaped(); else Version++;
        }
    }

    public BlendMode Blend { get => _blend; set { bool changed = value != _blend; _blend = value; if (changed) Reshaped(); else Version++; } }

    /// <summary>Drawn from both sides (thin marks, leaves, particles).</summary>
    public bool DoubleSided { get => _doubleSided; set { bool changed = value != _doubleSided; _doubleSided = value; if (changed) Reshaped(); else Version++; } }

    public bool IsTransparent => _blend != BlendMode.Opaque;

    /// <summary>The main colour, property "_Color".</summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    /// <summary>Light the surface gives off regardless of lighting, property "_EmissionColor".</summary>
    public Color EmissionColor
    {
        get => GetColor(ShaderProperty.EmissionColor, Rendering.Color.black);
        set => SetColor(ShaderProperty.EmissionColor, value);
    }

    // ---- properties by name or id; bad values are ignored so NaN never reaches the screen ----

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);
    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value)) return;
        bool had = _floats.TryGetValue(id, out var old);
        if (had && old == value) return;
        _floats[id] = value;
        if (had) Version++; else Reshaped();
    }
    public float GetFloat(string name, float fallback = 0f) => GetFloat(ShaderProperty.Id(name), fallback);
    public float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var v) ? v : fallback;

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.Id(name), value);
    public void SetColor(int id, Color value)
    {
        if (!value.IsFinite) return;
        bool had = _colors.TryGetValue(id, out var old);
        if (had && old == value) return;
        _colors[id] = value;
        if (had || id == ShaderProperty.Color || id == ShaderProperty.EmissionColor) Version++;
        else Reshaped();
    }
    public Color GetColor(string name) => GetColor(ShaderProperty.Id(name));
    public Color GetColor(int id) => GetColor(id, Rendering.Color.white);
    public Color GetColor(int id, Color fallback) => _colors.TryGetValue(id, out var v) ? v : fallback;

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderProperty.Id(name), value);
    public void SetMatrix(int id, Matrix4x4 value)
    {
        if (!IsFinite(value)) return;
        bool had = _matrices.ContainsKey(id);
        _matrices[id] = value;
        if (had) Version++; else Reshaped();
    }
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderProperty.Id(name));
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var v) ? v : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.Id(name), value);
    public void SetTexture(int id, Texture? value)
    {
        bool had = _textures.ContainsKey(id);
        if (value == null) _textures.Remove(id); else _textures[id] = value;
        if (had == (value != null)) Version++; else Reshaped();
    }
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.Id(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var v) ? v : null;

    /// <summary>
    /// True when the material could be one entry of a merged mesh's colour table: a solid lit or
    /// unlit surface whose only properties are its colour and glow. Many such materials share one
    /// draw; anything else (see-through, textured, another shader, other properties) draws alone.
    /// </summary>
    public bool FitsColourTable
    {
        get
        {
            if (_blend != BlendMode.Opaque || (_shader != ShaderNames.Lit && _shader != ShaderNames.Unlit)) return false;
            if (_floats.Count != 0 || _matrices.Count != 0 || _textures.Count != 0) return false;
            foreach (var key in _colors.Keys)
                if (key != ShaderProperty.Color && key != ShaderProperty.EmissionColor) return false;
            return true;
        }
    }

    public bool HasProperty(string name) => HasProperty(ShaderProperty.Id(name));
    public bool HasProperty(int id) =>
        _floats.ContainsKey(id) || _colors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>Takes every property and setting of another material (keeping this one's name).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        _floats.Clear(); _colors.Clear(); _matrices.Clear(); _textures.Clear();
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
        foreach (var p in source._matrices) _matrices[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
        _blend = source._blend;
        _doubleSided = source._doubleSided;
        Reshaped();
    }

    // read access for the drawing side: struct enumerators, so walking them allocates nothing
    public Dictionary<int, float>.Enumerator EnumerateFloats() => _floats.GetEnumerator();
    public Dictionary<int, Color>.Enumerator EnumerateColors() => _colors.GetEnumerator();
    public Dictionary<int, Matrix4x4>.Enumerator EnumerateMatrices() => _matrices.GetEnumerator();
    public Dictionary<int, Texture>.Enumerator EnumerateTextures() => _textures.GetEnumerator();

    private static bool IsFinite(in Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        return true;
    }

    public override string ToString() => $"Material '{Name}' ({_shader})";

    // ---- ready-made materials ----

    public static Material Lit(Color color, string name = "Lit") => new(ShaderNames.Lit, name) { Color = color };

    public static Material Unlit(Color color, string name = "Unlit") => new(ShaderNames.Unlit, name) { Color = color };

    /// <summary>See-through unlit colour: the vertex colours' alpha fades it (skid marks, shadows).</summary>
    public static Material Transparent(Color color, bool lit = false, string name = "Transparent") =>
        new(lit ? ShaderNames.Lit : ShaderNames.Unlit, name) { Color = color, Blend = BlendMode.Alpha, DoubleSided = true };

    public static Material Particles(Color color, bool additive = false, string name = "Particles") =>
        new(ShaderNames.Particles, name) { Color = color, Blend = additive ? BlendMode.Additive : BlendMode.Alpha, DoubleSided = true };

    /// <summary>A sky: colour straight up, at the horizon and below it.</summary>
    public static Material Sky(Color top, Color horizon, Color ground, string name = "Sky")
    {
        var m = new Material(ShaderNames.Sky, name);
        m.SetColor(SkyColorId, top);
        m.SetColor(HorizonColorId, horizon);
        m.SetColor(GroundColorId, ground);
        return m;
    }

    public static readonly int SkyColorId = ShaderProperty.Id("_SkyColor");
    public static readonly int HorizonColorId = ShaderProperty.Id("_HorizonColor");
    public static readonly int GroundColorId = ShaderProperty.Id("_GroundColor");
}
