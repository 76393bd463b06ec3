/*
 * Maps each benchmark's name to a parameterless action, so a caller can list the names or start
 * one without knowing its class. Filling the table runs no benchmark; that happens only when an
 * action is invoked. Entry points that take an argument are wrapped in a lambda that fixes it.
 */
namespace CityRush.Bench;

public static class BenchRegistry
{
    /// <summary>
    /// Ordinal comparison makes lookups case-sensitive and the listing order independent of
    /// culture: "City" does not find "city", and "car-drive" comes before "car-drive-sound".
    /// Entries are set through the indexer, so a repeated name silently replaces the earlier action
    /// instead of throwing.
    /// </summary>
    public static readonly SortedDictionary<string, Action> All = new(StringComparer.Ordinal)
    {
        ["frame-loop"] = FrameLoopBench.Run,
        ["audio-mixer"] = AudioMixerBench.Run,
        ["audio-hum-sweep"] = AudioHumSweepCheck.Run,
        ["interface-frame"] = InterfaceBench.Run,
        ["interface-frame-window"] = InterfaceBench.RunWindow,
        ["animation"] = AnimationBench.Run,
        ["on-foot"] = OnFootBench.Run,
        ["physics-step"] = PhysicsStepBench.Run,
        ["physics-rays"] = PhysicsRayBench.Run,
        ["menu-frame"] = MenuSceneBench.Run,
        ["menu-frame-window"] = MenuSceneBench.RunWindow,
        ["garage-frame"] = GarageBench.RunWindow,
        ["garage-frame-headless"] = GarageBench.Run,
        ["render"] = Render.RenderBench.Run,
        ["bike-district"] = BikeDistrictBench.Run,
        ["bike-district-render"] = BikeDistrictBench.RunRendered,
        ["bike-district-render-1080"] = BikeDistrictBench.RunRendered1080,
        ["bike-district-sound"] = BikeDistrictSoundCheck.Run,
        ["bike-ride"] = BikeRideBench.Run,
        ["car-drive"] = CarDriveBench.Run,
        ["city"] = CityBench.Run,
        ["city-render"] = CityBench.RunRendered,
        ["city-render-1080"] = CityBench.RunRendered1080,
        ["traffic-step"] = TrafficStepBench.Run,
        ["traffic-lanes"] = LaneBench.Run,
        ["car-drive-sound"] = CarDriveSoundCheck.Run,
        ["heli-combat"] = HeliCombatBench.Run,
        ["heli-combat-render"] = HeliCombatBench.RunRendered,
        ["profile-bike"] = () => FrameProfile.Run(Game.Scenes.Dev.AutopilotSwitch.Bike),
        ["profile-drive"] = () => FrameProfile.Run(Game.Scenes.Dev.AutopilotSwitch.Drive),
        ["profile-foot"] = () => FrameProfile.Run(Game.Scenes.Dev.AutopilotSwitch.Foot),
        ["profile-city"] = () => FrameProfile.Run(Game.Scenes.Dev.AutopilotSwitch.City),
        ["profile-heli"] = HeliCombatBench.Profile,
        ["preference-save"] = PreferenceSaveBench.Run,
    };
}
