using System.Globalization;

namespace CityRush.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    public int? Seed { get; private set; }
    public int? MemoryMB { get; private set; }
    public string? AudioCapturePath { get; private set; }
    /// <summary>Where the JSON run report goes at exit; null writes none.</summary>
    public string? ReportPath { get; private set; }
    public bool Autopilot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool ShowHelp { get; private set; }
    public bool InterfaceTest { get; private set; }
    public bool RenderTest { get; private set; }
    public bool BikeTest { get; private set; }
    public bool BikeDemo { get; private set; }

    public const string Usage = """
        CityRush — a city action-driving game.

        Options:
          --headless            run without a window (no drawing, no sound device)
          --frames N            run N frames, then quit (exit code 0, or 1 on an unhandled error)
          --screenshot FILE     save the last drawn frame as a PNG (with --frames, or on quit)
          --scene N             start in scene N (0 menu and garage, 1 GamePlay)
          --data-dir DIR        where progress, settings and the log are kept
                                (default: $CITYRUSH_DATA_DIR, else the user's data folder/CityRush)
          --offline             play as if there were no internet connection
          --seed N              seed the game's random numbers
          --memory-mb N         pretend the machine has N MB of memory (quality tiers)
          --audio-capture FILE  also write the sound mix to a WAV file
          --report FILE         at exit, write a JSON summary of the run to FILE
          --autopilot           let the game drive itself (benchmarks, end-to-end checks)
          --size WxH            window size in pixels (default 1280x720)
          --ui-test             show the interface test panel (one of every widget)
          --render-test         show the renderer's test street (lights, fog, particles, people)
          --bike-test           ride the bike on open ground with a jump
          --bike-demo           the same, with the bike riding itself
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
            int NextInt(int min) =>
                int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min
                    ? v : throw new FormatException($"{a} needs a whole number of at least {min}");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--scene": o.Scene = NextInt(0); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--offline": o.Offline = true; break;
                case "--seed": o.Seed = NextInt(int.MinValue); break;
                case "--memory-mb": o.MemoryMB = NextInt(1); break;
                case "--audio-capture": o.AudioCapturePath = Next(); break;
                case "--report": o.ReportPath = Next(); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240)
                        throw new FormatException("--size needs WIDTHxHEIGHT, at least 320x240");
                    o.Width = w; o.Height = h; break;
                case "--ui-test": o.InterfaceTest = true; break;
                case "--render-test": o.RenderTest = true; break;
                case "--bike-test": o.BikeTest = true; break;
                case "--bike-demo": o.BikeDemo = true; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new FormatException($"unknown option {a} (see --help)");
            }
        }
        return o;
    }

    /// <summary>The data folder: the option, else the environment variable, else the user's data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("CITYRUSH_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "CityRush");
    }
}
