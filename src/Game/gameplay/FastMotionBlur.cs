using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game;

/// <summary>
/// A camera image effect that smears the picture along the camera's own motion since the last frame.
/// Each frame it hands the material the matrix that takes this frame's screen back to the last one's,
/// blurs the picture into an image <see cref="FastFilter"/> times smaller (pass 0: the blur from the
/// matrix, the strength and the mask, with how far each pixel moved in its alpha), and lays that over
/// the picture by that alpha (pass 1).
/// </summary>
public sealed class FastMotionBlur : Component, IPostEffect
{
    public const string ReprojectionProperty = "_CurrentToPreviousViewProjectionMatrix", DistanceProperty = "_Distance",
        BlurTextureProperty = "_BlurTex", MaskProperty = "_MaskTex";
    private static readonly int ReprojectionId = ShaderProperty.Id(ReprojectionProperty), DistanceId = ShaderProperty.Id(DistanceProperty),
        BlurTexId = ShaderProperty.Id(BlurTextureProperty), MaskId = ShaderProperty.Id(MaskProperty);

    /// <summary>Blur strength (the material reads 1 − Distance).</summary>
    public float Distance = 0.5f;
    /// <summary>How many times smaller than the screen the blur image is, each way (1 or more).</summary>
    public int FastFilter = 4;
    public Material? motionBlurMaterial;
    public Texture? mask;

    private Camera? cam;
    private Matrix4x4 previousViewProjection, viewProj, currentToPreviousViewProjectionMatrix;

    /// <summary>The last frame's reprojection matrix (zero on the first).</summary>
    public Matrix4x4 Reprojection => currentToPreviousViewProjectionMatrix;
    /// <summary>Size of the last blur image.</summary>
    public (int Width, int Height) LastBlurSize { get; private set; }
    /// <summary>Frames the passes ran in (a still camera's frames skip them).</summary>
    public int BlurredFrames { get; private set; }

    protected override void OnFirstFrame()
    {
        cam = GetComponent<Camera>();
        RenderSystem.Of(World).Globals.SetTexture(MaskId, mask ?? Texture.White);
        if (FastFilter < 1) { Log.Warning($"FastMotionBlur: FastFilter {FastFilter} is below 1; 1 is used"); FastFilter = 1; }
    }

    // a camera switched back on has not seen the frames since: like the very first frame, there is no
    // last view to blur from, rather than a smear across the jump
    protected override void OnEnable() => previousViewProjection = default;

    /// <summary>The clip depth the passes take every pixel to lie at (the shader's own constant).</summary>
    public const float ReprojectionDepth = 0.98f;
    /// <summary>Below this much smear (pixels, at the screen's corners and centre) a frame is left
    /// sharp and the two passes are skipped: the picture would come out the same.</summary>
    public const float SkipBelowPixels = 0.35f;

    // A still camera (the car waiting at a light, the player sitting in it) would blur nothing; the
    // passes cost a full-screen draw in software GL, so such frames skip them. The last view still
    // moves on, so the first frame that moves blurs from the frame before it.
    /// <summary>The blur only adds to the picture where it lies: a full-screen copy of the picture
    /// costs software GL as much as the blur itself.</summary>
    public bool DrawsOverPicture => true;

    public bool WantsImage
    {
        get
        {
            if (cam == null || motionBlurMaterial == null) return false;
            var now = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
            if (Smear(now, previousViewProjection) >= SkipBelowPixels) return true;
            previousViewProjection = now;
            return false;
        }
    }

    /// <summary>The largest distance, in screen pixels after the strength, that a point at the passes'
    /// depth moves between the view <paramref name="previous"/> and <paramref name="now"/>.</summary>
    private float Smear(in Matrix4x4 now, in Matrix4x4 previous)
    {
        if (previous == default || !Matrix4x4.Invert(now, out var inverse)) return 0f; // no last view: nothing to blur
        var back = inverse * previous;
        var display = World.Services.Display;
        float strength = Math.Clamp(float.IsFinite(Distance) ? Distance : 0f, 0f, 1f), most = 0f;
        for (int i = 0; i < 5; i++)
        {
            var ndc = i == 4 ? new Vector2(0f, 0f) : new Vector2(i % 2 == 0 ? -1f : 1f, i < 2 ? -1f : 1f);
            var was = Vector4.Transform(new Vector4(ndc, ReprojectionDepth, 1f), back);
            if (MathF.Abs(was.W) < 1e-6f) return float.PositiveInfinity;
            var moved = (ndc - new Vector2(was.X, was.Y) / was.W) * 0.5f * new Vector2(display.Width, display.Height);
            most = MathF.Max(most, moved.Length());
        }
        return float.IsFinite(most) ? most * strength : float.PositiveInfinity;
    }

    public void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images)
    {
        if (cam == null || motionBlurMaterial == null) { images.Blit(source, destination); return; }
        // row vectors: world × view × projection is the column form's projection × view
        viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        currentToPreviousViewProjectionMatrix = Matrix4x4.Invert(viewProj, out var inverse) ? inverse * previousViewProjection : default;
        motionBlurMaterial.SetMatrix(ReprojectionId, currentToPreviousViewProjectionMatrix);
        motionBlurMaterial.SetFloat(DistanceId, 1f - Distance);
        previousViewProjection = viewProj;
        var display = World.Services.Display;
        int filter = Math.Max(1, FastFilter);
        int w = Math.Max(1, display.Width / filter), h = Math.Max(1, display.Height / filter);
        LastBlurSize = (w, h);
        BlurredFrames++;
        var blurred = images.GetTemporary(w, h, withDepth: false);
        images.Blit(source, blurred, motionBlurMaterial, 0);
        motionBlurMaterial.SetTexture(BlurTexId, blurred);
        // pass 1 lays the blur over the picture as far as things moved; the renderer hands the
        // camera's own picture as both images, so the sharp picture is not copied once more
        if (!ReferenceEquals(source, destination)) images.Blit(source, destination);
        images.BlitOver(blurred, destination, motionBlurMaterial, 1);
        images.ReleaseTemporary(blurred);
    }
}
