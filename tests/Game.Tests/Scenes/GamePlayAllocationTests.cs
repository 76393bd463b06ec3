using CityRush.Engine.Input;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Scenes;

/// <summary>The whole gameplay scene (the city, its traffic and signals, the on-foot characters, the
/// cars, the minimap, the weather, the HUD) allocates nothing per frame once a ride or a drive is under
/// way (the bench measures the cost; this only guards the zero).</summary>
public class GamePlayAllocationTests : GameTestWorld
{
    [Theory]
    [InlineData(AutopilotSwitch.Bike)]
    [InlineData(AutopilotSwitch.Drive)]
    public void A_steady_frame_of_the_gameplay_scene_allocates_nothing(string autopilot)
    {
        ScriptedInput.Install(World);
        World.AddSystem(new AutopilotSwitch(autopilot));
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);

        // two seconds a window: long enough for the traffic's signals to change and cars to come and go
        long bytes = SteadyAllocation.BytesAfterWarmUp(() => World.Step(1f / 60f), window: 120);

        var traffic = TrafficManager.Of(World);
        Assert.True(traffic != null && traffic.Alive > 0, "the city's traffic was driving");
        Assert.Equal(0, World.UnhandledErrorCount);
        Assert.Equal(0L, bytes);
    }
}
