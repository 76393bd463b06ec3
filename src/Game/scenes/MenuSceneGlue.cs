using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Platform.Tweening;

namespace CityRush.Game.Scenes;

/// <summary>Lays the menu out in a 1280 × 720 frame scaled to fit the window, stretched to fill it
/// on the longer side, so panels keep their proportions at any window size.</summary>
internal sealed class MenuLayoutScaler : Component
{
    public ScreenCanvas? canvas;
    private ScreenRect? _frame;
    private Vector2 _fitted;

    protected override void OnWake()
    {
        _frame = GetComponent<ScreenRect>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_frame == null || canvas == null) return;
        var screen = canvas.Rect.Size;
        if (screen == _fitted || !(screen.X > 0f) || !(screen.Y > 0f)) return;
        _fitted = screen;
        float scale = MathF.Min(screen.X / MenuSceneKit.Reference.X, screen.Y / MenuSceneKit.Reference.Y);
        _frame.Pin(new Vector2(0.5f), Vector2.Zero, screen / scale);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// The Play button's steps, until the garage owns them: show the loading screen, wait 1 s, load
/// "GamePlay". A second press while they run does nothing.
/// </summary>
public sealed class MenuPlayButton : Component
{
    public SceneObject? loadingScreen;
    private TimedRoutine? _playing;

    public void Play()
    {
        if (_playing is { IsRunning: true }) return;
        _playing = StartRoutine(PlaySteps(), nameof(PlaySteps));
    }

    private IEnumerator PlaySteps()
    {
        loadingScreen?.SetActive(true);
        yield return Wait.Seconds(SceneFlow.PlayLoadDelay);
        World.Scenes.LoadAsync(SceneFlow.GamePlaySceneName);
    }
}

/// <summary>
/// The claim button: claims the day's reward and, when a reward was given, pops a coin whose
/// animation ends in the daily reward's money-count sound. The button is usable only while a
/// reward is waiting.
/// </summary>
internal sealed class ClaimButtonGlue : Component
{
    public DailyReward? reward;
    public ButtonWidget? claimButton;
    public ImageWidget? coin;
    public const string ClaimCaption = "CLAIM", ClaimedCaption = "CLAIMED";

    private TextLabel? _caption;

    protected override void OnFirstFrame()
    {
        claimButton?.onClick.AddListener(Claim);
        _caption = claimButton?.GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (claimButton == null || reward == null) return;
        bool available = reward.IsRewardAvailable();
        claimButton.interactable = available;
        if (_caption != null) _caption.text = available ? ClaimCaption : ClaimedCaption;
    }

    private void Claim()
    {
        if (reward == null) return;
        int before = MenuManager.Instance?.GetPlayerCurrency() ?? 0;
        reward.ClaimReward();
        if ((MenuManager.Instance?.GetPlayerCurrency() ?? 0) == before || coin == null) return;
        coin.Object.SetActive(true);
        coin.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        coin.Transform.ScaleTo(1.25f, 0.45f).SetEase(Ease.BackOut).OnComplete(() =>
        {
            coin.Object.SetActive(false);
            reward.OnCompleteAnim();
        });
    }
}
