using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Shows an object (a "next reward in" caption) only while the daily reward is locked.</summary>
internal sealed class ShowWhileRewardLocked : Component
{
    [RequiredReference] public SceneObject? target;

    protected override void OnFrame()
    {
        var reward = DailyReward.instance;
        if (target != null && reward != null && !reward.IsDestroyed) target.SetActive(!reward.IsRewardAvailable());
    }
}
