using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game;

namespace Zeffrin;

/// <summary>
/// The helicopter's package-wide settings: how it is flown, which camera shows it, arcade or
/// simulator flight, and whether the cockpit frame and the radar are shown. On its first frame it
/// sets the canvas up for the controls and puts the camera the settings choose in place.
/// </summary>
public sealed class HelicopterSystemManager : Component
{
    public static HelicopterSystemManager? Instance;

    /// <summary>Where the cockpit frame sits on the canvas with the chase camera and with the cockpit camera.</summary>
    public static readonly Vector2 CockpitUiChase = new(0f, 150f), CockpitUiCockpit = new(0f, -50f);

    public ControllerType controllerType;
    public CameraType cameraType = CameraType.Outdoor_TPS;
    public HelicopterGameType gameType;
    public bool ShowCockpit = true;
    public bool ShowRadar = true;
    /// <summary>The cockpit camera object.</summary>
    public SceneObject? cameraFPS;
    /// <summary>The chase camera object.</summary>
    public SceneObject? cameraTPS;

    protected override void OnWake() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);

    protected override void OnDestroy()
    {
        Singleton.Release(ref Instance, this);
        if (controllerType == ControllerType.KeyboardMouse) FreeCursor();
    }

    protected override void OnDisable()
    {
        // the cursor is the helicopter's only while it flies: leaving it gives the mouse back
        if (controllerType == ControllerType.KeyboardMouse) FreeCursor();
    }

    protected override void OnFirstFrame() => Configure();

    /// <summary>Sets the canvas and the cursor up for the controls, and shows the chosen camera.</summary>
    public void Configure()
    {
        var canvas = GameCanvas.Instance;
        if (controllerType == ControllerType.Mobile)
        {
            canvas?.Configure_For_Mobile();
        }
        else
        {
            canvas?.Configure_For_PCConsole();
            var input = InputSystem.Of(World);
            input.CursorVisible = false;
            input.CursorLocked = true;
        }
        bool chase = cameraType == CameraType.Outdoor_TPS;
        cameraFPS?.SetActive(!chase);
        cameraTPS?.SetActive(chase);
        canvas?.PlaceCockpitUi(chase ? CockpitUiChase : CockpitUiCockpit);
    }

    /// <summary>The camera the player sees the flight through (the radar turns its view marker by it).</summary>
    public Transform? GetCamera() =>
        cameraType != CameraType.Interior_FPS ? cameraTPS?.Transform : cameraFPS?.Transform;

    private void FreeCursor()
    {
        if (Object.World == null) return;
        var input = InputSystem.Of(World);
        input.CursorLocked = false;
        input.CursorVisible = true;
    }
}
