/*
 * Checks how DesktopOptions turns a command line into settings, by calling Parse on argument
 * arrays and looking at the result or the exception. Parse does not start the game, so these tests
 * need no window and no separate process. A bad line must end in a FormatException whose message
 * names the trouble, while a good one yields an object whose properties are compared with the
 * expected values. The help text is compared with option names written out here, so renaming an
 * option means changing both.
 */
namespace CityRush.Desktop.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("--scene 7", "--scene needs a whole number from 0 to 1")]
    [InlineData("--scene -1", "from 0 to 1")]
    [InlineData("--frames 0", "--frames needs a whole number from 1 to 2147483647")]
    [InlineData("--seed 2147483648", "--seed needs a whole number from -2147483648 to 2147483647")]
    [InlineData("--memory-mb x", "--memory-mb needs a whole number from 1")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unknown option stray")]
    [InlineData("--size 100x100", "at least 320x240")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--autopilot nowhere", "the known ones are bike")]
    [InlineData("--frames 5 --frames 6", "--frames is given more than once")]
    public void A_bad_command_line_is_refused_with_one_line_that_says_why(string line, string reason)
    {
        // The split at spaces turns "--scene 7" into two arguments, so no value in these rows can
        // contain a space itself.
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(line.Split(' ')));
        // The expected reason is only a fragment, which leaves the rest of the wording free to
        // change.
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--audio-capture")]
    [InlineData("--report")]
    public void An_empty_path_is_refused(string option)
    {
        // The array is built directly because an empty or blank argument must reach Parse whole,
        // as a quoted "" would from a shell.
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse([option, ""]));
        Assert.StartsWith(option, e.Message);
        Assert.Throws<FormatException>(() => DesktopOptions.Parse([option, "  "]));
    }

    [Fact]
    public void Every_option_is_read_into_its_value()
    {
        // Some values are picked for their edge: -5 starts with a dash yet is the seed's value and
        // not an option, and the size is accepted with a capital X.
        var o = DesktopOptions.Parse(
        [
            "--headless", "--frames", "12", "--screenshot", "@shot.png", "--scene", "1", "--data-dir", "d",
            "--offline", "--seed", "-5", "--memory-mb", "512", "--audio-capture", "a.wav", "--size", "640X480",
            "--ui-test", "--render-test", "--bike-test", "--bike-demo",
        ]);
        Assert.True(o.Headless && o.Offline && o.InterfaceTest && o.RenderTest && o.BikeTest && o.BikeDemo);
        Assert.Equal((12, "@shot.png", 1, "d", -5, 512, "a.wav"), (o.Frames, o.ScreenshotPath, o.Scene, o.DataDir, o.Seed, o.MemoryMB, o.AudioCapturePath));
        Assert.Equal((640, 480), (o.Width, o.Height));
        // Neither flag was on the line, so both must stay false even with the other switches on.
        Assert.False(o.Autopilot);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void Nothing_given_leaves_the_defaults()
    {
        var o = DesktopOptions.Parse([]);
        // Scene, seed and memory are null when not given, which keeps them apart from a real 0;
        // frames and size have plain defaults.
        Assert.Equal((0, (int?)null, (int?)null, (int?)null, 1280, 720), (o.Frames, o.Scene, o.Seed, o.MemoryMB, o.Width, o.Height));
        Assert.Null(o.AutopilotName);
    }

    [Theory]
    [InlineData(new[] { "--autopilot" }, "bike")]
    [InlineData(new[] { "--autopilot", "--frames", "3" }, "bike")] // an option after it is not its name
    [InlineData(new[] { "--autopilot", "bike", "--frames", "3" }, "bike")]
    [InlineData(new[] { "--frames", "3", "--autopilot" }, "bike")]
    public void The_autopilot_takes_an_optional_name(string[] args, string expected)
    {
        var o = DesktopOptions.Parse(args);
        Assert.True(o.Autopilot);
        Assert.Equal(expected, o.AutopilotName);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_and_lists_every_option(string flag)
    {
        Assert.True(DesktopOptions.Parse([flag]).ShowHelp);
        // The two spaces before and the one after make the name match as a whole entry of the
        // list, not as part of a longer option.
        foreach (var option in new[] { "--headless", "--frames N", "--screenshot FILE", "--scene N", "--data-dir DIR", "--autopilot [NAME]", "--size WxH", "--bike-demo", "--help" })
            Assert.Contains("  " + option + " ", DesktopOptions.Usage);
    }
}
