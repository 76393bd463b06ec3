using CityRush.Engine.Core;
using CityRush.Game.Scenes.Glue;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// Plays the garage on its own, a step a second through the operations its buttons call: closes the
/// profile panel, claims the day-1 reward (+1500$, so a fresh 500$ becomes 2000$), enters the garage,
/// buys car 1 (1000$), paints it with swatch 10 (250$), buys two top-speed levels (200$ and 400$) —
/// 1850$ in all, leaving 150$ — and presses Play; the city then drives the car's route.
/// </summary>
public sealed class GarageAutopilot : Component
{
    public const int Car = 1, Swatch = 10, SpeedLevels = 2;

    private float _clock;
    private int _step;

    public int Step => _step;

    protected override void OnFrame()
    {
        _clock += Time.FrameTime;
        if (_clock < 1f + _step) return;
        Do(_step++);
    }

    private void Do(int step)
    {
        var garage = GarageManager.instance;
        var entry = World.FindComponent<GarageEntry>(includeInactive: true);
        switch (step)
        {
            case 0:
                World.FindObject("ProfilePanel")?.SetActive(false);
                DailyReward.instance?.ClaimReward();
                break;
            case 1: entry?.Enter(); break;
            case 2: garage?.EnablePlayer(Car); break;
            case 3: garage?.BuyPlayer(); break;
            case 4:
                garage?.SelectCustomization(2);
                World.FindObject("BodyPaintPanelSwatch" + Swatch)?.GetComponent<ColorApllier>()?.ChooseColor(Swatch);
                break;
            case 5: garage?.BuyBodyColor(); break;
            case 6:
                garage?.SelectCustomization(8);
                UpgradeManager.instance?.Speed();
                break;
            case 7:
            case 8:
                SeperateButtonUpgrade.Instance?.OnClick();
                break;
            case 9:
                garage?.SelectCustomization(1);
                garage?.GOCarSelection();
                break;
            case 10: entry?.Play(); break;
        }
    }
}
