using System.Numerics;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRush.Engine.Rendering.Color;
using EngineMaterial = CityRush.Engine.Rendering.Material;

namespace CityRush.Desktop.Rendering;

/// <summary>One compiled shader and what we know about it: uniform locations by property id, and
/// which camera and material state it currently holds (so unchanged state is not sent again).</summary>
internal sealed class ShaderProgram
{
    public readonly string Name;
    public readonly Shader Shader;
    public Raylib_cs.Material DrawMaterial;
    private readonly Dictionary<int, int> _locations = new();

    public int CameraSerial = -1;
    public EngineMaterial? LastMaterial;
    public int LastMaterialVersion;
    public int GlobalsVersion = -1;

    public ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        DrawMaterial = Raylib.LoadMaterialDefault();
        DrawMaterial.Shader = shader;
    }

    /// <summary>Raylib reads the per-instance matrix attribute's location from the model-matrix slot.</summary>
    public unsafe void UseInstanceAttribute()
    {
        int loc = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        DrawMaterial.Shader = Shader;
    }

    /// <summary>The uniform location of a material property (−1 when the shader has none).</summary>
    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, ShaderProperty.Name(propertyId));
        _locations[propertyId] = loc;
        return loc;
    }

    public int Location(string uniform) => Location(ShaderProperty.Id(uniform));

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    public void Set(int loc, EngineColor c) => Set(loc, new Vector4(c.r, c.g, c.b, c.a));
    public void Set(int loc, EngineColor c, bool rgbOnly) => Set(loc, new Vector3(c.r, c.g, c.b));
    /// <summary>A row-vector (System.Numerics) matrix, sent so that GLSL's M × v gives the same result.</summary>
    public void Set(int loc, in Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m)); }
}

/// <summary>Where a merged mesh's vertices are: in its drawer's space, in the world (static cells),
/// or on segments (a figure's bones).</summary>
internal enum TableSpace { Model, World, Skinned }

/// <summary>How a surface's fog is worked out: per pixel from the distance handed on from its
/// corners, at the corners, or per pixel from the pixel's place and depth.</summary>
internal enum SurfaceFog { PerPixel, PerVertex, FromDepth }

