using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class SkyPresetTests
{
    [Fact]
    public void A_preset_changes_only_what_it_names_and_brings_its_own_sun()
    {
        var world = new World();
        var env = RenderSystem.Of(world).Environment;
        env.fogEnd = 123f; // not part of a sky: left alone

        var sun = env.Apply(world, new SkyPreset { Fog = true, FogColor = new Color(0.1f, 0.2f, 0.3f), Horizon = null, SunIntensity = 2f });

        Assert.True(env.fog);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), env.horizonColor); // no horizon of its own: the fog's
        Assert.Equal(RenderEnvironment.DefaultSkyColor, env.skyColor);
        Assert.Equal(RenderEnvironment.DefaultAmbientSky, env.ambientSkyColor);
        Assert.Equal(123f, env.fogEnd);
        Assert.Same(sun, env.sun);
        Assert.Equal("Sun", sun.Object.Name);
        Assert.Equal(2f, sun.intensity);
        // pitched down 50 degrees: the sunlight travels downwards
        Assert.True(Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation).Y < -0.7f);
    }
}
