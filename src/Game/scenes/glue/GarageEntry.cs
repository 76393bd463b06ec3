using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The way between the main menu and the garage behind it: the menu's Play shows the showroom and
/// the garage's screen (on the car list, the ad button set to unlock a car); the garage's Menu
/// button goes back. While the garage is open it names the shown car in the top bar.
/// </summary>
public sealed class GarageEntry : Component
{
    public SceneObject? mainMenu, background, garageUi, garageCamera;
    public GarageManager? garage;
    public TextLabel? carName;
    public string[] carNames = [];
    private int _named = -1;

    public bool IsOpen => garageUi != null && garageUi.ActiveSelf;

    public void Enter()
    {
        mainMenu?.SetActive(false);
        background?.SetActive(false);
        garageUi?.SetActive(true);
        garageCamera?.SetActive(true);
        if (garage == null) return;
        garage.GOCarSelection();
        garage.ChangeReward(RewardTypes.CarBuy);
        garage.SetUI();
    }

    public void Leave()
    {
        garage?.OnBackCarSelection();
        garageUi?.SetActive(false);
        garageCamera?.SetActive(false);
        background?.SetActive(true);
        mainMenu?.SetActive(true);
    }

    /// <summary>Play rides the chosen car; with a locked car on show it rides car 0, as leaving the list does.
    /// A second press while the loading screen is up does nothing.</summary>
    public void Play()
    {
        // a second press while the loading screen is up would start a second load
        if (garage == null || garage.loadingScreen is { ActiveSelf: true }) return;
        garage.OnBackCarSelection();
        garage.Selected();
    }

    protected override void OnFrame()
    {
        if (garage == null || carName == null || !IsOpen) return;
        int shown = -1;
        for (int i = 0; i < garage.playerCars.Length; i++)
            if (garage.playerCars[i] is { ActiveSelf: true }) { shown = i; break; }
        if (shown == _named || shown < 0 || shown >= carNames.Length) return;
        _named = shown;
        carName.text = carNames[shown];
    }
}