/// <summary>The built-in shaders by name and pass, compiled once the window exists.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly Dictionary<(string, int), ShaderProgram> _programs = new();
    private readonly Dictionary<(TableSpace, SurfaceFog), ShaderProgram> _tablePrograms = new();
    private readonly Dictionary<bool, ShaderProgram?> _crowdPrograms = new();
    private readonly Dictionary<(string, bool), ShaderProgram> _instancedPrograms = new();
    private readonly Dictionary<string, ShaderProgram> _vertexFogPrograms = new();
    private readonly HashSet<string> _warned = new();
    private readonly Log _log;

    public ShaderProgram Lit { get; }
    public ShaderProgram Sky { get; }
    /// <summary>The sky worked out per pixel (a rolled camera).</summary>
    public ShaderProgram SkyExact { get; }
    public ShaderProgram Copy { get; }

    public ShaderPrograms(Log log)
    {
        _log = log;
        Lit = Add(ShaderNames.Lit, 0, ShaderSources.SurfaceVertex(""), ShaderSources.SurfaceFragment(""));
        Add(ShaderNames.Unlit, 0, ShaderSources.SurfaceVertex("#define UNLIT"), ShaderSources.SurfaceFragment("#define UNLIT"));
        Add(ShaderNames.Dissolve, 0, ShaderSources.SurfaceVertex("#define DISSOLVE"), ShaderSources.SurfaceFragment("#define DISSOLVE"));
        Add(ShaderNames.Particles, 0, ShaderSources.ParticleVertex(""), ShaderSources.ParticleFragment(""));
        Sky = Add(ShaderNames.Sky, 0, ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        SkyExact = Compile("sky per pixel", ShaderSources.SkyExactVertex, ShaderSources.SkyExactFragment);
        Copy = Add(ShaderNames.Copy, 0, null, ShaderSources.CopyFragment);
        Add(ShaderNames.Blur, 0, null, ShaderSources.BlurFragment);
        Add(ShaderNames.MotionBlur, 0, null, MotionBlurShader.Pass0);
        Add(ShaderNames.MotionBlur, 1, null, MotionBlurShader.Pass1);
        _vertexFogPrograms[ShaderNames.Lit] = Compile("lit, fog per vertex", ShaderSources.SurfaceVertex(VertexFog), ShaderSources.SurfaceFragment(VertexFog));
        _vertexFogPrograms[ShaderNames.Unlit] = Compile("unlit, fog per vertex", ShaderSources.SurfaceVertex("#define UNLIT\n" + VertexFog), ShaderSources.SurfaceFragment(VertexFog));
        _vertexFogPrograms[ShaderNames.Particles] = Compile("particles, fog per vertex", ShaderSources.ParticleVertex(VertexFog), ShaderSources.ParticleFragment(VertexFog));
        foreach (var space in new[] { TableSpace.Model, TableSpace.World, TableSpace.Skinned })
            foreach (var fog in new[] { SurfaceFog.PerPixel, SurfaceFog.PerVertex, SurfaceFog.FromDepth })
            {
                // one program per space: lit and unlit entries share it (each entry says how lit it is)
                string fogDefine = fog switch { SurfaceFog.PerVertex => VertexFog, SurfaceFog.FromDepth => FogFromDepth, _ => "" };
                string defines = "#define TABLE\n" + space switch { TableSpace.World => "#define WORLD\n", TableSpace.Skinned => "#define SKINNED\n", _ => "" } +
                                 fogDefine;
                _tablePrograms[(space, fog)] = Compile($"table {space}, fog {fog}", ShaderSources.SurfaceVertex(defines), ShaderSources.SurfaceFragment(fogDefine));
            }
    }

    private const string VertexFog = "#define VERTEX_FOG\n", FogFromDepth = "#define FOG_FROM_DEPTH\n";

    /// <summary>The program for a material's shader with the fog worked out per vertex, where there
    /// is one (lit, unlit and particles); else the usual one.</summary>
    public ShaderProgram For(string shaderName, bool fogPerVertex) =>
        fogPerVertex && _vertexFogPrograms.TryGetValue(shaderName, out var p) ? p : For(shaderName);

    /// <summary>The program that draws many copies of a mesh with this (lit or unlit) shader; null for others.</summary>
    public ShaderProgram? ForInstances(string shaderName, bool fogPerVertex)
    {
        if (_instancedPrograms.TryGetValue((shaderName, fogPerVertex), out var p)) return p;
        if (shaderName != ShaderNames.Lit && shaderName != ShaderNames.Unlit) return null;
        string fog = fogPerVertex ? VertexFog : "";
        string defines = (shaderName == ShaderNames.Unlit ? "#define UNLIT\n#define INSTANCED\n" : "#define INSTANCED\n") + fog;
        p = Compile(shaderName + " instanced", ShaderSources.SurfaceVertex(defines), ShaderSources.SurfaceFragment((shaderName == ShaderNames.Unlit ? "#define UNLIT\n" : "") + fog));
        p.UseInstanceAttribute();
        _instancedPrograms[(shaderName, fogPerVertex)] = p;
        return p;
    }

    /// <summary>The program that draws many skinned figures of one mesh at once; null when it does
    /// not compile here (the figures are then drawn one by one).</summary>
    public ShaderProgram? ForCrowd(bool fogPerVertex)
    {
        if (_crowdPrograms.TryGetValue(fogPerVertex, out var p)) return p;
        string fog = fogPerVertex ? VertexFog : "";
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex("#define TABLE\n#define SKINNED\n#define CROWD\n" + fog), ShaderSources.SurfaceFragment(fog));
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) p = new ShaderProgram($"crowd{(fogPerVertex ? ", fog per vertex" : "")}", shader);
        else _log.Warning("The crowd shader did not compile; figures alike are drawn one by one");
        _crowdPrograms[fogPerVertex] = p;
        return p;
    }

    /// <summary>The program that draws merged meshes with a material table.</summary>
    public ShaderProgram ForTable(TableSpace space, SurfaceFog fog) => _tablePrograms[(space, fog)];

    private ShaderProgram Add(string name, int pass, string? vertex, string fragment)
    {
        var program = Compile(pass == 0 ? name : $"{name} pass {pass}", vertex, fragment);
        _programs[(name, pass)] = program;
        return program;
    }

    private ShaderProgram Compile(string name, string? vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            _log.Error($"Shader '{name}' did not compile; Raylib's default shader stands in");
        return new ShaderProgram(name, shader);
    }

    /// <summary>The program for a material's shader and pass; an unknown one is drawn lit (logged once).</summary>
    public ShaderProgram For(string shaderName, int pass = 0)
    {
        if (_programs.TryGetValue((shaderName, pass), out var p)) return p;
        if (_programs.TryGetValue((shaderName, 0), out p)) return p;
        if (_warned.Add(shaderName)) _log.Warning($"Unknown shader '{shaderName}'; drawn with the lit shader");
        return Lit;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values.Concat(_tablePrograms.Values).Concat(_instancedPrograms.Values).Concat(_vertexFogPrograms.Values)
                     .Concat(_crowdPrograms.Values.OfType<ShaderProgram>()).Append(SkyExact))
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _tablePrograms.Clear();
        _instancedPrograms.Clear();
        _vertexFogPrograms.Clear();
        _crowdPrograms.Clear();
    }
}
