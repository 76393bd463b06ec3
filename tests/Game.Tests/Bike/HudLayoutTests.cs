/*
 * Runs the gameplay rig at chosen window sizes and states, then reads back the pixel rectangles
 * its interface settled on. The first test sweeps five window shapes and compares each control
 * with the screen and with the other controls. The second checks that height follows the window in
 * proportion. The third puts the dashboard into its longest texts and compares the width a text
 * needs with the width its label has. In all of them a change needs at least one frame before the
 * layout or a dashboard text shows it, so the frame calls must stay between setting and reading.
 */
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Gameplay;

namespace CityRush.Game.Tests.Bike;

/// <summary>The bike's screen scales and anchors as the menu does: at any window size every control
/// is on screen and none covers another.</summary>
public class HudLayoutTests
{
    // every control of the screen, GET ON too (hidden while riding, where the others already are)
    private static readonly string[] Controls =
    [
        "SteeringLeftButton", "SteeringRightButton", "ReverseButton", "AccelerateButton", "HandBrakeButton", "WheelieButton",
        "PreviousBikeButton", "NextBikeButton", "ResetBikeButton", "UnRagdollBikeButton", "Dashboard", "Keys",
    ];

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]  // 4:3: the layout stretches on the longer side
    [InlineData(2560, 1080)] // ultra wide
    public void Every_control_is_on_screen_and_none_overlaps_another(int width, int height)
    {
        // The size goes in before the frames run; bounds read earlier would belong to the rig's
        // starting window.
        using var g = new GamePlayRig();
        g.Display.Width = width;
        g.Display.Height = height;
        g.Frames(2);
        var canvas = g.World.FindObject(Hud.CanvasName)!.Transform;
        // A name missing from the canvas throws here, so a renamed control fails the test instead
        // of dropping out of it.
        var controls = Controls.Select(name => (name, box: canvas.Find(name)!.Object.GetComponent<ScreenRect>()!.ScreenBounds)).ToList();

        foreach (var (name, box) in controls)
        {
            Assert.True(box.XMin >= 0f && box.YMin >= 0f && box.XMax <= width && box.YMax <= height, $"{name} {box} is off the {width}x{height} screen");
            // One twentieth of the height is 22.5 px in the 450 window and 54 px in the 1080 ones.
            Assert.True(box.Height >= height * 0.05f, $"{name} {box} is too small to read or press at {width}x{height}");
        }
        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
            {
                var (n1, r1) = controls[a];
                var (n2, r2) = controls[b];
                // The comparisons are strict, so boxes that share just an edge pass: with spans 0
                // to 100 and 100 to 200, 100 < 100 is false.
                bool overlap = r1.XMin < r2.XMax && r2.XMin < r1.XMax && r1.YMin < r2.YMax && r2.YMin < r1.YMax;
                Assert.False(overlap, $"{n1} {r1} overlaps {n2} {r2} at {width}x{height}");
            }
    }

    [Fact]
    public void The_controls_grow_and_shrink_with_the_window()
    {
        using var g = new GamePlayRig();
        float Gas()
        {
            g.Frames(1);
            return g.World.FindObject("AccelerateButton")!.GetComponent<ScreenRect>()!.ScreenBounds.Height;
        }
        float normal = Gas();
        g.Display.Width = 800; g.Display.Height = 450;
        // The ratios take the rig's starting window to be 720 high: 450 / 720 gives 0.625 of the
        // normal height, and 1080 / 720 gives 1.5.
        Assert.Equal(normal * 450f / 720f, Gas(), 1);
        g.Display.Width = 1920; g.Display.Height = 1080;
        Assert.Equal(normal * 1.5f, Gas(), 1);
    }

    [Fact]
    public void The_dashboard_texts_fit_their_labels_in_every_state()
    {
        using var g = new GamePlayRig();
        g.Frames(2);
        var dashboard = g.World.FindObject("Dashboard")!.Transform;
        TextLabel Label(string name) => dashboard.Find(name)!.Object.GetComponent<TextLabel>()!;
        void Fits(string name)
        {
            var label = Label(name);
            Assert.True(label.PreferredWidth <= label.Rect.Width, $"'{label.text}' needs {label.PreferredWidth} px, {name} has {label.Rect.Width}");
        }
        // The list only sets the number of rounds; the bike itself changes at the end of a round,
        // so the starting bike is measured first.
        foreach (var _ in g.Switcher.bikes) // every bike's name
        {
            Fits("Bike");
            g.Switcher.SwitchToNextBike();
            g.Frames(1);
        }
        // Written by hand and measured with no frame in between, which leaves the dashboard no
        // chance to put the real speed back.
        Label("Speed").text = Game.Scenes.Glue.BikeDashboard.MaxShownSpeed + " km/h";
        Fits("Speed");
        g.Crash.ForceActivateRagdoll();
        g.Frames(2);
        Assert.StartsWith("CRASHED", Label("State").text);
        Fits("State");
        Fits("Gear");
    }
}
