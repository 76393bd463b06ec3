/*
 * Pins down how a spatial source's level depends on its place relative to the listener. Setup
 * builds the sound, the optional listener and a playing source. A test then renders 0.05 s and
 * reads the last stereo pair, with the left sample at `^2` and the right at `^1`.
 */
using System.Numerics;
using CityRush.Engine.Audio;

namespace CityRush.Engine.Tests.Audio;

public class SpatialTests
{
    private static (AudioFixture f, SoundSource source) Setup(Vector3 sourceAt, bool listener = true)
    {
        var f = new AudioFixture();
        if (listener) f.World.CreateObject("Ears").AddComponent<SoundListener>();
        var source = f.Source(AudioFixture.Level(0.8f, 1.0), loop: true);
        source.spatial = true;
        source.minDistance = 2f;
        source.maxDistance = 50f;
        source.Transform.Position = sourceAt;
        source.Play();
        return (f, source);
    }

    [Theory]
    [InlineData(1f, 1f)]      // inside the near distance: full volume
    [InlineData(4f, 0.5f)]    // twice the near distance: half
    [InlineData(20f, 0.1f)]
    [InlineData(500f, 0.04f)] // beyond the far distance the fall stops
    public void Volume_falls_with_distance_in_front_of_the_listener(float distance, float expected)
    {
        var (f, _) = Setup(new Vector3(0, 0, distance));

        var mix = f.Render(0.05);

        // Gain is the near distance over the actual one, so 2/4 gives 0.5 and 2/20 gives 0.1. At
        // 500 the distance is held at 50, giving 2/50 = 0.04.
        Assert.Equal(0.8f * expected, mix[^2], 4);
        Assert.Equal(0.8f * expected, mix[^1], 4);
    }

    [Fact]
    public void A_source_to_the_right_is_louder_in_the_right_ear()
    {
        // At 1.5 the source is inside the near distance of 2, so the ears differ by pan alone.
        var (f, _) = Setup(new Vector3(1.5f, 0, 0));

        var mix = f.Render(0.05);

        Assert.Equal(0.8f, mix[^1], 4);
        Assert.Equal(0.8f * 0.4f, mix[^2], 4);
    }

    [Fact]
    public void The_pan_follows_the_listener_turning()
    {
        var (f, _) = Setup(new Vector3(1.5f, 0, 0));
        var ears = f.World.FindObject("Ears")!;
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing -Z: the source is on the left

        var mix = f.Render(0.05);

        Assert.True(mix[^2] > mix[^1]);
    }

    [Fact]
    public void Without_a_listener_a_spatial_source_plays_as_a_plain_one()
    {
        // With a listener, a source 100 away would sink to 0.04 of its level.
        var (f, _) = Setup(new Vector3(100, 0, 0), listener: false);

        Assert.Equal(0.8f, f.Render(0.05)[^1], 5);
    }

    [Fact]
    public void Nonsense_distances_still_give_finite_sound()
    {
        var (f, source) = Setup(new Vector3(3, 0, 0));
        source.minDistance = float.NaN;
        source.maxDistance = -5f;

        Assert.True(AudioFixture.AllFinite(f.Render(0.05)));
    }
}
