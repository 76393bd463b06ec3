using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Input;
using Zeffrin;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Puts the player in the helicopter and takes them out again with one key, until the open world's
/// vehicle switching arrives. Inside: the helicopter is a free body, its settings, screen, cameras
/// and radar are on, and whatever the player had on screen before is put away. Out (allowed on the
/// ground, or at once after the helicopter is gone): all of that is put back as it was, and a
/// helicopter at rest is parked again (its body kinematic, its engine off).
/// </summary>
public sealed class HeliBoarding : Component
{
    public const float ParkedBelow = 1.5f;

    public HelicopterController? helicopter;
    public GunController? gun;
    public Gasoline? tank;
    public SceneObject? system;
    public SceneObject? canvas;
    public RadarSystem? radar;
    public GyroscopeViewController? gyro;
    /// <summary>Put away while flying, each put back as it was.</summary>
    public SceneObject[] hideWhileFlying = [];
    public Key key = Key.Y;
    /// <summary>Raised after the player is in, and after they are out (the scene parks what they left).</summary>
    public GameEvent onEnter = new(), onLeave = new();
    public bool startInside;

    private bool[] _wasActive = [];
    private bool _lost;

    public bool Inside { get; private set; }

    protected override void OnFirstFrame()
    {
        SetFlying(false);
        if (startInside) Enter();
        else radar?.DeletePlayer(null);
    }

    protected override void OnFrame()
    {
        if (Inside && (helicopter == null || helicopter.IsDestroyed || helicopter.IsExploded))
        {
            // the helicopter is gone: the player is back where they were once its wreck has been seen
            if (!_lost) { _lost = true; CallLater(nameof(Leave), 3f); }
            return;
        }
        if (!InputSystem.Of(World).GetKeyDown(key)) return;
        if (!Inside) Enter();
        else if (helicopter!.IsOnGround || helicopter.DistanceToGround < ParkedBelow) Leave();
    }

    public void Enter()
    {
        if (Inside || helicopter == null || helicopter.IsDestroyed || helicopter.IsExploded) return;
        Inside = true;
        _wasActive = new bool[hideWhileFlying.Length];
        for (int i = 0; i < hideWhileFlying.Length; i++)
        {
            _wasActive[i] = hideWhileFlying[i]?.ActiveSelf ?? false;
            hideWhileFlying[i]?.SetActive(false);
        }
        if (helicopter.HelicopterModel is { } body) body.IsKinematic = false;
        helicopter.Transform.GetChild(0).Object.SetActive(false);
        SetFlying(true);
        canvas?.SetActive(true);
        bool firstTime = system is { ActiveSelf: false } && HelicopterSystemManager.Instance == null;
        system?.SetActive(true);
        if (!firstTime) HelicopterSystemManager.Instance?.Configure();
        radar?.SetPlayer(helicopter.Transform);
        gyro?.SetPlayer(helicopter.Transform);
        onEnter.Invoke();
        Log.Info("Into the helicopter");
    }

    public void Leave()
    {
        if (!Inside) return;
        Inside = false;
        radar?.DeletePlayer(null);
        gyro?.DeletePlayer(null);
        var manager = HelicopterSystemManager.Instance;
        manager?.cameraFPS?.SetActive(false);
        // with nothing else to go back to (the test ground), the chase camera stays on the wreck
        if (!(_lost && hideWhileFlying.Length == 0)) manager?.cameraTPS?.SetActive(false);
        system?.SetActive(false);
        canvas?.SetActive(false);
        if (helicopter is { IsDestroyed: false } heli && !heli.IsExploded)
        {
            GameCanvas.Instance?.slider_Propeller?.SetValueWithoutNotify(0f);
            heli.EngineForce = 0f;
            if (heli.HelicopterModel is { } body) { body.Velocity = default; body.IsKinematic = true; }
            heli.Transform.GetChild(0).Object.SetActive(true);
        }
        SetFlying(false);
        for (int i = 0; i < hideWhileFlying.Length && i < _wasActive.Length; i++) hideWhileFlying[i]?.SetActive(_wasActive[i]);
        onLeave.Invoke();
        Log.Info("Out of the helicopter");
    }

    // a parked helicopter reads no keys, fires nothing and burns nothing
    private void SetFlying(bool on)
    {
        if (helicopter is { IsDestroyed: false }) helicopter.Enabled = on;
        if (gun is { IsDestroyed: false }) gun.Enabled = on;
        if (tank is { IsDestroyed: false }) tank.Enabled = on;
    }
}
