using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Ui;
using Velka;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// The dashboard of the bike being ridden (speed, gear, which bike, crashed or not), and the
/// keyboard's way to the recovery buttons: after a crash R gets back on, and N and B take the next
/// and previous bike. The texts are made once, so a frame allocates nothing.
/// </summary>
public sealed class BikeDashboard : Component
{
    public const int MaxShownSpeed = 400;

    [RequiredReference] public BikeSwitcher? switcher;
    [RequiredReference] public ResetBike? resetBike;
    [RequiredReference] public TextLabel? speedLabel, gearLabel, bikeLabel, stateLabel;
    [RequiredReference] public ImageWidget? getOnImage;
    /// <summary>The GET ON button: shown only while the rider is down and there is a bike to get back on.</summary>
    [RequiredReference] public SceneObject? getOnButton;
    public Key nextBikeKey = Key.N, previousBikeKey = Key.B, getOnKey = Key.R;

    private string[] _speeds = [];
    private string[] _gears = [];
    private readonly Dictionary<VelkaBikeController, string> _names = new();
    private int _shownSpeed = -1, _shownGear = -1;
    private VelkaBikeController? _shownBike;
    private bool _shownCrash;
    private Rgba _getOnColor;

    protected override void OnWake()
    {
        _speeds = new string[MaxShownSpeed + 1];
        for (int i = 0; i <= MaxShownSpeed; i++) _speeds[i] = i + " km/h";
        _gears = new string[8];
        for (int i = 0; i < _gears.Length; i++) _gears[i] = "GEAR " + i;
        if (getOnImage != null) _getOnColor = getOnImage.color;
    }

    protected override void OnFrame()
    {
        var bike = switcher != null ? switcher.GetCurrentBike() : null;
        var input = InputSystem.Of(World);
        var crash = bike?.bikeReferences.ragdollActivator;
        bool crashed = crash != null && crash.isRagdollActivated;

        if (switcher != null)
        {
            if (input.GetKeyDown(nextBikeKey)) switcher.SwitchToNextBike();
            else if (input.GetKeyDown(previousBikeKey)) switcher.SwitchToPreviousBike();
        }
        // while the bike is away the reset key has nothing to reset: it gets the rider back on
        if (crashed && resetBike != null && input.GetKeyDown(getOnKey)) resetBike.UnRagdollBike();

        if (bike == null) return;
        int kmh = Math.Clamp((int)(bike.localBikeVelocity.Length() * 3.6f + 0.5f), 0, MaxShownSpeed);
        if (crashed) kmh = 0;
        if (kmh != _shownSpeed && speedLabel != null) { _shownSpeed = kmh; speedLabel.text = _speeds[kmh]; }
        int gear = Math.Clamp(bike.currentGear, 0, _gears.Length - 1);
        if (gear != _shownGear && gearLabel != null) { _shownGear = gear; gearLabel.text = _gears[gear]; }
        if (bike != _shownBike && bikeLabel != null)
        {
            _shownBike = bike;
            if (!_names.TryGetValue(bike, out var name))
                _names[bike] = name = BikeSwitcher.RemovePrefix(bike.Name, BikeSwitcher.BikeNamePrefix).ToUpperInvariant();
            bikeLabel.text = name;
        }
        if (crashed != _shownCrash)
        {
            _shownCrash = crashed;
            if (stateLabel != null) stateLabel.text = crashed ? "CRASHED - press GET ON (R)" : "";
            if (getOnImage != null) getOnImage.color = crashed ? InterfaceStyle.Accent : _getOnColor;
            getOnButton?.SetActive(crashed);
        }
    }
}
