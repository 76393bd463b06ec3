/*
 * Plays a timed script of button presses on a bike: the first frame starts one routine, which runs
 * its holds in sequence, about 19 seconds in all, and then ends.
 */
using System.Collections;
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Engine.Timing;
using Velka;

namespace CityRush.Game.Scenes.Dev;

/// <summary>Rides its bike through a fixed loop by holding the bike's on-screen buttons.</summary>
public sealed class BikeDemoRide : Component
{
    /// <summary>
    /// Set this before the first frame; it is checked only then, and without a bike the ride never
    /// starts.
    /// </summary>
    public VelkaBikeController? bike;

    protected override void OnFirstFrame()
    {
        if (bike.Exists()) StartRoutine(Ride(), nameof(Ride));
    }

    private IEnumerator Ride()
    {
        var input = bike!.bikeInput;
        yield return Hold(6f, input.AccelerateButton); // over the jump
        yield return Hold(1.5f, input.AccelerateButton, input.SteeringLeftButton);
        yield return Hold(1.5f, input.AccelerateButton, input.SteeringRightButton);
        yield return Hold(2f, input.ReverseButton);
        yield return Hold(3f, input.AccelerateButton, input.ReverseButton, input.SteeringLeftButton);
        yield return Hold(3f, input.AccelerateButton, input.WheelieButton);
        yield return Hold(2f, input.ReverseButton);
    }

    private static IEnumerator Hold(float seconds, params UiButton_Velka?[] buttons)
    {
        // A null button is skipped, but the step still lasts its full time.
        foreach (var b in buttons) if (b != null) b.isPressed = true;
        yield return Wait.Seconds(seconds);
        // Released here so that no press leaks into the next step, which presses its own set
        // again.
        foreach (var b in buttons) if (b != null) b.isPressed = false;
    }
}
