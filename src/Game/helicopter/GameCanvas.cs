using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game;

namespace Zeffrin;

/// <summary>
/// The helicopter's screen: the propeller (engine power) slider, the fuel gauge, the ammunition
/// labels, the fire and camera buttons, and the cockpit, radar and fuel panels. It sets itself up
/// for touch or for keyboard and mouse, and passes the slider's value to the flight controller.
/// </summary>
public sealed class GameCanvas : Component
{
    public static GameCanvas? Instance;

    /// <summary>The camera button's caption on keyboard controls, naming its key.</summary>
    public const string CameraCaptionForKeys = "Camera (C)";

    public ButtonWidget? button_Missile, button_Machinegun;
    public SceneObject? joystick;
    public ButtonWidget? button_CameraChange;
    /// <summary>What the fire buttons hold: −1 the missile button, 1 the machine-gun button, 0 neither.</summary>
    public int isFiringUpdate;
    public SliderWidget? slider_Propeller;
    public SliderWidget? Slider_CurrentFuel;
    public TextLabel? Text_CurrentFuel;
    public TextLabel? Text_Ammo_Machinegun, Text_Ammo_Missile;
    public SceneObject? GameUI, CockpitUI, RadarUI, GasolineUI;

    protected override void OnWake() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void OnFirstFrame()
    {
        var system = HelicopterSystemManager.Instance;
        CockpitUI?.SetActive(system?.ShowCockpit ?? true);
        RadarUI?.SetActive(system?.ShowRadar ?? true);
    }

    protected override void OnFrame()
    {
        if (HelicopterSystemManager.Instance is { controllerType: ControllerType.KeyboardMouse }
            && InputSystem.Of(World).GetKeyUp(Key.C))
            Click_Button_CameraSwitch();
    }

    public void Configure_For_Mobile() => joystick?.SetActive(true);

    public void Configure_For_PCConsole()
    {
        joystick?.SetActive(false);
        var caption = button_CameraChange?.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (caption != null) caption.text = CameraCaptionForKeys;
    }

    /// <summary>Cockpit view to chase view and back (only while the camera button can be pressed).</summary>
    public void Click_Button_CameraSwitch()
    {
        if (button_CameraChange != null && !button_CameraChange.interactable) return;
        var system = HelicopterSystemManager.Instance;
        if (system == null) return;
        if (system.cameraFPS is { } cockpit && cockpit.ActiveSelf && !cockpit.IsDestroyed)
        {
            cockpit.SetActive(false);
            system.cameraTPS?.SetActive(true);
            PlaceCockpitUi(HelicopterSystemManager.CockpitUiChase);
        }
        else if (system.cameraTPS is { IsDestroyed: false } chase)
        {
            system.cameraFPS?.SetActive(true);
            chase.SetActive(false);
            PlaceCockpitUi(HelicopterSystemManager.CockpitUiCockpit);
        }
    }

    /// <summary>Bound to the propeller slider's value change: the slider is the engine's power.</summary>
    public void Propeller_Height_Update()
    {
        if (slider_Propeller != null) HelicopterController.Instance?.MotorUpdate(slider_Propeller.Value);
    }

    public void UpdateMotorSlider(float EnginePower)
    {
        if (slider_Propeller != null && float.IsFinite(EnginePower)) slider_Propeller.Value = EnginePower;
    }

    public void Hide_GameUI() => GameUI?.SetActive(false);

    public void Click_Button_MachineGun_Down() => isFiringUpdate = 1;
    public void Click_Button_Missle_Down() => isFiringUpdate = -1;
    public void Click_Button_Guns_Up() => isFiringUpdate = 0;

    internal void PlaceCockpitUi(Vector2 anchored)
    {
        if (CockpitUI?.GetComponent<ScreenRect>() is { } rect) rect.AnchoredPosition = anchored;
    }
}
