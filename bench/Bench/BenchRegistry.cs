namespace CityRush.Bench;

public static class BenchRegistry
{
    public static readonly SortedDictionary<string, Action> All = new(StringComparer.Ordinal)
    {
        ["frame-loop"] = FrameLoopBench.Run,
        ["audio-mixer"] = AudioMixerBench.Run,
        ["audio-hum-sweep"] = AudioHumSweepCheck.Run,
        ["interface-frame"] = InterfaceBench.Run,
        ["animation"] = AnimationBench.Run,
        ["physics-step"] = PhysicsStepBench.Run,
        ["physics-rays"] = PhysicsRayBench.Run,
        ["menu-frame"] = MenuSceneBench.Run,
        ["render"] = RenderBench.Run,
        ["bike-district"] = BikeDistrictBench.Run,
        ["bike-district-render"] = BikeDistrictBench.RunRendered,
        ["bike-district-sound"] = BikeDistrictSoundCheck.Run,
        ["bike-ride"] = BikeRideBench.Run,
    };
}
