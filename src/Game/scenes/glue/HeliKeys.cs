using CityRush.Engine.Core;
using CityRush.Engine.Input;
using Zeffrin;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The helicopter's own keys, in both control types: G holds the machine gun and M the missiles (as
/// the canvas's fire buttons do), K switches the camera, T swaps keyboard-and-mouse and touch controls.
/// </summary>
public sealed class HeliKeys : Component
{
    public Key gunKey = Key.G, missileKey = Key.M, cameraKey = Key.K, controlsKey = Key.T;

    protected override void OnFrame()
    {
        var canvas = GameCanvas.Instance;
        if (canvas == null) return;
        var input = InputSystem.Of(World);
        if (input.GetKeyDown(gunKey)) canvas.Click_Button_MachineGun_Down();
        if (input.GetKeyDown(missileKey)) canvas.Click_Button_Missle_Down();
        if ((input.GetKeyUp(gunKey) && canvas.isFiringUpdate == 1) || (input.GetKeyUp(missileKey) && canvas.isFiringUpdate == -1))
            canvas.Click_Button_Guns_Up();
        if (input.GetKeyUp(cameraKey)) canvas.Click_Button_CameraSwitch();
        if (input.GetKeyUp(controlsKey)) SwapControls();
    }

    /// <summary>Keyboard and mouse to touch and back; the cursor is the game's only with keys.</summary>
    public static void SwapControls()
    {
        if (HelicopterSystemManager.Instance is not { } system) return;
        var keys = system.controllerType == ControllerType.Mobile;
        system.controllerType = keys ? ControllerType.KeyboardMouse : ControllerType.Mobile;
        if (!keys)
        {
            var input = InputSystem.Of(system.World);
            input.CursorLocked = false;
            input.CursorVisible = true;
        }
        system.Configure();
    }
}
