namespace CityRush.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the built-in shaders (they run under Mesa's software GL). Vertex attribute
/// and matrix names are Raylib's defaults, so Raylib binds them; everything else is ours.
/// Lighting is flat-coloured: one directional sun plus ambient (flat or sky/equator/ground), then
/// distance fog. Our culling is mirrored (clockwise fronts), so only front faces are lit from their
/// side; double-sided surfaces are lit as their front.
/// </summary>
internal static class ShaderSources
{
    // Lighting is worked out per vertex: faces are flat (one normal per face), so this is exact
    // for boxes, and it keeps the per-pixel work and the values handed between stages small, which
    // is what software GL spends its time on.
    private const string LightingUniforms = """
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform float opaque;
        """;

    /// <summary>The surface shader's vertex stage; <paramref name="defines"/> picks the variant (UNLIT,
    /// DISSOLVE; VERTEX_FOG: the fog worked out at the corners and the colour handed on fogged, for
    /// meshes whose triangles are small enough for the blend between corners to match; TABLE: colour, glow and whether it is lit (the glow's w) from a material table entry
    /// named by the vertex; SKINNED: the
    /// vertex carried by one of the segment matrices, sent as three rows each; CROWD (with SKINNED):
    /// many figures of one mesh in one instanced draw, each instance's segment rows and then its
    /// table entries (colour, glow) in one array, a figure's share as long as the layout says; WORLD: the vertices are
    /// in world space already, as merged static cells are, so the model matrix is skipped; INSTANCED:
    /// each instance's model matrix comes as a vertex attribute).</summary>
    public static string SurfaceVertex(string defines) => $$"""
        #version 330
        {{defines}}
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        {{LightingUniforms}}
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        #if defined(TABLE) || defined(SKINNED)
        in vec2 vertexTexCoord2;
        #endif
        #if defined(CROWD)
        uniform vec4 crowdRows[{{CrowdRows}}];
        uniform vec2 crowdLayout; // rows per figure; where its table entries start
        #else
        #ifdef TABLE
        uniform vec4 tableColor[{{TableEntries}}];
        uniform vec4 tableEmission[{{TableEntries}}];
        #endif
        #ifdef SKINNED
        uniform vec4 segmentRows[{{SegmentRows}}];
        #endif
        #endif
        out vec4 litColor;
        #ifdef VERTEX_FOG
        {{FogFunctions}}
        #elif !defined(FOG_FROM_DEPTH)
        out vec3 viewOffset;
        #endif
        void main()
        {
            vec3 localPos = vertexPosition;
            vec3 localNormal = vertexNormal;
        #ifdef SKINNED
            int s = int(vertexTexCoord2.y + 0.5) * 3;
        #ifdef CROWD
            int figure = gl_InstanceID * int(crowdLayout.x + 0.5);
            vec4 r0 = crowdRows[figure + s], r1 = crowdRows[figure + s + 1], r2 = crowdRows[figure + s + 2];
        #else
            vec4 r0 = segmentRows[s], r1 = segmentRows[s + 1], r2 = segmentRows[s + 2];
        #endif
            vec4 p4 = vec4(vertexPosition, 1.0);
            localPos = vec3(dot(r0, p4), dot(r1, p4), dot(r2, p4));
            localNormal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
        #endif
        #if defined(INSTANCED)
            vec3 worldPos = (instanceTransform * vec4(localPos, 1.0)).xyz;
        #elif defined(WORLD) || defined(SKINNED)
            vec3 worldPos = localPos; // merged static geometry is in world space already, a figure's segments carry it there
        #else
            vec3 worldPos = (matModel * vec4(localPos, 1.0)).xyz;
        #endif
        #ifdef TABLE
            int k = int(vertexTexCoord2.x + 0.5);
        #ifdef CROWD
            int entry = figure + int(crowdLayout.y + 0.5) + k * 2;
            vec4 base = crowdRows[entry] * vertexColor;
            vec3 glow = crowdRows[entry + 1].rgb;
            float lit = crowdRows[entry + 1].w; // 0: an unlit entry
        #else
            vec4 base = tableColor[k] * vertexColor;
            vec3 glow = tableEmission[k].rgb;
            float lit = tableEmission[k].w; // 0: an unlit entry
        #endif
        #else
            float lit = 1.0;
            vec4 base = _Color * vertexColor;
            vec3 glow = _EmissionColor.rgb;
        #endif
        #ifdef UNLIT
            vec3 rgb = base.rgb;
        #else
        #if defined(INSTANCED)
            // scale-then-turn transforms: the inverse transpose is the matrix over each axis's squared scale
            mat3 m3 = mat3(instanceTransform);
            vec3 n = normalize(m3 * (localNormal / vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]))));
        #elif defined(WORLD)
            vec3 n = localNormal;
        #elif defined(SKINNED)
            vec3 n = normalize(localNormal); // in world space: the model matrix of a figure is the identity
        #else
            vec3 n = normalize((matNormal * vec4(localNormal, 0.0)).xyz);
        #endif
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
            vec3 rgb = base.rgb * mix(vec3(1.0), amb + sunColor * ndl, lit);
        #endif
        #ifdef VERTEX_FOG
            vec3 offset = worldPos - viewPos;
            litColor = vec4(applyFog(rgb + glow, dot(offset, offset)), opaque > 0.5 ? 1.0 : base.a);
        #else
            litColor = vec4(rgb + glow, opaque > 0.5 ? 1.0 : base.a);
        #ifndef FOG_FROM_DEPTH
            viewOffset = worldPos - viewPos;
        #endif
        #endif
        #ifdef INSTANCED
            gl_Position = mvp * vec4(worldPos, 1.0); // Raylib's mvp for instances is view × projection
        #else
            gl_Position = mvp * vec4(localPos, 1.0);
        #endif
        }
        """;

    /// <summary>Entries of a material table and rows of segment matrices the shaders take.</summary>
    public const int TableEntries = CityRush.Engine.Rendering.MaterialTable.MaxEntries;
    public const int SegmentRows = CityRush.Engine.Rendering.MergedMeshDrawer.MaxSegments * 3;
    /// <summary>Rows one draw of a crowd carries: some fifteen figures of seventeen bones and a few
    /// colours, the vertex stage's uniforms in all kept under the 1,024 rows most GL drivers give it
    /// (where the program fails to link anyway, figures are drawn one by one).</summary>
    public const int CrowdRows = 960;

    // the fog curve's terms come from FogCurve: t = x·d² + y·d + z, then 2^t (w = 1) or t (w = 0)
    private const string FogFunctions = """
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform float additive;
        vec3 applyFog(vec3 rgb, float d2)
        {
            float t = fogParams.x * d2 + fogParams.y * sqrt(d2) + fogParams.z;
            float visibility = clamp(fogParams.w > 0.5 ? exp2(t) : t, 0.0, 1.0);
            // glowing things fade out into fog rather than turning fog-coloured
            vec3 far = additive > 0.5 ? vec3(0.0) : fogColor.rgb;
            return mix(far, rgb, visibility);
        }
        """;

    /// <summary>The surface shader's pixel stage: fog by distance, and the dissolve cut-out; with
    /// VERTEX_FOG the colour comes fogged and is written as it is; with FOG_FROM_DEPTH (not with
    /// DISSOLVE, which needs the world position) the distance comes from the pixel's place and depth
    /// (see <see cref="FragmentDistance"/>).</summary>
    public static string SurfaceFragment(string defines) => defines.Contains("VERTEX_FOG") ? FoggedFragment : $$"""
        #version 330
        {{defines}}
        in vec4 litColor;
        #ifndef FOG_FROM_DEPTH
        in vec3 viewOffset;
        #else
        uniform vec4 fragToView;
        #endif
        uniform vec3 viewPos;
        uniform float _DissolveAmount;
        out vec4 finalColor;
        {{FogFunctions}}
        void main()
        {
        #ifdef DISSOLVE
            vec3 cell = floor((viewOffset + viewPos) * 6.0);
            float noise = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            if (noise < _DissolveAmount) discard;
        #endif
        #ifdef FOG_FROM_DEPTH
            vec2 ab = gl_FragCoord.xy * fragToView.xz + fragToView.yw;
            float w = 1.0 / gl_FragCoord.w;
            float d2 = (1.0 + dot(ab, ab)) * w * w;
        #else
            float d2 = dot(viewOffset, viewOffset);
        #endif
            finalColor = vec4(applyFog(litColor.rgb, d2), litColor.a);
        }
        """;

    private const string FoggedFragment = """
        #version 330
        in vec4 litColor;
        out vec4 finalColor;
        void main() { finalColor = litColor; }
        """;

    /// <summary>The particle shader's vertex stage: each quad's four corners sit at the particle's
    /// centre and are spread here to face the camera. With VERTEX_FOG the colour leaves already
    /// fogged: the fog is taken at the centre, which is where the pixel stage took it too, so the
    /// picture is the same and the pixels are spared the distance and the exponential. With
    /// "trimEdges" set as well, a round particle's quad reaches only as far out as its soft edge can
    /// still change a pixel by half a level of 8-bit colour (a faint puff's quad shrinks, one too
    /// faint to show is not drawn at all); a streak is drawn whole, or not at all; a mesh that is
    /// not an emitter's (a soft disc on the ground) is left as it is.</summary>
    public static string ParticleVertex(string defines) => $$"""
        #version 330
        {{defines}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 _Color;
        uniform vec3 viewPos;
        out vec2 corner;
        out vec4 vertColor;
        #ifdef VERTEX_FOG
        uniform float trimEdges;
        const float Faint = 0.5 / 255.0;
        {{FogFunctions}}
        #else
        out vec3 worldPos;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            float reach = 1.0;
        #ifdef VERTEX_FOG
            vec4 c = _Color * vertexColor;
            vec3 offset = wp.xyz - viewPos;
            vertColor = vec4(applyFog(c.rgb, dot(offset, offset)), c.a);
            // a mesh drawn with this shader that is not an emitter's (no size to spread it by) keeps its own corners
            if (trimEdges > 0.5 && vertexTexCoord2.x > 0.0)
            {
                // the pixel stage's soft edge is 1 - smoothstep(0.35, 1, r): solve c.a * soft = Faint for r
                float edge = clamp(1.0 - Faint / max(c.a, 1e-6), 0.0, 1.0);
                float t = 0.5 - sin(asin(1.0 - 2.0 * edge) / 3.0);
                reach = c.a <= Faint ? 0.0 : (vertexTexCoord2.y > 0.5 ? 1.0 : 0.35 + 0.65 * t);
            }
        #else
            worldPos = wp.xyz;
            vertColor = vertexColor;
        #endif
            vec4 vp = matView * wp;
            vp.xy += vertexTexCoord * (reach * vertexTexCoord2.x * 0.5);
            corner = vertexTexCoord * reach;
            gl_Position = matProjection * vp;
        }
        """;

    /// <summary>The particle shader's pixel stage: a soft disc; with VERTEX_FOG the colour comes fogged.</summary>
    public static string ParticleFragment(string defines) => $$"""
        #version 330
        {{defines}}
        in vec2 corner;
        in vec4 vertColor;
        out vec4 finalColor;
        #ifndef VERTEX_FOG
        in vec3 worldPos;
        uniform vec4 _Color;
        uniform vec3 viewPos;
        {{FogFunctions}}
        #endif
        void main()
        {
            float r = length(corner);
            if (r > 1.0) discard;
            float soft = 1.0 - smoothstep(0.35, 1.0, r);
        #ifdef VERTEX_FOG
            finalColor = vec4(vertColor.rgb, vertColor.a * soft);
        #else
            vec4 c = _Color * vertColor;
            vec3 offset = worldPos - viewPos;
            finalColor = vec4(applyFog(c.rgb, dot(offset, offset)), c.a * soft);
        #endif
        }
        """;

    /// <summary>Sky, drawn after the solids where nothing was drawn (depth still at the far plane),
    /// as the bands of <see cref="SkyBands"/>: the corners come in screen space with their colours.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec3 skyColor;
        void main()
        {
            skyColor = vertexColor.rgb;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    /// <summary>The sky worked out per pixel, for a rolled camera: each corner's view ray is
    /// interpolated across the screen, and its height picks the colour as <see cref="SkyBands.ColorOf"/> does.</summary>
    public const string SkyExactVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 ray;
        void main()
        {
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            ray = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyExactFragment = """
        #version 330
        in vec3 ray;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec4 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            float y = normalize(ray).y;
            vec3 c = y >= 0.0 ? mix(skyHorizon, skyTop, sqrt(y)) : mix(skyHorizon, skyGround, sqrt(sqrt(-y)));
            float haze = fogAmount * (1.0 - 0.55 * sqrt(abs(y)));
            finalColor = vec4(mix(c, fogColor.rgb, clamp(haze, 0.0, 1.0)), 1.0);
        }
        """;

    // Image effects: drawn as a textured rectangle; Raylib's default vertex shader feeds fragTexCoord.
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float _BlurSize;
        out vec4 finalColor;
        void main()
        {
            vec2 s = texelSize * _BlurSize;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2;
            c += texture(texture0, fragTexCoord + vec2( s.x, 0.0)).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2(-s.x, 0.0)).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2(0.0,  s.y)).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2(0.0, -s.y)).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2( s.x,  s.y) * 0.7).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2(-s.x,  s.y) * 0.7).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2( s.x, -s.y) * 0.7).rgb * 0.1;
            c += texture(texture0, fragTexCoord + vec2(-s.x, -s.y) * 0.7).rgb * 0.1;
            finalColor = vec4(c, 1.0);
        }
        """;
}
