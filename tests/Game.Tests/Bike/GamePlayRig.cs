using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The gameplay scene built in a headless world with scripted input, optionally riding itself.</summary>
public sealed class GamePlayRig : GameTestWorld
{
    public const float Dt = 1f / 60f;
    public ScriptedInput Keys { get; }

    /// <param name="onBike">Get on the bike first (the player starts on foot beside it): F, as a player would.</param>
    public GamePlayRig(bool autopilot = false, int memoryMB = 8192, bool onBike = true, Action<World>? beforeLoad = null)
    {
        Device.SystemMemoryMB = memoryMB;
        Keys = ScriptedInput.Install(World);
        beforeLoad?.Invoke(World);
        if (autopilot) World.AddSystem(new AutopilotSwitch());
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        if (onBike && !autopilot)
        {
            Frames(2);
            Keys.Tap(Key.F);
            Frames(1);
        }
    }

    public BikeSwitcher Switcher => World.FindComponent<BikeSwitcher>()!;
    public VelkaBikeController Bike => Switcher.GetCurrentBike()!;
    public RagdollActivator Crash => Bike.bikeReferences.ragdollActivator!;
    public BikeAutopilot? Autopilot => World.FindComponent<BikeAutopilot>();

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(Dt); }
}
