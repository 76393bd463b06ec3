using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// The persistent sound manager: music and effect volumes with their sliders, named effect and
/// interface clips, the money-count sound; it also carries the menu's quality and control-style
/// buttons. The first one lives for the whole process; a copy in a later scene hands its scene's
/// controls to the first and removes itself, so a menu built again is wired to the live manager.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance;

    [RequiredReference] public SoundSource? bgAudioSource;
    [RequiredReference] public SoundSource? sfxAudioSource;
    [RequiredReference] public SoundSource? uiAudioSource;
    /// <summary>Looping, not playing on wake; no operation plays it.</summary>
    [RequiredReference] public SoundSource? nosAudioSource;
    /// <summary>The money-count sound, played by the daily reward.</summary>
    [RequiredReference] public SoundSource? moneyCountSource;
    public SoundClip?[] sfxClips = [];
    public SoundClip?[] uiClips = [];
    /// <summary>No operation uses it.</summary>
    public SoundClip? nosClip;
    public float musicVolume = 1f;
    public float sfxVolume = 1f;
    public float uiVolume = 1f;
    /// <summary>No operation uses it.</summary>
    public List<SoundSource> sources = new();
    /// <summary>The menu's quality buttons; child 0 of each is its selection mark.</summary>
    public SceneObject?[] qualityButtons = [];
    public SceneObject? smallLoadPanel;
    /// <summary>The source the music slider controls.</summary>
    [RequiredReference] public SoundSource? musicSource;
    /// <summary>The sources the effects slider controls.</summary>
    public SoundSource?[] soundSources = [];
    public SliderWidget? musicSlider;
    public SliderWidget? soundSlider;
    /// <summary>Child 0 of each marks the style that is NOT selected.</summary>
    public SceneObject? steeringButton;
    public SceneObject? arrowsButton;

    private readonly Dictionary<string, SoundClip> sfxDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> uiDictionary = new(StringComparer.Ordinal);
    private SliderWidget? _wiredMusic, _wiredSound;
    private int _markedQuality = int.MinValue;
    private TimedRoutine? _smallLoad;
    private bool _started;

    protected override void OnWake()
    {
        if (!Singleton.Claim(ref Instance, this, SingletonPolicy.SurvivesLoads))
        {
            Instance!.AdoptMenuControls(this); // the copy's object goes at the end of the frame
            return;
        }
        BuildMap(sfxClips, sfxDictionary);
        BuildMap(uiClips, uiDictionary);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref Instance, this);
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        _started = true;
        bgAudioSource ??= AddSource(loop: true);
        sfxAudioSource ??= AddSource(loop: false);
        uiAudioSource ??= AddSource(loop: false);
        nosAudioSource ??= AddSource(loop: true);
        ApplyVolumes();
        WireSliders();
        UpdateControlsUI();
        MarkQuality(World.Services.Display.QualityLevel);
    }

    // the marks follow the engine's level, whoever set it (the automatic tiers, the low-memory rule, a button)
    protected override void OnFrame()
    {
        int level = World.Services.Display.QualityLevel;
        if (level != _markedQuality) MarkQuality(level);
    }

    // ---- named clips ----

    public void PlaySFX(string clipName)
    {
        if (sfxAudioSource != null && sfxDictionary.TryGetValue(clipName ?? string.Empty, out var clip))
            sfxAudioSource.PlayOneShot(clip, ValidScale(sfxVolume));
    }

    public void PlayUIAudio(string clipName)
    {
        if (uiAudioSource != null && uiDictionary.TryGetValue(clipName ?? string.Empty, out var clip))
            uiAudioSource.PlayOneShot(clip, ValidScale(uiVolume));
    }

    /// <summary>The first clip of the array with that name, or none.</summary>
    public SoundClip? GetClipByName(string clipName, SoundClip?[] clips)
    {
        foreach (var clip in clips) if (clip != null && clip.Name == clipName) return clip;
        return null;
    }

    // ---- volumes ----

    public void SetMusicVolume(float v) { if (TryVolume(ref v, nameof(SetMusicVolume))) { musicVolume = v; ApplyVolumes(); } }
    public void SetSFXVolume(float v) { if (TryVolume(ref v, nameof(SetSFXVolume))) { sfxVolume = v; ApplyVolumes(); } }
    public void SetUIVolume(float v) { if (TryVolume(ref v, nameof(SetUIVolume))) { uiVolume = v; ApplyVolumes(); } }

    /// <summary>The music slider's handler: the music source's volume, stored.</summary>
    public void SetMusic(float v)
    {
        if (musicSource == null || !TryVolume(ref v, nameof(SetMusic))) return;
        musicSource.volume = v;
        World.Preferences.SetFloat(ProgressKeys.MusicVolume, v);
    }

    /// <summary>The effects slider's handler: every effect source's volume, stored.</summary>
    public void SetSoundVolume(float v)
    {
        if (soundSources.Length == 0 || !TryVolume(ref v, nameof(SetSoundVolume))) return;
        foreach (var source in soundSources) if (source != null) source.volume = v;
        World.Preferences.SetFloat(ProgressKeys.SFXVolume, v);
    }

    // ---- control style: child 0 marks the style that is not selected ----

    public void UpdateControlsUI()
    {
        switch (ControlStyle.Stored(World))
        {
            case ControlStyle.Steering:
                SelectionMarks.SetMark(steeringButton, false);
                SelectionMarks.SetMark(arrowsButton, true);
                break;
            case ControlStyle.Arrows:
                SelectionMarks.SetMark(arrowsButton, false);
                SelectionMarks.SetMark(steeringButton, true);
                break;
        }
    }

    public void SterringControlButton() { ControlStyle.Choose(World, steering: true); UpdateControlsUI(); }

    public void ArrowsControlButton() { ControlStyle.Choose(World, steering: false); UpdateControlsUI(); }

    // ---- quality ----

    /// <summary>The menu's quality buttons' handler. Levels 2 to 5 mark the button before their number.
    /// "QualityLevel" is a record of the last pick only: each run the memory tier chooses the level
    /// again, so a device never starts above what its memory carries.</summary>
    public void SetQuality(int number)
    {
        if (!QualitySettings.TrySetLevel(World, number, nameof(AudioManager))) return;
        World.Preferences.SetInt(ProgressKeys.QualityLevel, number);
        MarkQuality(number);
        if (smallLoadPanel != null)
        {
            StopRoutine(_smallLoad);
            _smallLoad = StartRoutine(SmallLoad.Show(smallLoadPanel), "SmallLoad");
        }
    }

    /// <summary>The button that marks a quality level: the one before its number for 2 to 5.</summary>
    public static int MarkIndexFor(int number) => number >= 2 && number <= 5 ? number - 1 : number;

    private void MarkQuality(int number)
    {
        _markedQuality = number;
        foreach (var b in qualityButtons) SelectionMarks.SetMark(b, false);
        int index = MarkIndexFor(number);
        if (index >= 0 && index < qualityButtons.Length) SelectionMarks.SetMark(qualityButtons[index], true);
    }

    // ---- wiring ----

    /// <summary>Takes over the interface controls of a copy made by a later scene (whose own
    /// sources go with it), so the rebuilt menu's sliders and buttons act on this manager.</summary>
    public void AdoptMenuControls(AudioManager copy)
    {
        qualityButtons = copy.qualityButtons;
        smallLoadPanel = copy.smallLoadPanel;
        musicSlider = copy.musicSlider;
        soundSlider = copy.soundSlider;
        steeringButton = copy.steeringButton;
        arrowsButton = copy.arrowsButton;
        if (!_started) return; // the first frame wires them
        WireSliders();
        UpdateControlsUI();
        MarkQuality(World.Services.Display.QualityLevel);
    }

    private void WireSliders()
    {
        var store = World.Preferences;
        float music = store.GetFloat(ProgressKeys.MusicVolume, ProgressKeys.DefaultVolume);
        float sound = store.GetFloat(ProgressKeys.SFXVolume, ProgressKeys.DefaultVolume);
        if (musicSlider != null) { musicSlider.Value = music; music = musicSlider.Value; }
        if (soundSlider != null) { soundSlider.Value = sound; sound = soundSlider.Value; }
        SetMusic(music);
        SetSoundVolume(sound);
        if (musicSlider != null && !ReferenceEquals(_wiredMusic, musicSlider))
        {
            musicSlider.onValueChanged.AddListener(SetMusic);
            _wiredMusic = musicSlider;
        }
        if (soundSlider != null && !ReferenceEquals(_wiredSound, soundSlider))
        {
            soundSlider.onValueChanged.AddListener(SetSoundVolume);
            _wiredSound = soundSlider;
        }
    }

    private void ApplyVolumes()
    {
        if (bgAudioSource != null) bgAudioSource.volume = musicVolume;
        if (sfxAudioSource != null) sfxAudioSource.volume = sfxVolume;
        if (uiAudioSource != null) uiAudioSource.volume = uiVolume;
    }

    private SoundSource AddSource(bool loop) =>
        Object.AddComponent<SoundSource>(s => { s.loop = loop; s.playOnWake = false; });

    private static void BuildMap(SoundClip?[] clips, Dictionary<string, SoundClip> map)
    {
        map.Clear();
        foreach (var clip in clips) if (clip != null) map[clip.Name] = clip;
    }

    /// <summary>A volume must be a number; it is held to 0..1.</summary>
    private bool TryVolume(ref float v, string who)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"AudioManager: {who}(NaN) ignored; the volume is unchanged");
            return false;
        }
        v = Math.Clamp(v, 0f, 1f);
        return true;
    }

    private static float ValidScale(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
