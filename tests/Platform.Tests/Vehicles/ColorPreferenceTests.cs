/*
 * Checks how a colour is turned into stored text and back, and how the preference readers fall
 * back when there is nothing usable. Encode and Decode are tested directly on strings, Get and Set
 * through an in-memory store. The test framework creates a new instance for each case, so log and
 * store start empty and a warning count belongs to one case.
 */
using System.Numerics;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

public sealed class ColorPreferenceTests
{
    private readonly Log Log = new();
    private PreferenceStore Prefs => _prefs ??= PreferenceStore.InMemory(Log);
    private PreferenceStore? _prefs;

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "AAAAgD8AAAAAAAAAAAAAgD8=")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.3f, "AM3MTD7NzMw+mpkZP5qZmT4=")]
    public void Colours_are_a_tagged_float_array_in_base64(float r, float g, float b, float a, string text)
    {
        var color = new Vector4(r, g, b, a);
        // Both directions are compared with the same fixed text; a round trip alone would not
        // notice a format change made to both.
        Assert.Equal(text, ColorPreference.Encode(color));
        Assert.Equal(color, ColorPreference.Decode(text));
    }

    /// <summary>
    /// Arrays that are too short are read quietly, while a wrong tag, invalid base64 or a NaN also
    /// leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("AAAAgD8AAIA/AACAPw==", false)] // three floats only
    [InlineData("AA==", false)]                 // the tag alone
    [InlineData("AQAAgD8AAAAAAAAAAAAAgD8=", true)] // tag 1: not a float array
    [InlineData("this is not base64!", true)]
    [InlineData("AAAAwH8AAAAAAAAAAAAAgD8=", true)] // red is NaN
    public void Unusable_stored_colours_read_as_transparent_black(string text, bool logged)
    {
        Assert.Equal(Vector4.Zero, ColorPreference.Decode(text, Log));
        Assert.Equal(logged, Log.Count(LogLevel.Warning) > 0);
    }

    [Fact]
    public void A_longer_float_array_uses_its_first_four_values()
    {
        // Appends the four bytes of a fifth float to a valid encoding.
        var bytes = Convert.FromBase64String(ColorPreference.Encode(new Vector4(0.1f, 0.2f, 0.3f, 0.4f))).Concat(BitConverter.GetBytes(9f)).ToArray();
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), ColorPreference.Decode(Convert.ToBase64String(bytes)));
    }

    [Fact]
    public void Readers_use_the_default_when_the_key_is_absent()
    {
        var fallback = new Vector4(1, 1, 1, 0.3f);
        const string key = "Car2_SelectedGlassesColor";
        Assert.Equal(fallback, ColorPreference.Get(Prefs, key, fallback));
        ColorPreference.Set(Prefs, key, new Vector4(0, 0.5f, 1, 0.3f));
        Assert.Equal(new Vector4(0, 0.5f, 1, 0.3f), ColorPreference.Get(Prefs, key, fallback));
    }
}
