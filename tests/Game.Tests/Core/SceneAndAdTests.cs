/*
 * Drives the scene jump, the ad manager and the nitro sound manager through a test world, then
 * reads the static instance fields and the log. The two managers follow opposite rules: a second
 * AdmobManager takes the field over, while a second SoundManager leaves the first one in it. A
 * manager that lacks what it needs to do its job is expected to write a log entry and carry on.
 */
using CityRush.Engine.Core;
using CityRush.Game.Content;

namespace CityRush.Game.Tests.Core;

public sealed class SceneAndAdTests : GameTestWorld
{
    [Fact]
    public void A_scene_load_component_jumps_to_gameplay_on_its_first_frame()
    {
        var built = new List<int>();
        // Scenes are numbered in the order they are registered, so Menu is 0 and GamePlay is 1.
        // Each builder notes its own number, and the list shows that each was built once, in that
        // order.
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
        var first = World.CreateObject<AdmobManager>("Ads1");
        var second = World.CreateObject<AdmobManager>("Ads2");
        Assert.Same(second, AdmobManager.instance);
        // with no ad network behind it a request is noted by the live manager and nothing is shown
        AdmobManager.instance!.ShowInterstitialAd();
        var noted = Assert.Single(Log.Recent(), e => e.Message.Contains("ShowInterstitialAd requested"));
        Assert.Equal(Engine.Diagnostics.LogLevel.Info, noted.Level);
        // The field holds the second manager by now, so destroying the older one must leave it
        // alone; only the holder's own end clears it.
        World.DestroyNow(first.Object);
        Assert.Same(second, AdmobManager.instance);
        second.rewardType = AdmobManager.SkipMissionReward;
        World.DestroyNow(second.Object);
        Assert.Null(AdmobManager.instance);
    }
}

public sealed class SoundManagerTests : GameTestWorld
{
    [Fact]
    public void The_nitro_sound_loops_until_stopped_and_the_first_manager_stays_the_instance()
    {
        var nitro = GameSounds.Of(World).Get(SoundClipNames.Nitro);
        var obj = World.CreateObject("GameManager");
        // Kept silent on waking, so that a playing source later on can only come from
        // PlayNosSound.
        var source = obj.AddComponent<Engine.Audio.SoundSource>(s => s.playOnWake = false);
        var first = obj.AddComponent<SoundManager>(m => m.nosSound = nitro);
        var second = World.CreateObject<SoundManager>("Other");
        Assert.Same(first, SoundManager.instance);
        Assert.Contains(Log.Recent(), e => e.Message.Contains("has no sound source"));
        second.PlayNosSound(); // no source of its own: it plays nothing, and not on the first one's source
        Assert.False(source.IsPlaying);
        Assert.Null(source.clip);

        SoundManager.instance!.PlayNosSound();
        Assert.True(source.IsPlaying);
        Assert.True(source.loop);
        Assert.Same(nitro, source.clip);
        Run(3f);
        Assert.True(source.IsPlaying);
        SoundManager.instance.StopNosSound();
        Assert.False(source.IsPlaying);
    }
}
