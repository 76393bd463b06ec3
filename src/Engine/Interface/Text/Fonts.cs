using System.Reflection;

namespace CityRush.Engine.Interface.Text;

/// <summary>The game's typefaces, shipped inside the engine so that text measures the same with or
/// without a window: a regular and a bold sans-serif.</summary>
public static class Fonts
{
    private static readonly Lazy<FontFace> RegularFace = new(() => Load("DejaVuSans.ttf", "regular"));
    private static readonly Lazy<FontFace> BoldFace = new(() => Load("DejaVuSans-Bold.ttf", "bold"));

    public static FontFace Regular => RegularFace.Value;
    public static FontFace Bold => BoldFace.Value;

    public static FontFace For(bool bold) => bold ? Bold : Regular;

    /// <summary>Why a font fell back to plain proportions, if one did.</summary>
    public static string? LoadProblem { get; private set; }

    private static FontFace Load(string file, string label)
    {
        var asm = typeof(Fonts).Assembly;
        string? resource = null;
        foreach (var n in asm.GetManifestResourceNames()) if (n.EndsWith(file, StringComparison.Ordinal)) { resource = n; break; }
        try
        {
            if (resource == null) throw new InvalidDataException($"{file} is not built into the engine");
            using var stream = asm.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return FontFace.FromTrueType(file, copy.ToArray());
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            LoadProblem = $"The {label} font could not be read ({e.Message}); text uses plain proportions";
            return FontFace.Approximate(file);
        }
    }
}
