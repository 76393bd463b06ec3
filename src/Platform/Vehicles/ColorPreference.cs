using System.Buffers.Binary;
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// The stored form of a colour: standard Base64 of 17 bytes — byte 0 = 0 (the tag of a float
/// array), then red, green, blue and alpha as little-endian 32-bit floats. Colours are RGBA in
/// a <see cref="Vector4"/> (X = red … W = alpha).
/// </summary>
public static class ColorPreference
{
    private const byte FloatArrayTag = 0;
    private const int EncodedLength = 1 + 4 * sizeof(float);

    public static string Encode(Vector4 color)
    {
        Span<byte> bytes = stackalloc byte[EncodedLength];
        bytes[0] = FloatArrayTag;
        BinaryPrimitives.WriteSingleLittleEndian(bytes[1..], color.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[5..], color.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[9..], color.Z);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[13..], color.W);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Decodes a stored colour. Text that is not Base64, not a float array, holds fewer than
    /// four floats or a non-finite one gives (0, 0, 0, 0); all but the short array are logged.</summary>
    public static Vector4 Decode(string? text, Log? log = null)
    {
        if (string.IsNullOrEmpty(text)) return Vector4.Zero;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException)
        {
            log?.Warning($"Stored colour '{text}' is not Base64; using (0, 0, 0, 0)");
            return Vector4.Zero;
        }
        if (bytes.Length == 0 || bytes[0] != FloatArrayTag)
        {
            log?.Warning($"Stored colour '{text}' is not a float array; using (0, 0, 0, 0)");
            return Vector4.Zero;
        }
        if ((bytes.Length - 1) / sizeof(float) < 4) return Vector4.Zero;
        var span = bytes.AsSpan(1);
        var color = new Vector4(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
        if (!Finite.Is(color))
        {
            log?.Warning($"Stored colour '{text}' holds a value that is not a finite number; using (0, 0, 0, 0)");
            return Vector4.Zero;
        }
        return color;
    }

    public static void Set(PreferenceStore store, string key, Vector4 color) => store.SetString(key, Encode(color));

    /// <summary>The stored colour, or <paramref name="fallback"/> when the key is absent.</summary>
    public static Vector4 Get(PreferenceStore store, string key, Vector4 fallback, Log? log = null) =>
        store.HasKey(key) ? Decode(store.GetString(key), log) : fallback;
}
