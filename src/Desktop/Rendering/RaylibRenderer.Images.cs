using System.Numerics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using RlBlendMode = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace CityRush.Desktop.Rendering;

/// <summary>The image effects' copies: temporary images, and passes from one image (or the screen) to another.</summary>
public sealed partial class RaylibRenderer
{
    public RenderImage GetTemporary(int width, int height, bool withDepth = false) => _images.Get(width, height);
    public void ReleaseTemporary(RenderImage image) => _images.Release(image);

    public void Blit(RenderImage source, RenderImage destination, EngineMaterial? material = null, int pass = 0) =>
        Blit(source, destination, material, pass, over: false);

    public void BlitOver(RenderImage source, RenderImage destination, EngineMaterial material, int pass = 0) =>
        Blit(source, destination, material, pass, over: true);

    private void Blit(RenderImage source, RenderImage destination, EngineMaterial? material, int pass, bool over)
    {
        if (source.IsScreen) { BlitFromScreen(source.ScreenRect, destination, material, pass, over); return; }
        if (source.GpuHandle == null) return;
        var program = material == null ? _shaders.Copy : _shaders.For(material.Shader, pass);
        if (material != null && program == _shaders.Lit) program = _shaders.Copy;
        var src = ImagePool.TargetOf(source).Texture;
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (destination.IsScreen)
        {
            var r = destination.ScreenRect;
            w = r.Width; h = r.Height;
            Rlgl.Viewport(r.X, r.Y, w, h);
            _savedModelView = Rlgl.GetMatrixModelview();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        else
        {
            if (destination.GpuHandle == null) return;
            w = destination.Width; h = destination.Height;
            Raylib.BeginTextureMode(ImagePool.TargetOf(destination));
        }
        // an image effect writes its result as it is, alpha included; a see-through one lays it over
        if (over) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        else Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        program.Set(program.Location(TexelSizeId), new Vector2(1f / Math.Max(1, src.Width), 1f / Math.Max(1, src.Height)));
        if (_setup.Globals != null) SetProperties(program, _setup.Globals, textures: true);
        if (material != null) SetProperties(program, material, textures: true);
        program.LastMaterial = null;
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode(); // draws the batch: the pass's one quad
        DrawsSent++;
        if (over) Raylib.EndBlendMode();
        Rlgl.EnableColorBlend();
        if (destination.IsScreen)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_savedModelView);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else Raylib.EndTextureMode();
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;

    public bool CanReadScreen => FramebufferCopy.Available && Paths.EffectsOnScreen;

    /// <summary>
    /// The picture a camera drew on the screen, into an image. Software GL copies pixels much more
    /// cheaply than it shades them, so the screen is copied (nearest pixel) at half its size, never
    /// smaller than the destination, and a material's pass then reads that copy; without a material
    /// the copy is made straight into the destination.
    /// </summary>
    private void BlitFromScreen(PixelRect from, RenderImage destination, EngineMaterial? material, int pass, bool over)
    {
        if (!FramebufferCopy.Available || destination.IsScreen || destination.GpuHandle == null || from.Width <= 0 || from.Height <= 0) return;
        var grab = destination;
        if (material != null)
        {
            int w = Math.Max(destination.Width, (from.Width + 1) / 2), h = Math.Max(destination.Height, (from.Height + 1) / 2);
            grab = _images.Get(Math.Min(w, from.Width), Math.Min(h, from.Height));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, ImagePool.TargetOf(grab).Id);
        FramebufferCopy.Colour(from.X, from.Y, from.Width, from.Height, 0, 0, grab.Width, grab.Height);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        if (material == null) return;
        Blit(grab, destination, material, pass, over);
        _images.Release(grab);
    }
}
