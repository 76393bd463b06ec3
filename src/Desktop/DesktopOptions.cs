/*
 * Turns the command line into one object of run settings and builds the help text from the same
 * option definitions. Parse runs those definitions over the arguments, reports the first problem
 * as a FormatException, copies the values with Read and then applies Check. The setters are
 * private, so a run gets its settings from Parse and only reads them afterwards. Where a missing
 * option must differ from a zero, the property is null and the code that reads it picks the
 * fallback. ResolveDataDir works out its folder at each call, because it may depend on the
 * environment.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Desktop;

/// <summary>The command line of the game: what each option does, and the values one run was given.</summary>
/// <remarks>A new option is one field in <see cref="Definitions"/> (its name, value and help line) and
/// one line in <see cref="Read"/> that copies its value into a property here.</remarks>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when not given; both the windowed and the headless run then load scene 0.
    /// </summary>
    public int? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// Null and 0 differ: a given seed, even 0, also makes GameSetup add a CitySeed, while null
    /// only seeds the random numbers from the tick count.
    /// </summary>
    public int? Seed { get; private set; }
    public int? MemoryMB { get; private set; }
    public string? AudioCapturePath { get; private set; }
    /// <summary>Where the JSON run report goes at exit; null writes none.</summary>
    public string? ReportPath { get; private set; }
    /// <summary>Which autopilot drives the game (one of <see cref="AutopilotSwitch.Names"/>); null for none.</summary>
    public string? AutopilotName { get; private set; }
    public bool Autopilot => AutopilotName != null;
    /// <summary>
    /// This size stays unless --size is given. The help line of --size spells out the same 1280x720
    /// as text, so change both together.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// GameWindow acts on each of these scene switches, and with both bike switches set the demo
    /// ride wins. HeadlessRun looks only at HeliTest.
    /// </summary>
    public bool InterfaceTest { get; private set; }
    public bool RenderTest { get; private set; }
    public bool BikeTest { get; private set; }
    public bool HeliTest { get; private set; }
    public bool BikeDemo { get; private set; }
    /// <summary>Every widget drawn every frame: no interface layer (to compare pictures and costs).</summary>
    public bool InterfaceLive { get; private set; }
    /// <summary>Tick the next frame while software GL fills this one's pixels (a frame more input latency).</summary>
    public bool TickWhileDrawing { get; private set; }

    /// <summary>
    /// The lower bound for --size, and also for GameWindow.FitToScreen, which does not shrink a
    /// window below it even on a smaller screen.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>Every option of the game, in the order the help lists them.</summary>
    private static class Definitions
    {
        public static readonly Option<bool> Headless = Flag("--headless", "run without a window (no drawing, no sound device)");
        /// <summary>
        /// The minimum of 1 leaves 0 free to mean that no frame limit was given.
        /// </summary>
        public static readonly Option<int> Frames = WholeNumber("--frames", "N", 1, int.MaxValue,
            "run N frames, then quit (exit code 0, or 1 on an unhandled error)");
        public static readonly Option<string> Screenshot = Text("--screenshot", "FILE",
            "save the last drawn frame as a PNG (at frame N with --frames, else on quit)");
        /// <summary>
        /// The upper bound follows the scene table, so a new scene is accepted at once, but the
        /// scene names in the help line are typed by hand.
        /// </summary>
        public static readonly Option<int> Scene = WholeNumber("--scene", "N", 0, GameScenes.Table.Count - 1,
            "start in scene N (0 menu and garage, 1 GamePlay)");
        public static readonly Option<string> DataDir = Text("--data-dir", "DIR",
            "where progress, settings and the log are kept\n(default: $CITYRUSH_DATA_DIR, else the user's data folder/CityRush)");
        public static readonly Option<bool> Offline = Flag("--offline", "play as if there were no internet connection");
        public static readonly Option<int> Seed = WholeNumber("--seed", "N", int.MinValue, int.MaxValue, "seed the game's random numbers");
        public static readonly Option<int> MemoryMB = WholeNumber("--memory-mb", "N", 1, int.MaxValue,
            "pretend the machine has N MB of memory (quality tiers)");
        public static readonly Option<string> AudioCapture = Text("--audio-capture", "FILE", "also write the sound mix to a WAV file");
        public static readonly Option<string> Report = Text("--report", "FILE", "at exit, write a JSON summary of the run to FILE");
        /// <summary>
        /// The name is optional, so a bare --autopilot is valid and Read fills in the default. A
        /// name that is given is checked later, in Check, against the same list this help line
        /// prints.
        /// </summary>
        public static readonly Option<string?> Autopilot = new("--autopilot")
        {
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "[NAME]",
            Description = "let the game drive itself (benchmarks, end-to-end checks);\nNAME is one of "
                + string.Join(", ", AutopilotSwitch.Names) + " (default " + AutopilotSwitch.Default + ")",
        };
        public static readonly Option<(int w, int h)> Size = new("--size")
        {
            HelpName = "WxH",
            Description = $"window size in pixels (default 1280x720, at least {MinWidth}x{MinHeight}, at most the screen)",
            CustomParser = ParseSize,
        };
        public static readonly Option<bool> InterfaceTest = Flag("--ui-test", "show the interface test panel (one of every widget)");
        public static readonly Option<bool> RenderTest = Flag("--render-test", "show the renderer's test street (lights, fog, particles, people)");
        public static readonly Option<bool> BikeTest = Flag("--bike-test", "ride the bike on open ground with a jump");
        public static readonly Option<bool> HeliTest = Flag("--heli-test", "fly the helicopter over open ground with a combat zone");
        /// <summary>
        /// "The same" refers to --bike-test, which the list in Build puts just before this option
        /// in the help.
        /// </summary>
        public static readonly Option<bool> BikeDemo = Flag("--bike-demo", "the same, with the bike riding itself");
        public static readonly Option<bool> InterfaceLive = Flag("--interface-live",
            "draw every widget every frame (no layer for the unchanged ones)");
        public static readonly Option<bool> TickWhileDrawing = Flag("--tick-while-drawing",
            "tick the next frame while this one's pixels are filled (quicker frames, input a frame later)");
        public static readonly Option<bool> Help = Flag("--help", "show this text", "-h");

        /// <summary>
        /// Must stay below the option fields: static fields are initialised from top to bottom, and
        /// Build would otherwise put nulls into the command.
        /// </summary>
        public static readonly Command Root = Build();

        private static Command Build()
        {
            // A plain Command, because the library's RootCommand brings help and version options
            // of its own.
            var root = new Command("cityrush", "CityRush — a city action-driving game.");
            // An option is recognised only if it is in this list; a field left out of it is
            // rejected as unknown when typed. The order here, not that of the fields, is the order
            // of the help.
            foreach (var o in new Option[]
                     {
                         Headless, Frames, Screenshot, Scene, DataDir, Offline, Seed, MemoryMB, AudioCapture,
                         Report, Autopilot, Size, InterfaceTest, RenderTest, BikeTest, BikeDemo, HeliTest, InterfaceLive, TickWhileDrawing, Help,
                     })
                root.Options.Add(o);
            return root;
        }
    }

    /// <summary>Copies the parsed values into the options.</summary>
    private static DesktopOptions Read(ParseResult r)
    {
        // Given tells a typed option from an absent one where the value alone cannot: GetValue
        // returns 0 both for "--seed 0" and for no seed at all, but only the first may become 0
        // here, the second null. Flags, texts and the frame count need no such test, since false,
        // null and 0 already mean "not given".
        var o = new DesktopOptions
        {
            Headless = r.GetValue(Definitions.Headless),
            Frames = r.GetValue(Definitions.Frames),
            ScreenshotPath = r.GetValue(Definitions.Screenshot),
            Scene = Given(r, Definitions.Scene) ? r.GetValue(Definitions.Scene) : null,
            DataDir = r.GetValue(Definitions.DataDir),
            Offline = r.GetValue(Definitions.Offline),
            Seed = Given(r, Definitions.Seed) ? r.GetValue(Definitions.Seed) : null,
            MemoryMB = Given(r, Definitions.MemoryMB) ? r.GetValue(Definitions.MemoryMB) : null,
            AudioCapturePath = r.GetValue(Definitions.AudioCapture),
            ReportPath = r.GetValue(Definitions.Report),
            AutopilotName = Given(r, Definitions.Autopilot) ? r.GetValue(Definitions.Autopilot) ?? AutopilotSwitch.Default : null,
            InterfaceTest = r.GetValue(Definitions.InterfaceTest),
            RenderTest = r.GetValue(Definitions.RenderTest),
            BikeTest = r.GetValue(Definitions.BikeTest),
            HeliTest = r.GetValue(Definitions.HeliTest),
            BikeDemo = r.GetValue(Definitions.BikeDemo),
            InterfaceLive = r.GetValue(Definitions.InterfaceLive),
            TickWhileDrawing = r.GetValue(Definitions.TickWhileDrawing),
            ShowHelp = r.GetValue(Definitions.Help),
        };
        // Without the test an absent --size would overwrite the default size with 0x0.
        if (Given(r, Definitions.Size)) (o.Width, o.Height) = r.GetValue(Definitions.Size);
        return o;
    }

    /// <summary>Checks that need more than one value's own parser.</summary>
    private static void Check(DesktopOptions o)
    {
        // Null means the option was absent and passes. An empty or blank text, as from an unset
        // shell variable in quotes, gets through the parser because text options have none of
        // their own, so it is stopped here.
        if (o.DataDir is { } dir && string.IsNullOrWhiteSpace(dir))
            throw new FormatException("--data-dir needs a folder, not an empty text");
        if (o.ScreenshotPath is { } shot && string.IsNullOrWhiteSpace(shot))
            throw new FormatException("--screenshot needs a file name, not an empty text");
        if (o.AudioCapturePath is { } wav && string.IsNullOrWhiteSpace(wav))
            throw new FormatException("--audio-capture needs a file name, not an empty text");
        if (o.ReportPath is { } report && string.IsNullOrWhiteSpace(report))
            throw new FormatException("--report needs a file name, not an empty text");
        if (o.AutopilotName is { } name && !AutopilotSwitch.Names.Contains(name))
            throw new FormatException($"--autopilot {name} is not an autopilot; the known ones are {string.Join(", ", AutopilotSwitch.Names)}");
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        // an argument starting with @ is a file name like any other, not a file of more arguments
        var result = Definitions.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the errors so that a mistyped name gets this message: "--frame 5" reports
        // --frame as unknown.
        if (result.UnmatchedTokens.Count > 0)
            throw new FormatException($"unknown option {result.UnmatchedTokens[0]} (see --help)");
        // Read comes after this, so the placeholder values that failed parsers return never reach
        // the options.
        if (result.Errors.Count > 0) throw new FormatException(Reason(result.Errors[0]));
        var options = Read(result);
        // Help is still shown when a text value is blank or the autopilot unknown, but the errors
        // above are thrown even with --help.
        if (!options.ShowHelp) Check(options);
        return options;
    }

    /// <summary>The help text: every option with its value and what it does.</summary>
    public static string Usage { get; } = BuildUsage();

    private static string BuildUsage()
    {
        // Descriptions start at this column: the head is padded to 22 characters and two spaces
        // follow. "  --audio-capture FILE" is exactly 22 long; a longer head would push its first
        // line out of step with the continuation lines.
        const int column = 24;
        var text = new System.Text.StringBuilder();
        text.Append(Definitions.Root.Description).Append("\n\nOptions:\n");
        foreach (var option in Definitions.Root.Options)
        {
            string head = "  " + option.Name + (option.HelpName is { } value ? " " + value : "");
            var lines = (option.Description ?? "").Split('\n');
            text.Append(head.PadRight(column - 2)).Append("  ").Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1)) text.Append(' ', column).Append(more).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    // ---------- how each kind of value is read ----------

    private static bool Given(ParseResult r, Option option) => r.GetResult(option) is { Implicit: false };

    /// <summary>
    /// An arity of zero stops a flag from taking the next word as its value, so "--headless true"
    /// fails with "true" as an unknown option.
    /// </summary>
    private static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Accepts whatever text it gets; a new option that must not be blank needs its own test in
    /// Check.
    /// </summary>
    private static Option<string> Text(string name, string valueName, string description) =>
        new(name) { HelpName = valueName, Description = description };

    /// <summary>A whole number in [min, max]; the message states the whole range.</summary>
    private static Option<int> WholeNumber(string name, string valueName, int min, int max, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            string token = result.Tokens[0].Value;
            // Only digits with an optional leading sign pass, whatever the machine's culture: -5
            // is a valid seed, while "1,000" and " 5" are refused. A number too large for an int
            // fails like any other bad text.
            if (int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
                return v;
            result.AddError($"{name} needs a whole number from {min} to {max}, not '{token}'");
            return 0;
        },
    };

    private static (int, int) ParseSize(ArgumentResult result)
    {
        string token = result.Tokens[0].Value;
        var parts = token.Split('x', 'X');
        // Either case of x separates the sides, so 1920X1080 works, while "800x" and "800x600x2"
        // fail. There is no upper limit here, because the screen is not known until GameWindow has
        // opened on it.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= MinWidth && h >= MinHeight)
            return (w, h);
        result.AddError($"--size needs WIDTHxHEIGHT, at least {MinWidth}x{MinHeight} (larger than the screen is cut to the screen), not '{token}'");
        return (0, 0);
    }

    /// <summary>
    /// Picks the message by how many values the option collected: none for "--seed" alone, two for
    /// "--seed 1 --seed 2". With exactly one, the message is the one its own parser added.
    /// </summary>
    private static string Reason(ParseError error)
    {
        // the library's own wording for a missing value names the option in quotes; ours is shorter
        if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
            return $"{missing.Option.Name} needs a value";
        if (error.SymbolResult is OptionResult repeated && repeated.Tokens.Count > 1)
            return $"{repeated.Option.Name} is given more than once";
        return error.Message;
    }

    /// <summary>The data folder: the option, else the environment variable, else the user's data folder.</summary>
    public string ResolveDataDir()
    {
        // A relative path is resolved against the current directory. The folder given here or in
        // the variable is used as it is, without a CityRush folder inside; GameSetup.CreateWorld
        // creates it if needed.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("CITYRUSH_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // Create makes a missing folder instead of returning an empty path for it; if the path is
        // empty all the same, the fallback is .local/share in the user's home.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "CityRush");
    }
}
