using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>
/// The gameplay HUD, so far the part the player's car needs: the dashboard bound to the selected
/// car's speed label, the nitro gauge, the nitro button and its torque boost, the nitro screen
/// effect and the driving-control choice. Panels, pauses and scene changes come with the mission work.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;

    public CarDashboard? dashboard;
    /// <summary>The car's driving controls canvas.</summary>
    public SceneObject? carCanvas;
    public ImageWidget? nosSlider;
    public SceneObject? nosCamEffect;
    public ButtonWidget? nosButton;

    private Player? currentPlayer;
    private SceneObject? player;
    private CarController? carController;

    public Player? CurrentPlayer => currentPlayer;
    public CarController? CarController => carController;

    protected override void OnWake()
    {
        if (!Singleton.IsLive(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        GlobalAudio.SetVolume(World, 1f);
        var missions = GameManager.instance;
        player = missions?.SelectedCar(GameStats.selectedPlayer);
        if (player == null)
        {
            // an index the list does not have: the car the mission manager chose instead, if any
            player = missions?.player?.Object;
            Log.Warning($"HUD: no player car at garage index {GameStats.selectedPlayer}; " +
                        (player != null ? $"bound to '{player.Name}' instead" : "the car HUD is not bound"));
            if (player == null) return;
        }
        currentPlayer = player.GetComponent<Player>();
        carController = player.GetComponent<CarController>();
        if (dashboard != null)
        {
            dashboard.kmhText = currentPlayer?.kmhText ?? dashboard.kmhText;
            dashboard.car = carController;
        }
        UpdateNosUI(1f);
    }

    public void UpdateNosUI(float percentage)
    {
        if (nosSlider != null) nosSlider.FillAmount = percentage;
    }

    public void NotifyNosUsage(float percentage) => UpdateNosUI(percentage);

    // floating point does not always give back a + b − b = a: the level before the boost is kept,
    // and put back exactly when nothing else changed the torque during the burn
    private float _torqueBeforeBoost, _torqueWhileBoosted;
    private bool _boosted;

    /// <summary>Bound to the nitro button's press: more torque, and the nitro's effects.</summary>
    public void NosTorqueIncrease(float torque)
    {
        if (carController != null)
        {
            _torqueBeforeBoost = carController.maxEngineTorque;
            carController.maxEngineTorque += torque;
            _torqueWhileBoosted = carController.maxEngineTorque;
            _boosted = true;
        }
        Status()?.SetNosEffect(true);
    }

    /// <summary>Bound to the nitro button's release: the same torque taken off again.</summary>
    public void NosTorqueDecrease(float torque)
    {
        if (carController != null)
        {
            if (_boosted && carController.maxEngineTorque == _torqueWhileBoosted) carController.maxEngineTorque = _torqueBeforeBoost;
            else carController.maxEngineTorque -= torque;
            _boosted = false;
        }
        Status()?.SetNosEffect(false);
    }

    private Player? Status() => carController?.GetComponent<Player>() ?? currentPlayer;

    public void Steering() => MobileControlSetting.mode = MobileControlMode.SteeringWheel;
    public void Buttons() => MobileControlSetting.mode = MobileControlMode.TouchScreen;

    public void ChangeControl()
    {
        switch (DrivingControlToggle.Next(World.Preferences))
        {
            case DrivingControlToggle.Outcome.SelectTouchButtons:
                Buttons();
                World.Preferences.SetInt(ProgressKeys.Control, 1);
                break;
            case DrivingControlToggle.Outcome.SelectSteeringWheel:
                Steering();
                World.Preferences.SetInt(ProgressKeys.Control, 0);
                break;
        }
    }
}
