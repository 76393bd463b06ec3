using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Platform.Tweening;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The claim button: claims the day's reward and, when a reward was given, pops a coin whose
/// animation ends in the daily reward's money-count sound. The button is usable only while a
/// reward is waiting.
/// </summary>
internal sealed class ClaimButtonGlue : Component
{
    [RequiredReference] public DailyReward? reward;
    [RequiredReference] public ButtonWidget? claimButton;
    [RequiredReference] public ImageWidget? coin;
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
