using CityRush.Engine.Core;

namespace CityRush.Game.Tests.Core;

public sealed class SceneAndAdTests : GameTestWorld
{
    [Fact]
    public void A_scene_load_component_jumps_to_gameplay_on_its_first_frame()
    {
        var built = new List<int>();
        World.Scenes.Register("Menu", w => { built.Add(0); w.CreateObject<SceneLoad>("Jump"); });
        World.Scenes.Register("GamePlay", w => built.Add(1));
        World.Scenes.Load(0);
        Frame();
        Assert.Equal(1, World.Scenes.ActiveIndex);
        Assert.Equal([0, 1], built);
    }

    [Fact]
    public void The_newest_ad_manager_is_the_instance_until_it_is_destroyed()
    {
        Assert.Null(AdmobManager.instance); // no scene holds one yet: callers skip
        AdmobManager.instance?.ShowInterstitialAd();
        var first = World.CreateObject<AdmobManager>("Ads1");
        var second = World.CreateObject<AdmobManager>("Ads2");
        Assert.Same(second, AdmobManager.instance);
        World.DestroyNow(first.Object);
        Assert.Same(second, AdmobManager.instance);
        second.rewardType = AdmobManager.SkipMissionReward;
        World.DestroyNow(second.Object);
        Assert.Null(AdmobManager.instance);
    }
}
