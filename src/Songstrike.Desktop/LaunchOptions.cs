using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Desktop;

/// <summary>
/// The command line of a game launch. Parsing never throws: a bad line gives an error text. Each option is
/// declared once in <see cref="Definitions"/>, with its help text, its check and the property it sets.
/// </summary>
public sealed record LaunchOptions
{
    public const string Usage =
        "usage: songstrike [--scene N] [--song N] [--frames N] [--screenshot PATH] [--headless] [--data-dir PATH]\n" +
        "                  [--window WxH] [--fullscreen] [--autoplay[=hold|miss|noaim|human:SIGMA[:BIAS]]] [--seed N] [--trace PATH] [--record PATH] [--replay PATH] [--ads PROFILE] [--gm] [--tour] [--stats]\n" +
        "                  [--quality N] [--shots DIR] [--difficulty easy|normal|hard] [--practice SECTION[,loop][,SPEED]] [--verbose | --quiet]\n" +
        "       songstrike analytics|content|check-image|check-shots|check-sync|console|import ...    (songstrike --help tells more)";

    public int? Scene { get; init; }

    public int? Song { get; init; }

    /// <summary>The difficulty the song is played at from now on (it is the song's chosen one, as the row's chip sets it); null keeps the chosen one.</summary>
    public RunDifficulty? Difficulty { get; init; }

    /// <summary>A practice run of the song: its section (1 on, 0 for the boss), whether it loops, its speed.</summary>
    public (int Section, bool Loop, float Speed)? Practice { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Fullscreen { get; init; }

    /// <summary>null: a person plays; "beat": the bot taps on the beat; "hold": it holds to shoot; "miss": it never shoots.</summary>
    public string? Autoplay { get; init; }

    /// <summary>Seeds every random draw of the run (layout, bot, ad network); null keeps them unseeded.</summary>
    public int? Seed { get; init; }

    public string? TracePath { get; init; }

    /// <summary>Write the run's replay (its input, seed and song) to this file when the game quits.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this replay file back instead of a person or a bot.</summary>
    public string? ReplayPath { get; init; }

    public string? AdsProfile { get; init; }

    public bool Gm { get; init; }

    public bool Tour { get; init; }

    /// <summary>With <see cref="Tour"/> in a window: the folder that receives a picture of each screen the tour reaches.</summary>
    public string? ShotsDir { get; init; }

    /// <summary>Print frame-time figures and peak memory on exit.</summary>
    public bool Stats { get; init; }

    /// <summary>The engine's graphics quality level to start with (0 Fastest to 5 Fantastic); null keeps the engine's own.</summary>
    public int? Quality { get; init; }

    /// <summary>
    /// A test's stops of the main thread alone: run times (seconds of the followed music) at which the window's loop
    /// sleeps <see cref="MainStallSeconds"/> while the audio thread plays on. Hidden from the help.
    /// </summary>
    public IReadOnlyList<double> MainStalls { get; init; } = [];

    /// <summary>How long each of <see cref="MainStalls"/> holds the main thread.</summary>
    public const double MainStallSeconds = 0.3;

    /// <summary>Show the debug lines too: native libraries' detail, analytics parameter dumps.</summary>
    public bool Verbose { get; init; }

    /// <summary>Show only warnings and errors.</summary>
    public bool Quiet { get; init; }

    /// <summary>The lowest level of log line written to standard error.</summary>
    public LogLevel LogLevel => Verbose ? LogLevel.Debug : Quiet ? LogLevel.Warning : LogLevel.Information;

    /// <summary>Reads the options; on a bad line returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var definitions = new Definitions();
        var command = new RootCommand();
        definitions.AddTo(command);
        ParseResult result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }

