namespace CityRush.Desktop.Rendering;

/// <summary>
/// The two passes of the camera motion blur ("MotionBlur"). The picture has no depth to read, so
/// every pixel is taken to lie at one depth some 30 m out (clip depth 0.98 with the usual 0.3 m near
/// plane): a camera turning sweeps the picture sideways, and one rushing forward spreads it out
/// from the middle, which is what a chase view at speed needs.
/// </summary>
public static class MotionBlurShader
{
    /// <summary>Pass 0, into the small blur image: each pixel smeared back towards where it was a
    /// frame ago, scaled by the strength (1 − "_Distance") and the mask's red channel. Alpha keeps
    /// how far it moved (nothing where the mask is black), so pass 1 leaves still parts sharp.</summary>
    public const string Pass0 = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform mat4 _CurrentToPreviousViewProjectionMatrix;
        uniform float _Distance;
        out vec4 finalColor;
        const float Depth = 0.98; // FastMotionBlur.ReprojectionDepth: keep the two the same
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 prev = _CurrentToPreviousViewProjectionMatrix * vec4(uv * 2.0 - 1.0, Depth, 1.0);
            vec2 velocity = vec2(0.0);
            if (abs(prev.w) > 1e-6) velocity = (uv - (prev.xy / prev.w * 0.5 + 0.5)) * clamp(1.0 - _Distance, 0.0, 1.0);
            velocity = clamp(velocity, vec2(-0.05), vec2(0.05)) * texture(_MaskTex, uv).r;
            vec3 c = vec3(0.0);
            for (int i = 0; i < 8; i++) c += texture(texture0, uv - velocity * (float(i) / 7.0)).rgb;
            finalColor = vec4(c / 8.0, clamp(length(velocity) * 90.0, 0.0, 1.0));
        }
        """;

    /// <summary>Pass 1, laid over the picture (the drawing blends it by its alpha): the blur image,
    /// as far as things moved and the mask allows (both already in its alpha). One texture read a
    /// pixel at full size, the picture itself not read at all.</summary>
    public const string Pass1 = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;
}
