using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// The sky of one camera as a few full-width bands of big triangles whose corners carry the sky's
/// colour. Software GL pays per triangle and per tile it touches far more than per pixel of a plain
/// colour, so a handful of wide bands cost little more than clearing, where a colour worked out per
/// pixel (a normalised ray and two roots each) or a fine grid cost several milliseconds. The bands
/// are thin near the horizon, where the colour turns fastest, and wide above and below it. This
/// holds while the camera does not roll; a rolled camera keeps the per-pixel sky.
/// </summary>
public sealed class SkyBands
{
    /// <summary>Corners across each band (screen x evenly from −1 to 1): the colour also changes a
    /// little across the screen, a ray to the side being longer for the same height.</summary>
    public const int Columns = 5;
    /// <summary>Band edges above and below the horizon, in screen heights (−1 … 1 spans the screen).</summary>
    private static readonly float[] HorizonOffsets = [0f, 0.006f, 0.02f, 0.05f, 0.1f, 0.18f, 0.3f, 0.5f, 0.8f, 1.2f, 2f];
    /// <summary>Band edges everywhere, so no band is taller than a sixth of the screen.</summary>
    private const int EvenRows = 6;
    /// <summary>How far (sine of the angle) the camera's right may tilt out of the horizontal.</summary>
    public const float MaxRoll = 0.02f;

    private static readonly int MostRows = 2 * HorizonOffsets.Length + EvenRows + 1;
    private readonly float[] _rows = new float[MostRows];
    private readonly Vector3[] _colors = new Vector3[MostRows * Columns];

    /// <summary>Band edges in use, bottom to top (screen y).</summary>
    public ReadOnlySpan<float> Rows => _rows.AsSpan(0, RowCount);
    public int RowCount { get; private set; }

    /// <summary>The colour of corner <paramref name="column"/> on band edge <paramref name="row"/>.</summary>
    public Vector3 ColorAt(int row, int column) => _colors[row * Columns + column];

    public static float ColumnX(int column) => 2f * column / (Columns - 1) - 1f;

    /// <summary>False when the camera rolls (the bands would cross the horizon's slope).</summary>
    public static bool Fits(in Matrix4x4 view) => MathF.Abs(view.M21) <= MaxRoll; // the camera's right, its y

    /// <summary>Lays the bands out for this camera and works out every corner's colour.</summary>
    public void Build(in Matrix4x4 viewProjection, in LightingSetup lighting)
    {
        Matrix4x4.Invert(viewProjection, out var inverse);
        int n = 0;
        for (int i = 0; i <= EvenRows; i++) _rows[n++] = 2f * i / EvenRows - 1f;
        float horizon = HorizonY(inverse);
        if (float.IsFinite(horizon))
            foreach (float o in HorizonOffsets)
            {
                n = AddRow(n, horizon + o);
                if (o > 0f) n = AddRow(n, horizon - o);
            }
        Array.Sort(_rows, 0, n);
        // drop edges closer than a pixel's worth to the one below
        int kept = 1;
        for (int i = 1; i < n; i++)
            if (_rows[i] - _rows[kept - 1] > 1e-4f) _rows[kept++] = _rows[i];
        RowCount = kept;
        float fog = FogAmount(lighting);
        for (int r = 0; r < kept; r++)
            for (int c = 0; c < Columns; c++)
                _colors[r * Columns + c] = ColorOf(RayY(inverse, ColumnX(c), _rows[r]), lighting, fog);
    }

    private int AddRow(int n, float y)
    {
        if (y > -0.999f && y < 0.999f) _rows[n++] = y; // the screen edges are rows already
        return n;
    }

    /// <summary>Where the middle column's ray is level (NaN when it never is on screen).</summary>
    private static float HorizonY(in Matrix4x4 inverse)
    {
        float lo = -1f, hi = 1f, yLo = RayY(inverse, 0f, lo), yHi = RayY(inverse, 0f, hi);
        if (!(yLo <= 0f && yHi >= 0f)) return float.NaN;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (RayY(inverse, 0f, mid) < 0f) lo = mid; else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>The height of the unit view ray through a screen point.</summary>
    public static float RayY(in Matrix4x4 inverseViewProjection, float x, float y)
    {
        var a = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverseViewProjection);
        var b = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverseViewProjection);
        var ray = new Vector3(b.X, b.Y, b.Z) / b.W - new Vector3(a.X, a.Y, a.Z) / a.W;
        float length = ray.Length();
        return length > 0f && float.IsFinite(length) ? ray.Y / length : 0f;
    }

    /// <summary>How much the fog hazes the sky: the fog's veil at 200 m.</summary>
    public static float FogAmount(in LightingSetup lighting) => 1f - FogCurve.Visibility(FogCurve.Terms(lighting), 200f);

    /// <summary>The sky's colour for a ray of height <paramref name="y"/>: ground, horizon and top
    /// blended, then hazed by the fog (less so overhead).</summary>
    public static Vector3 ColorOf(float y, in LightingSetup l, float fogAmount)
    {
        var horizon = Rgb(l.SkyHorizon);
        var c = y >= 0f
            ? Vector3.Lerp(horizon, Rgb(l.SkyTop), MathF.Sqrt(y))
            : Vector3.Lerp(horizon, Rgb(l.SkyGround), MathF.Sqrt(MathF.Sqrt(-y)));
        float haze = Math.Clamp(fogAmount * (1f - 0.55f * MathF.Sqrt(MathF.Abs(y))), 0f, 1f);
        return Vector3.Lerp(c, Rgb(l.FogColor), haze);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
