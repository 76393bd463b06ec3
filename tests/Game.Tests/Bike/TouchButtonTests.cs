/*
 * Presses the on-screen buttons and watches the bike respond. WithButtons builds the buttons, ties
 * them to the rig's controls and settles the bike; the tests then aim the scripted mouse at the
 * middle of a button's screen rectangle, or set its pressed flag directly. A press or release
 * takes effect when a frame runs, so a frame always separates an input from its check.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Gameplay;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The on-screen riding buttons, pressed with the mouse through the interface.</summary>
public class TouchButtonTests
{
    private static Vector2 CentreOf(Component button) => button.GetComponent<ScreenRect>()!.ScreenBounds.Center;

    private static BikeRig WithButtons()
    {
        var rig = new BikeRig();
        // Built before settling, so the buttons have been laid out by the time CentreOf reads
        // their bounds.
        TouchButtons.Build(rig.World, rig.Controls);
        rig.Settle(1f);
        return rig;
    }

    [Fact]
    public void Holding_the_throttle_button_rides_and_letting_go_coasts()
    {
        var rig = WithButtons();
        var gas = rig.Controls.AccelerateButton!;
        int downs = 0, ups = 0;
        gas.onButtonDown!.AddListener(() => downs++);
        gas.onButtonUp!.AddListener(() => ups++);

        rig.Keys.MoveMouse(CentreOf(gas)).PressMouse();
        rig.Run(1f);
        Assert.True(gas.isPressed);
        Assert.True(rig.ForwardSpeed > 5f, $"speed {rig.ForwardSpeed}");

        rig.Keys.ReleaseMouse();
        // The release needs this frame to be noticed; the speed taken after it is the one that
        // coasting must bring down.
        rig.Frame();
        float released = rig.ForwardSpeed;
        rig.Run(0.5f);
        Assert.False(gas.isPressed);
        Assert.True(rig.ForwardSpeed < released, "no thrust once the button is up");
        // A press held for a whole second still counts as one down and one up.
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void The_steering_buttons_steer_like_the_keys()
    {
        var rig = WithButtons();
        rig.Keys.MoveMouse(CentreOf(rig.Controls.SteeringLeftButton!)).PressMouse();
        rig.Frame();
        Assert.Equal(-1, rig.Bike.CurrentSteerInput);
        // Let go for a frame first, so the second press begins on the right button.
        rig.Keys.ReleaseMouse();
        rig.Frame();
        rig.Keys.MoveMouse(CentreOf(rig.Controls.SteeringRightButton!)).PressMouse();
        rig.Frame();
        Assert.Equal(1, rig.Bike.CurrentSteerInput);
    }

    [Fact]
    public void Missing_buttons_read_as_released()
    {
        // TouchButtons.Build is not called here, which leaves the controls without buttons.
        var rig = new BikeRig().Settle(1f);
        Assert.Null(rig.Controls.AccelerateButton);
        rig.Run(1f);
        Assert.Equal(0, rig.Bike.CurrentSteerInput);
        Assert.InRange(rig.ForwardSpeed, -1e-3f, 1e-3f);
    }

    [Fact]
    public void A_button_destroyed_or_hidden_while_held_reads_as_released()
    {
        var rig = WithButtons();
        var gas = rig.Controls.AccelerateButton!;
        var left = rig.Controls.SteeringLeftButton!;
        // The flags are set by hand because one mouse cannot hold two buttons.
        gas.isPressed = true;
        left.isPressed = true;
        rig.Frame();
        Assert.Equal(-1, rig.Bike.CurrentSteerInput);

        // Covers both ways of losing a button: steering is destroyed and throttle is hidden, each
        // while held.
        rig.World.Destroy(left.Object);
        gas.Object.SetActive(false);
        rig.Frame();
        rig.Run(1f);
        Assert.Equal(0, rig.Bike.CurrentSteerInput);
        Assert.False(gas.isPressed);
        Assert.True(rig.ForwardSpeed < 0.3f, $"speed {rig.ForwardSpeed}: only the one frame of throttle");
    }
}
