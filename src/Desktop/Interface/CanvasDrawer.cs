using System.Numerics;
using CityRush.Engine.Diagnostics;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// Sends a canvas to GL: all its vertices in one buffer upload, then one draw per run of one state.
/// Plain shapes fetch no texture and large opaque runs are drawn with blending off — under software
/// GL a pixel of either costs about half of one through Raylib's textured, blended default. The caller's GL state is given back as Raylib expects it (alpha blending, no scissor).
/// </summary>
internal sealed unsafe class CanvasDrawer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // plain shapes have a shader of their own that fetches no texture: software GL runs every
    // instruction of a shader for every pixel, the branch not taken included
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float premultiply;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb * mix(1.0, fragColor.a, premultiply), fragColor.a); }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb * mix(1.0, c.a, premultiply), c.a);
        }
        """;

    // the layer's copy: a texel per pixel, nothing else to work out
    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // Raylib binds these attribute locations when it links a shader
    private const uint PositionLocation = 0, TexCoordLocation = 1, ColorLocation = 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>How the runs blend: over the picture; into a transparent layer kept with its colours
    /// multiplied by their alpha; or such a layer's copy over the picture.</summary>
    public enum Target { Screen, Layer, LayerCopy }

    private readonly Shader _plain, _textured, _copy;
    private readonly int _plainMvp, _plainPremultiply, _texturedMvp, _texturedPremultiply, _sampler, _copyMvp, _copySampler;
    private readonly List<CanvasSegment> _draws = new();
    private uint _vao, _vbo;
    private int _capacity; // vertices the buffer holds
    public bool Ready { get; }

    /// <summary>Draw calls and vertices sent in the last frame (summed over the passes).</summary>
    public int DrawCalls { get; private set; }
    public int VerticesSent { get; private set; }

    public CanvasDrawer(Log log)
    {
        _plain = Raylib.LoadShaderFromMemory(VertexShader, PlainFragment);
        _textured = Raylib.LoadShaderFromMemory(VertexShader, TexturedFragment);
        _copy = Raylib.LoadShaderFromMemory(VertexShader, CopyFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        Ready = _plain.Id != 0 && _textured.Id != 0 && _copy.Id != 0 &&
                _plain.Id != fallback && _textured.Id != fallback && _copy.Id != fallback;
        if (!Ready)
        {
            log.Warning("The interface shaders did not compile; the interface is not drawn");
            return;
        }
        _plainMvp = Raylib.GetShaderLocation(_plain, "mvp");
        _plainPremultiply = Raylib.GetShaderLocation(_plain, "premultiply");
        _texturedMvp = Raylib.GetShaderLocation(_textured, "mvp");
        _texturedPremultiply = Raylib.GetShaderLocation(_textured, "premultiply");
        _sampler = Raylib.GetShaderLocation(_textured, "texture0");
        _copyMvp = Raylib.GetShaderLocation(_copy, "mvp");
        _copySampler = Raylib.GetShaderLocation(_copy, "texture0");
    }

    public void BeginFrame()
    {
        DrawCalls = 0;
        VerticesSent = 0;
    }

    /// <summary>Draws the canvas into the framebuffer now bound, whose height is <paramref name="framebufferHeight"/> pixels.</summary>
    public void Draw(CanvasGeometry canvas, Target target, int framebufferHeight)
    {
        if (!Ready || canvas.VertexCount == 0) return;
        Rlgl.DrawRenderBatchActive(); // what Raylib has queued goes first
        Upload(canvas.Vertices);
        canvas.Draws(_draws);

        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        SetBlend(target); // first: a blend change makes Raylib send its batch, which unbinds vertex arrays
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // mirrored and scaled panels wind either way
        bool blending = true, clipping = false;
        float premultiply = target == Target.Layer ? 1f : 0f;
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        uint shader = 0, texture = uint.MaxValue;
        CanvasState clip = default;
        foreach (var d in _draws)
        {
            var s = d.State;
            uint want = s.Texture == 0 ? _plain.Id : target == Target.LayerCopy ? _copy.Id : _textured.Id;
            if (want != shader)
            {
                shader = want;
                Rlgl.EnableShader(shader);
                if (shader == _copy.Id)
                {
                    Rlgl.SetUniformMatrix(_copyMvp, mvp);
                    Rlgl.SetUniform(_copySampler, &unit, (int)ShaderUniformDataType.Int, 1);
                }
                else if (shader == _plain.Id)
                {
                    Rlgl.SetUniformMatrix(_plainMvp, mvp);
                    Rlgl.SetUniform(_plainPremultiply, &premultiply, (int)ShaderUniformDataType.Float, 1);
                }
                else
                {
                    Rlgl.SetUniformMatrix(_texturedMvp, mvp);
                    Rlgl.SetUniform(_texturedPremultiply, &premultiply, (int)ShaderUniformDataType.Float, 1);
                    Rlgl.SetUniform(_sampler, &unit, (int)ShaderUniformDataType.Int, 1);
                }
            }
            if (s.Texture != 0 && s.Texture != texture)
            {
                texture = s.Texture;
                Rlgl.EnableTexture(texture);
            }
            if (s.Opaque == blending)
            {
                blending = !s.Opaque;
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            if (s.Clipped != clipping || (s.Clipped && !SameClip(s, clip)))
            {
                clipping = s.Clipped;
                clip = s;
                if (clipping)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(s.ClipX, framebufferHeight - (s.ClipY + s.ClipHeight), Math.Max(0, s.ClipWidth), Math.Max(0, s.ClipHeight));
                }
                else Rlgl.DisableScissorTest();
            }
            Rlgl.DrawVertexArray(d.First, d.Count);
            DrawCalls++;
        }
        VerticesSent += canvas.VertexCount;

        if (clipping) Rlgl.DisableScissorTest();
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool SameClip(in CanvasState a, in CanvasState b) =>
        a.ClipX == b.ClipX && a.ClipY == b.ClipY && a.ClipWidth == b.ClipWidth && a.ClipHeight == b.ClipHeight;

    /// <summary>Over the screen: colour × alpha + what is there × (1 − alpha). Into a layer the shaders
    /// hand over colour × alpha and everything blends with (1, 1 − alpha), so the layer's alpha adds up
    /// the way a stack of widgets covers and its colour is kept multiplied by it; the copy of such a
    /// layer goes over the picture with the same (1, 1 − alpha).</summary>
    private static void SetBlend(Target target) =>
        Rlgl.SetBlendMode(target == Target.Screen ? BlendMode.Alpha : BlendMode.AlphaPremultiply);

    private void Upload(ReadOnlySpan<CanvasVertex> vertices)
    {
        if (vertices.Length > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
            _capacity = Math.Max(8192, NextPowerOfTwo(vertices.Length));
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * CanvasVertex.Size, true);
            Rlgl.SetVertexAttribute(PositionLocation, 2, GlFloat, false, CanvasVertex.Size, 0);
            Rlgl.EnableVertexAttribute(PositionLocation);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, CanvasVertex.Size, 8);
            Rlgl.EnableVertexAttribute(TexCoordLocation);
            Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, CanvasVertex.Size, 16);
            Rlgl.EnableVertexAttribute(ColorLocation);
            Rlgl.DisableVertexArray();
        }
        fixed (CanvasVertex* data = vertices)
            Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * CanvasVertex.Size, 0);
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        if (_plain.Id != 0) Raylib.UnloadShader(_plain);
        if (_textured.Id != 0) Raylib.UnloadShader(_textured);
        if (_copy.Id != 0) Raylib.UnloadShader(_copy);
    }
}
