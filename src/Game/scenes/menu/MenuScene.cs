using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Content;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Garage;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Menu;

/// <summary>
/// Scene 0, the menu and the garage behind it: the managers of the core state, the sound root that
/// lives on across scenes, the menu canvas with its panels — main menu, profile, daily reward,
/// settings, the alert dialog and the loading screen — and the garage (<see cref="GarageScene"/>).
/// </summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        // the automatic quality is chosen once per run: a menu built again must not undo the player's pick
        if (world.FindComponent<AutoQualityManager>(includeInactive: true) == null)
        {
            var bootstrap = world.CreateObject("Bootstrap");
            bootstrap.AddComponent<AutoQualityManager>();
            world.KeepAcrossLoads(bootstrap);
        }
        var audio = BuildAudioRoot(world);

        var managers = world.CreateObject("Managers");
        var menu = managers.AddComponent<MenuManager>();
        var daily = managers.AddComponent<DailyReward>();
        var profile = managers.AddComponent<ProfileManager>();
        var alert = managers.AddComponent<AlertMessage>();
        var claim = managers.AddComponent<ClaimButtonGlue>();

        var canvas = CreateCanvas(world, "MenuCanvas");
        canvas.Object.AddComponent<WidgetGroup>(); // the garage camera fades the menu through it later
        var frame = AddRect(canvas, "Frame");
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);

        var background = Background.Build(frame);
        var main = MainPanel.Build(frame);
        var profilePanel = ProfilePanel.Build(frame);
        var dailyPanel = DailyPanel.Build(frame);
        var settings = SettingsPanel.Build(frame);
        AlertDialog.Build(frame, alert, frame);
        var loading = LoadingScreen.Build(frame);

        // the profile manager opens one of these two on its first frame
        main.Panel.SetActive(false);
        profilePanel.Panel.SetActive(false);
        dailyPanel.Panel.SetActive(false);
        settings.Panel.SetActive(false);

        // the garage sits behind the main menu: its Play leads there, and the garage's Play rides
        var garage = GarageScene.Build(world, managers, frame, main.Panel, background, loading.Object, audio, main.Play);
        menu.currencyText = [main.Balance, dailyPanel.Balance, garage.Balance];
        if (world.GetSystem<AutopilotSwitch>() is { Name: AutopilotSwitch.Garage }) managers.AddComponent<GarageAutopilot>();

        daily.rewardButtons = dailyPanel.DayButtons;
        daily.timerText = [dailyPanel.Timer, main.DailyTimer];
        daily.claimedImageOnPanel = dailyPanel.ClaimedImage;
        claim.reward = daily;
        claim.claimButton = dailyPanel.Claim;
        claim.coin = dailyPanel.FlyingCoin;

        profile.profilePanel = profilePanel.Panel;
        profile.mmPanel = main.Panel;
        profile.flagButtons = profilePanel.FlagButtons;
        profile.avatarButtons = profilePanel.AvatarButtons;
        profile.mainMenuAvatars = main.Avatars;
        profile.genderButtons = profilePanel.GenderButtons;
        profile.nameField = profilePanel.Name;
        profile.ageField = profilePanel.Age;
        profile.mmNameText = main.NameText;
        for (int i = 0; i < profilePanel.FlagButtons.Length; i++) Bind(profilePanel.FlagButtons[i], i, profile.SelectFlags);
        for (int i = 0; i < profilePanel.AvatarButtons.Length; i++) Bind(profilePanel.AvatarButtons[i], i, profile.AvatarSelection);
        for (int i = 0; i < profilePanel.GenderButtons.Length; i++) Bind(profilePanel.GenderButtons[i], i, profile.GenderSelection);
        profilePanel.Name.onEndEdit.AddListener(_ => profile.LoadName());
        profilePanel.Save.onClick.AddListener(() =>
        {
            profile.SaveFinalProfile();
            Swap(profilePanel.Panel, main.Panel);
        });
        profilePanel.Close.onClick.AddListener(() => Swap(profilePanel.Panel, main.Panel));

        audio.qualityButtons = settings.QualityButtons;
        audio.smallLoadPanel = settings.SmallLoad;
        audio.musicSlider = settings.Music;
        audio.soundSlider = settings.Sound;
        audio.steeringButton = settings.Steering;
        audio.arrowsButton = settings.Arrows;

        main.Profile.onClick.AddListener(() => Swap(main.Panel, profilePanel.Panel));
        main.Daily.onClick.AddListener(() => dailyPanel.Panel.SetActive(true));
        main.Settings.onClick.AddListener(() => settings.Panel.SetActive(true));
        main.Exit.onClick.AddListener(() => AlertMessage.Instance?.ShowAlert_YesNo("Exit", "Quit the game?", world.Quit, null));
        dailyPanel.Close.onClick.AddListener(() => dailyPanel.Panel.SetActive(false));
        settings.Close.onClick.AddListener(() => settings.Panel.SetActive(false));
    }

    /// <summary>The sound root: the manager first on its object, so that a copy made when the menu
    /// is built again removes its object before its sources and limiter wake.</summary>
    private static AudioManager BuildAudioRoot(World world)
    {
        var clips = GameSounds.Of(world);
        var root = world.CreateObject("AudioRoot");
        var audio = root.AddComponent<AudioManager>();
        var bg = root.AddComponent<SoundSource>(s => { s.clip = clips.Get(SoundClipNames.Music); s.loop = true; });
        var sfx = root.AddComponent<SoundSource>(s => s.playOnWake = false);
        var ui = root.AddComponent<SoundSource>(s => s.playOnWake = false);
        var nos = root.AddComponent<SoundSource>(s => { s.clip = clips.Get(SoundClipNames.Nitro); s.loop = true; s.playOnWake = false; });
        var money = root.AddComponent<SoundSource>(s => { s.clip = clips.Get(SoundClipNames.CoinCount); s.loop = true; s.playOnWake = false; });
        root.AddComponent<FrameRateManager>();
        audio.bgAudioSource = bg;
        audio.sfxAudioSource = sfx;
        audio.uiAudioSource = ui;
        audio.nosAudioSource = nos;
        audio.moneyCountSource = money;
        audio.nosClip = clips.Get(SoundClipNames.Nitro);
        audio.sfxClips = [clips.Get(SoundClipNames.Horn), clips.Get(SoundClipNames.Pickup)];
        audio.uiClips = [clips.Get(SoundClipNames.Click)];
        audio.musicSource = bg;
        audio.soundSources = [sfx, ui, money];
        return audio;
    }

    private static void Bind(SceneObject button, int index, Action<int> select) =>
        button.GetComponent<ButtonWidget>()!.onClick.AddListener(() => select(index));

    private static void Swap(SceneObject hide, SceneObject show)
    {
        hide.SetActive(false);
        show.SetActive(true);
    }
}