        error = "";
        return definitions.Read(result);
    }

    /// <summary>Options that each read well but make no sense together; null when there are none.</summary>
    public string? Conflict()
    {
        if (Verbose && Quiet)
        {
            return "--verbose and --quiet pull the log opposite ways; give one";
        }

        if (Headless && ScreenshotPath is not null)
        {
            return "--screenshot needs a window; drop --headless";
        }

        if (Tour && (Scene is not null || Song is not null || Autoplay is not null))
        {
            return "--tour walks the game from its start with its own bot; drop --scene, --song and --autoplay";
        }

        if (ReplayPath is not null && (Tour || Scene is not null || Song is not null || Autoplay is not null || RecordPath is not null))
        {
            return "--replay plays the recorded run as it went; drop --autoplay, --scene, --song, --record and --tour";
        }

        if (RecordPath is not null && Tour)
        {
            return "--record keeps one run; the tour plays many: drop --tour";
        }

        if (ShotsDir is not null && (!Tour || Headless))
        {
            return Headless ? "--shots needs a window; drop --headless" : "--shots pictures the screens the tour reaches; add --tour";
        }

        return null;
    }

    /// <summary>
    /// The game's options as the command line knows them. A new option is one <see cref="Add{T}"/> call: its
    /// name, help and check in the <see cref="Option{T}"/>, and how its value lands in the record.
    /// </summary>
    internal sealed class Definitions
    {
        private readonly List<(Option Option, Func<LaunchOptions, ParseResult, LaunchOptions> Apply)> entries = [];
        private readonly IReadOnlySet<string>? only;

        /// <summary>The options that still mean something to a headless console run.</summary>
        public static readonly IReadOnlySet<string> ConsoleOptions = new HashSet<string> { "--data-dir", "--ads", "--verbose", "--quiet" };

        /// <summary>Every game option, or only those named in <paramref name="only"/>.</summary>
        public Definitions(IReadOnlySet<string>? only = null)
        {
            this.only = only;
            Add(Number("--scene", "N", "The scene to open first: 0 start-up, 1 menu, 2 play.", "a scene number (0, 1 or 2)", min: 0),
                (o, v) => o with { Scene = v });
            Add(Number("--song", "N", "The song the play scene opens, by its number in the catalogue or an imported song's id.", "a song number (0 or more)", min: 0),
                (o, v) => o with { Song = v });
            Add(DifficultyName(), (o, v) => o with { Difficulty = v });
            Add(PracticeRun(), (o, v) => o with { Practice = v });
            Add(Number("--frames", "N", "Quit after N frames.", "a positive number of frames", min: 1),
                (o, v) => o with { Frames = v });
            Add(Path("--screenshot", "Save the last frame as a PNG image (needs a window).", "a file path"),
                (o, v) => o with { ScreenshotPath = v });
            Add(Flag("--headless", "No window: 60 steps a second as fast as the machine allows."),
                (o, _) => o with { Headless = true });
            Add(Path("--data-dir", "One folder for progress, settings and the cache (default: the XDG data, config and cache folders).", "a folder path"),
                (o, v) => o with { DataDir = v });
            Add(WindowSize(), (o, v) => o with { WindowWidth = v.Width, WindowHeight = v.Height });
            Add(Flag("--fullscreen", "Start in full screen (F11 toggles it)."),
                (o, _) => o with { Fullscreen = true });
            Add(AutoplayMode(), (o, v) => o with { Autoplay = v });
            Add(Number("--seed", "N", "Seed every random draw of the run: the layout's, the bot's and the ad network's.", "a seed (0 or more)", min: 0),
                (o, v) => o with { Seed = v });
            Add(Path("--trace", "Write one JSON line per enemy of the run (with --autoplay).", "a file path"),
                (o, v) => o with { TracePath = v });
            Add(Path("--record", "Write the run's replay to PATH when the game quits: its input, seed, song and difficulty (a small binary file).", "a file path"),
                (o, v) => o with { RecordPath = v });
            Add(Path("--replay", "Play the replay in PATH back, headless or in the window, to the same result and trace; the result is the last line of output.", "a file path"),
                (o, v) => o with { ReplayPath = v });
            Add(AdsProfileName(), (o, v) => o with { AdsProfile = v });
            Add(Flag("--gm", "Open the developer console."),
                (o, _) => o with { Gm = true });
            Add(Flag("--tour", "The game plays itself from the launch back to the menu and fails on any error line."),
                (o, _) => o with { Tour = true });
            Add(Path("--shots", "With --tour in a window: step as fast as the machine allows and save each screen the tour reaches as DIR/NN-screen.png, with its UI alone, in its own transparency, beside it (NN-screen.ui.png).", "a folder path"),
                (o, v) => o with { ShotsDir = v });
            Add(Flag("--stats", "Print frame-time medians and 99th percentiles, draws and peak memory on exit."),
                (o, _) => o with { Stats = true });
            Add(Number("--quality", "N", $"The graphics quality level: 0 Fastest … 5 Fantastic (default 3 Good); from {Rendering.EdgeSmoothing.FromQuality} the world's edges are smoothed.", "a quality level (0 to 5)", min: 0, max: 5),
                (o, v) => o with { Quality = v });
            Add(StallTimes(), (o, v) => o with { MainStalls = v });
            Add(Flag("--verbose", "Log the detail too: what the native libraries say, the analytics events' parameters."),
                (o, _) => o with { Verbose = true });
            Add(Flag("--quiet", "Log only warnings and errors."),
                (o, _) => o with { Quiet = true });
        }

        public void AddTo(Command command)
        {
            foreach ((Option option, _) in entries)
            {
                command.Options.Add(option);
            }
        }

        /// <summary>The record the parsed line describes; options not given keep the record's defaults.</summary>
        public LaunchOptions Read(ParseResult result)
        {
            var options = new LaunchOptions();
            foreach ((_, Func<LaunchOptions, ParseResult, LaunchOptions> apply) in entries)
            {
                options = apply(options, result);
            }

            return options;
        }

        private void Add<T>(Option<T> option, Func<LaunchOptions, T, LaunchOptions> apply)
        {
            if (only is null || only.Contains(option.Name))
            {
                entries.Add((option, (o, result) => result.GetResult(option) is not { Implicit: false } ? o : apply(o, result.GetValue(option)!)));
            }
        }

        private static Option<bool> Flag(string name, string description) =>
            new(name) { Description = description, Arity = ArgumentArity.Zero };

        private static Option<string> Path(string name, string description, string what) => new(name)
        {
            Description = description,
            HelpName = "PATH",
            CustomParser = r => Single(r) is { } text && !string.IsNullOrWhiteSpace(text) ? text : Refuse<string>(r, $"{name} needs {what}"),
        };

        /// <summary>A whole-number option of at least min, refused with one line naming the option and the text.</summary>
        internal static Option<int> Number(string name, string helpName, string description, string what, int min, int max = int.MaxValue) => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                string? text = Single(r);
                return TryNonNegative(text, out int value) && value >= min && value <= max ? value : Refuse<int>(r, $"{name} needs {what}, not '{text}'");
            },
        };

        private static Option<(int Width, int Height)> WindowSize() => new("--window")
        {
            Description = "The window's size, such as 540x960 (the default).",
            HelpName = "WxH",
            CustomParser = r => TryWindow(Single(r), out int w, out int h) ? (w, h) : Refuse<(int, int)>(r, $"--window needs a size such as 540x960, not '{Single(r)}'"),
        };

        private static Option<string> AutoplayMode() => new("--autoplay")
        {
            Description = "A bot plays the run through the same pointer input a player gives, tapping on the beat; --autoplay=hold holds to keep shooting, --autoplay=miss never shoots, --autoplay=noaim taps on every beat without aiming, --autoplay=human:SIGMA[:BIAS] taps like a person, SIGMA ms of Gaussian error around BIAS ms (positive late). The run's result is the last line of output.",
            HelpName = "hold|miss|noaim|human:SIGMA[:BIAS]",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? "beat"
                : r.Tokens[0].Value is "beat" or "hold" or "miss" or "noaim" || Songstrike.Game.Autoplay.AutoplaySession.HumanOf(r.Tokens[0].Value) is not null ? r.Tokens[0].Value
                : Refuse<string>(r, "--autoplay takes no value, =hold, =miss, =noaim or =human:SIGMA[:BIAS] (milliseconds)"),
        };

        private static Option<double[]> StallTimes() => new("--stall-main")
        {
            Description = "Test only: stop the main thread alone for 300 ms at each of these run times (seconds, comma-separated).",
            HelpName = "T[,T...]",
            Hidden = true,
            CustomParser = r =>
            {
                string? text = Single(r);
                double[] times = [];
                try
                {
                    times = [.. (text ?? "").Split(',').Select(t => double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture))];
                }
                catch (FormatException)
                {
                    return Refuse<double[]>(r, $"--stall-main needs run times in seconds such as 10,20,30, not '{text}'");
                }

                return times.All(t => double.IsFinite(t) && t >= 0) ? [.. times.Order()] : Refuse<double[]>(r, $"--stall-main needs run times in seconds such as 10,20,30, not '{text}'");
            },
        };

        private static Option<string> AdsProfileName() => new("--ads")
        {
            CompletionSources = { AdNetworkProfile.Names.ToArray() },
            Description = "How the local ad network behaves: " + string.Join(", ", AdNetworkProfile.Names) + " (default: the settings' local_ads_profile).",
            HelpName = "PROFILE",
            CustomParser = r => AdNetworkProfile.TryGet(Single(r), out _) ? Single(r)! : Refuse<string>(r, "--ads takes one of: " + string.Join(", ", AdNetworkProfile.Names)),
        };

        private static Option<RunDifficulty> DifficultyName() => new("--difficulty")
        {
            Description = "Play the song at this difficulty from now on: easy, normal or hard (its best and stars are that difficulty's).",
            HelpName = "easy|normal|hard",
            CustomParser = r => DifficultyProgress.All.FirstOrDefault(d => string.Equals(d.ToString(), Single(r), StringComparison.OrdinalIgnoreCase)) is var d
                && string.Equals(d.ToString(), Single(r), StringComparison.OrdinalIgnoreCase) ? d : Refuse<RunDifficulty>(r, "--difficulty takes easy, normal or hard"),
        };

        private static Option<(int, bool, float)> PracticeRun() => new("--practice")
        {
            Description = "Practise the song: SECTION is a section's number from 1, or boss; add ,loop to loop it and ,0.75 or ,0.5 to slow it. Nothing is kept and no ads show.",
            HelpName = "SECTION[,loop][,SPEED]",
            CustomParser = r => TryPractice(Single(r), out (int, bool, float) p) ? p : Refuse<(int, bool, float)>(r, "--practice takes a section number (1 or more) or boss, then ,loop and a speed of 0.75 or 0.5 if wanted"),
        };

        private static string? Single(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : null;

        private static T Refuse<T>(ArgumentResult r, string message)
        {
            r.AddError(message);
            return default!;
        }
    }

    /// <summary>"3", "boss,loop", "2,loop,0.5": the section (0 for the boss), the loop and the speed.</summary>
    internal static bool TryPractice(string? text, out (int Section, bool Loop, float Speed) practice)
    {
        practice = (0, false, 1f);
        string[] parts = (text ?? "").Split(',');
        int section = 0;
        if (parts[0] != "boss" && (!TryNonNegative(parts[0], out section) || section < 1))
        {
            return false;
        }

        bool loop = false;
        float speed = 1f;
        foreach (string part in parts.Skip(1))
        {
            if (part == "loop" && !loop)
            {
                loop = true;
            }
            else if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && PracticePlan.Speeds.Contains(s) && speed == 1f)
            {
                speed = s;
            }
            else
            {
                return false;
            }
        }

        practice = (section, loop, speed);
        return true;
    }

    private static bool TryNonNegative(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 0;

    internal static bool TryWindow(string? text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (text ?? "").Split('x', 'X');
        return parts.Length == 2
            && TryNonNegative(parts[0], out width) && TryNonNegative(parts[1], out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
