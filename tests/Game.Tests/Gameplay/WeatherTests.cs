/*
 * Tests how WeatherManagement applies a weather to the sky, sun, fog, ambient light, rain, road
 * and buttons, and how two managers handle their static Instance. Build wires a small scene and
 * returns its parts in a Scene object; Switch sets the type, asks for the change and runs the
 * frames it needs. Buttons and ambient mode are already set after the scene's first frame, while
 * sky, sun and road are checked one frame later. Tests that switch weather usually let the
 * starting Day settle first.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Gameplay;

public class WeatherTests : GameTestWorld
{
    /// <summary>
    /// The parts are filled in by Build, hence the null! placeholders; nothing may read them before
    /// it returns.
    /// </summary>
    private sealed class Scene
    {
        public WeatherManagement Weather = null!;
        public Light Sun = null!;
        public MeshDrawer Road = null!;
        public SceneObject Rain = null!;
        public ButtonWidget SunButton = null!, RainButton = null!;
        public Material[] Skies = null!;
        public WeatherMaterials Dry = null!, Wet = null!;
        /// <summary>
        /// Third material of the road, which a weather change must leave alone.
        /// </summary>
        public Material OtherSlot = null!;
    }

    private Scene Build()
    {
        var s = new Scene();
        s.Sun = World.CreateObject("Sun").AddComponent<Light>();
        // The order matters, as the sky is picked by position: 0 day, 1 rain, 2 storm, 3 fog.
        s.Skies = [Material.Sky(Color.white, Color.white, Color.white, "DaySky"), Material.Sky(Color.gray, Color.gray, Color.gray, "RainSky"),
            Material.Sky(Color.black, Color.black, Color.black, "StormSky"), Material.Sky(Color.white, Color.gray, Color.gray, "FogSky")];
        s.OtherSlot = Material.Lit(Color.white, "Kerb");
        s.Road = World.CreateObject("RoadMesh").AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Shared(PrimitiveShape.Box);
            // The first two materials belong to neither weather set, so finding the dry ones later
            // proves that the start of the scene replaced them.
            m.sharedMaterials = [Material.Lit(Color.gray, "Start0"), Material.Lit(Color.gray, "Start1"), s.OtherSlot];
        });
        s.Rain = World.CreateObject("Rain");
        s.Dry = new WeatherMaterials { roadCross = Material.Lit(Color.white, "DryCross"), roadSeamless = Material.Lit(Color.gray, "DryRoad") };
        s.Wet = new WeatherMaterials { roadCross = Material.Lit(Color.white, "WetCross"), roadSeamless = Material.Lit(Color.black, "WetRoad") };
        var canvas = InterfaceBuilder.CreateCanvas(World);
        s.SunButton = InterfaceBuilder.AddButton(canvas, "SunBTN", "DAY");
        s.RainButton = InterfaceBuilder.AddButton(canvas, "RainBTN", "RAIN");
        s.Weather = World.CreateObject("Weather").AddComponent<WeatherManagement>(w =>
        {
            w.directionalLight = s.Sun;
            w.skyBoxMat = s.Skies;
            w.fogIntensity = 0.0035f;
            w.rain = [s.Rain];
            w.roadMesh = s.Road;
            w.dayMat = s.Dry;
            w.rainMat = s.Wet;
            w.sunBTN = s.SunButton;
            w.rainBTN = s.RainButton;
        });
        return s;
    }

    private RenderEnvironment Env => RenderSystem.Of(World).Environment;

    private void Switch(Scene s, WeatherType type)
    {
        // The type has to be set before the call, which takes no argument.
        s.Weather.weatherType = type;
        s.Weather.WeatherSwitching();
        // Two frames, because part of a change arrives only on the frame after the request.
        Frame();
        Frame();
    }

    [Fact]
    public void The_scene_starts_in_day_a_frame_after_its_first()
    {
        var s = Build();
        Frame();
        Assert.Same(s.Weather, WeatherManagement.Instance);
        Assert.Equal(WeatherType.Day, s.Weather.weatherType);
        // The button of the weather in force is the one that cannot be pressed.
        Assert.False(s.SunButton.interactable);
        Assert.True(s.RainButton.interactable);
        Assert.Equal(AmbientMode.Flat, Env.ambientMode);
        // The sky, sun, fog, rain and road are looked at only after this second frame.
        Frame();
        Assert.Same(s.Skies[0], Env.skybox);
        Assert.Equal(1f, s.Sun.intensity);
        Assert.Equal(0.0035f, Env.fogDensity);
        Assert.False(s.Rain.ActiveSelf);
        Assert.Same(s.Dry.roadCross, s.Road.sharedMaterials[0]);
        Assert.Same(s.Dry.roadSeamless, s.Road.sharedMaterials[1]);
        Assert.Same(s.OtherSlot, s.Road.sharedMaterials[2]);
    }

    /// <summary>
    /// Each row switches from Day. For Storm, the flat ambient light and dry road therefore match
    /// what was there before, and the row does not tell whether storm sets them or leaves them.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.Day, 0, 1.0f, false, true, AmbientMode.Flat, false, "DryRoad")]
    [InlineData(WeatherType.Rain, 1, 0.3f, true, false, AmbientMode.Trilight, true, "WetRoad")]
    [InlineData(WeatherType.Storm, 2, 0.0f, true, true, AmbientMode.Flat, false, "DryRoad")]
    public void Each_weather_sets_its_sky_sun_buttons_ambient_rain_and_road(WeatherType type, int sky, float sun,
        bool sunButton, bool rainButton, AmbientMode ambient, bool raining, string road)
    {
        var s = Build();
        // Lets the starting Day finish, so that its delayed part cannot mix with the switch under
        // test.
        Frame(); Frame();
        Switch(s, type);
        Assert.Same(s.Skies[sky], Env.skybox);
        Assert.Equal(sun, s.Sun.intensity);
        Assert.Equal(sunButton, s.SunButton.interactable);
        Assert.Equal(rainButton, s.RainButton.interactable);
        Assert.Equal(ambient, Env.ambientMode);
        Assert.Equal(raining, s.Rain.ActiveSelf);
        Assert.Equal(road, s.Road.sharedMaterials[1]!.Name);
        Assert.Equal(0.0035f, Env.fogDensity);
    }

    [Fact]
    public void Fog_after_rain_keeps_the_wet_road_and_the_buttons_and_stops_the_rain()
    {
        var s = Build();
        Frame(); Frame();
        Switch(s, WeatherType.Rain);
        // Coming from Rain, not Day, makes kept values visible: a reset would bring back the dry
        // road and flat light, and would swap the two buttons.
        Switch(s, WeatherType.Fog);
        Assert.Same(s.Wet.roadCross, s.Road.sharedMaterials[0]);
        Assert.Same(s.Wet.roadSeamless, s.Road.sharedMaterials[1]);
        Assert.True(s.SunButton.interactable);
        Assert.False(s.RainButton.interactable);
        Assert.Equal(AmbientMode.Trilight, Env.ambientMode);   // fog leaves the ambient light as it was
        Assert.False(s.Rain.ActiveSelf);
        Assert.Same(s.Skies[3], Env.skybox);
        Assert.Equal(0.4f, s.Sun.intensity);
    }

    [Fact]
    public void A_disabled_weather_button_shows_but_does_not_react()
    {
        var s = Build();
        int clicks = 0;
        s.SunButton.onClick.AddListener(() => clicks++);
        // This frame puts Day in force, which disables the sun button, so the click that follows
        // must not count.
        Frame();
        Assert.True(s.SunButton.Object.ActiveInHierarchy);
        s.SunButton.OnPointerClick(default!);
        Assert.Equal(0, clicks);
        // Rain enables the sun button again; the total of 1 comes from the second click alone.
        Switch(s, WeatherType.Rain);
        s.SunButton.OnPointerClick(default!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Of_two_quick_switches_the_later_one_wins()
    {
        var s = Build();
        Frame(); Frame();
        s.Weather.weatherType = WeatherType.Storm;
        s.Weather.WeatherSwitching();
        s.Weather.weatherType = WeatherType.Rain;
        // No frame has passed since the storm request, so both are pending together. Storm would
        // leave the sun at 0 and the rain off, which makes the winner easy to tell.
        s.Weather.WeatherSwitching();
        Frame(); Frame();
        Assert.Same(s.Skies[1], Env.skybox);
        Assert.Equal(0.3f, s.Sun.intensity);
        Assert.True(s.Rain.ActiveSelf);
    }

    [Fact]
    public void The_first_weather_manager_stays_the_instance_until_it_is_destroyed()
    {
        var s = Build();
        // Created while the first manager lives, so it must not take over. It also stays alive
        // after the first is destroyed, yet the third becomes the instance.
        var second = World.CreateObject("Weather2").AddComponent<WeatherManagement>();
        Frame();
        Assert.Same(s.Weather, WeatherManagement.Instance);
        World.Destroy(s.Weather.Object);
        Frame();
        var third = World.CreateObject("Weather3").AddComponent<WeatherManagement>();
        Frame();
        Assert.Same(third, WeatherManagement.Instance);
        _ = second;
    }

    [Fact]
    public void Missing_references_are_skipped()
    {
        // None of its references are assigned; both the start in Day and a switch to Rain have to
        // get by without them.
        var w = World.CreateObject("Weather").AddComponent<WeatherManagement>();
        Frame(); Frame();
        w.weatherType = WeatherType.Rain;
        w.WeatherSwitching();
        Frame(); Frame();
        Assert.Equal(0, World.UnhandledErrorCount);
    }
}

/// <summary>
/// The rule here is the reverse of the weather manager's: a newer registry replaces the older one,
/// and destroying it does not clear Instance. Code reading Instance can thus receive a registry
/// whose object is gone.
/// </summary>
public class OpenWorldRegistryTests : GameTestWorld
{
    [Fact]
    public void The_last_registry_to_start_is_the_instance_and_stays_after_it_is_destroyed()
    {
        var first = World.CreateObject("OpenWorld").AddComponent<GameManagerOW>();
        Frame();
        Assert.Same(first, GameManagerOW.Instance);
        var second = World.CreateObject("OpenWorld2").AddComponent<GameManagerOW>();
        Frame();
        Assert.Same(second, GameManagerOW.Instance);
        World.Destroy(second.Object);
        Frame();
        Assert.Same(second, GameManagerOW.Instance);
    }
}
