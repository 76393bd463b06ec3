using System.Collections;
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Platform.Tweening;

namespace CityRush.Game;

/// <summary>
/// A timed loading screen: it loads nothing. Each time its object is activated it mutes the game,
/// fills its bar and counts 0 to 100 over <see cref="loadingDelay"/> seconds while status messages
/// fade in and out, then after <see cref="loadingDelay"/> + 5 seconds asks for an interstitial,
/// restores the volume and hides itself. <see cref="Loading"/> and <see cref="SmoothLoader"/> are
/// the two names scenes give it.
/// </summary>
public abstract class LoadingOverlay : Component
{
    public static readonly string[] StatusMessages =
        ["Initializing...", "Collecting data...", "Loading scene...", "Generating terrain...", "Finalizing..."];
    public const string CompletedMessage = "Completed!";
    public const string StartCountText = "0%";
    /// <summary>Seconds the overlay stays after the count ends.</summary>
    public const float ExtraSeconds = 5f;
    /// <summary>Seconds between a message's fade-out and the next message.</summary>
    public const float MessageGap = 1f;

    private static readonly string[] CountTexts = MakeCountTexts();

    /// <summary>When set, the overlay's object survives scene loads.</summary>
    public bool dontDestroyOnLoad;
    /// <summary>Base duration; all the timings derive from it.</summary>
    public float loadingDelay = 5f;
    public TextLabel? countText;
    public TextLabel? infoText;
    /// <summary>Optional progress slider.</summary>
    public SliderWidget? loadingSlider;
    public ImageWidget? fillImage;
    /// <summary>Configuration only.</summary>
    public bool showAd;
    /// <summary>Configuration only.</summary>
    public bool sceneLoadAd;
    /// <summary>Configuration only.</summary>
    public bool topRight;
    public TimedRoutine? loadingRoutine;

    private readonly List<Tween> _tweens = new();
    private TimedRoutine? _messages;

    private float Delay => float.IsFinite(loadingDelay) && loadingDelay > 0f ? loadingDelay : 0f;
    private float FadeSeconds => Delay * 0.1f;

    protected override void OnWake()
    {
        if (!float.IsFinite(loadingDelay) || loadingDelay < 0f)
            Log.Warning($"{GetType().Name} on '{Name}': loading delay {loadingDelay} is not usable; 0 is used");
        if (dontDestroyOnLoad) World.KeepAcrossLoads(Object);
    }

    protected override void OnEnable()
    {
        ResetScreen();
        StopRoutine(loadingRoutine);
        StopRoutine(_messages);
        loadingRoutine = StartRoutine(LoadingRoutine(), nameof(LoadingRoutine));
    }

    protected override void OnDisable()
    {
        StopRoutine(loadingRoutine);
        StopRoutine(_messages);
        KillTweens();
    }

    /// <summary>Back to the start: "0%", an empty fill, no message, the slider at 0.</summary>
    public void ResetScreen()
    {
        KillTweens();
        if (countText != null) countText.text = StartCountText;
        if (fillImage != null) fillImage.FillAmount = 0f;
        if (infoText != null) { infoText.text = string.Empty; infoText.Alpha = 0f; }
        if (loadingSlider != null) loadingSlider.Value = 0f;
    }

    private IEnumerator LoadingRoutine()
    {
        GlobalAudio.SetVolume(World, 0f);
        if (fillImage != null) Keep(fillImage.FillTo(1f, Delay).SetEase(Ease.Linear));
        Keep(World.TweenInt(0, 100, Delay, ShowCount, this).SetEase(Ease.Linear));
        _messages = StartRoutine(StatusMessagesRoutine(), nameof(StatusMessagesRoutine));
        yield return Wait.Seconds(Delay + ExtraSeconds);
        AdmobManager.instance?.ShowInterstitialAd();
        GlobalAudio.SetVolume(World, 1f);
        Object.SetActive(false);
    }

    private void ShowCount(int value)
    {
        if (countText != null) countText.text = CountTexts[Math.Clamp(value, 0, 100)];
        if (loadingSlider != null) loadingSlider.Value = value / 100f;
    }

    private IEnumerator StatusMessagesRoutine()
    {
        foreach (var message in StatusMessages) yield return FadeStep(message, FadeSeconds);
        if (infoText == null) yield break;
        infoText.text = CompletedMessage;
        Keep(infoText.FadeTo(1f, FadeSeconds));
    }

    private IEnumerator FadeStep(string message, float hold)
    {
        if (infoText != null)
        {
            infoText.text = message;
            Keep(infoText.FadeTo(1f, FadeSeconds));
        }
        yield return Wait.Seconds(hold);
        if (infoText != null) Keep(infoText.FadeTo(0f, FadeSeconds));
        yield return Wait.Seconds(MessageGap);
    }

    private void Keep(Tween tween)
    {
        _tweens.RemoveAll(static t => !t.IsActive);
        _tweens.Add(tween);
    }

    // a restarted or hidden overlay must not be written by the tweens of its earlier cycle
    private void KillTweens()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    private static string[] MakeCountTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}

/// <summary>The loading overlay under the name the garage's loading screen uses.</summary>
public sealed class Loading : LoadingOverlay { }

/// <summary>The loading overlay under the name the gameplay HUD's loading panel uses.</summary>
public sealed class SmoothLoader : LoadingOverlay { }
