/*
 * Builds the System.CommandLine tree for the tools and forwards parsed input to their runners. A
 * builder method declares its arguments and options, and the action it sets captures those objects
 * to look their values up in the ParseResult at invocation. Some runners get typed values; the
 * others take a word array, which Flag and Value help to rebuild and which goes through Tool or
 * ContentTool. Validators and custom parsers work during parsing, and an error they add keeps the
 * action from running. The integer a runner returns becomes the exit status.
 */
using System.CommandLine;
using Songstrike.Sdk.Analytics;
using Solvane.Content;

namespace Songstrike.Desktop;

/// <summary>
/// The tools that share the game's executable, one <see cref="Command"/> each. A tool's action hands its
/// parsed words to the tool's own runner, so what the tools print stays theirs; bad usage never reaches them.
/// </summary>
internal static class Subcommands
{
    /// <summary>The tools; <paramref name="console"/> runs the game headless for the console command.</summary>
    public static IEnumerable<Command> Create(ConsoleRun console) =>
    [
        Analytics(),
        Content(),
        CheckImage(),
        CheckShots(),
        CheckSync(),
        Console(console),
        Import(),
    ];

    /// <summary>Starts the game with these options and runs the console lines; returns the exit status.</summary>
    public delegate int ConsoleRun(LaunchOptions options, IReadOnlyList<string> commands, TextWriter stdout);

    /// <summary>
    /// Builds the command that runs game console lines. The method's name hides System.Console
    /// inside this class, which is why ContentTool writes that type's full name.
    /// </summary>
    private static Command Console(ConsoleRun run)
    {
        // One shell word is one console command, so quoting matters: "quality 3" in quotes is a
        // single command, while quality 3 without them arrives as two, "quality" and "3". At least
        // one word is required.
        var commands = new Argument<string[]>("CMD")
        {
            Description = "A console command with its arguments, quoted as one word (\"quality 3\"); 'help' lists them.",
            Arity = ArgumentArity.OneOrMore,
        };
        // No console command starts with a dash, so such a word is a misspelt or misplaced option.
        commands.Validators.Add(r =>
        {
            // The parser hands a word it does not recognise as an option to this argument, so a
            // misspelling such as --data-dri would otherwise run as a console command. Only a
            // word's first character is tested: a dash later inside a quoted command passes. Each
            // offending word gets its own error.
            foreach (var token in r.Tokens.Where(t => t.Value.StartsWith('-')))
            {
                r.AddError($"console: unknown option '{token.Value}' (the console takes --data-dir and --ads)");
            }
        });
        // One Definitions object serves both steps: AddTo registers its options on the command,
        // and Read later takes their values from the parse. The validator's message names the
        // accepted options by hand, so it has to be kept in step with this set.
        var options = new LaunchOptions.Definitions(LaunchOptions.Definitions.ConsoleOptions);
        var command = new Command("console", "Start the game headless through its normal start-up, run each command as if typed into the developer console, and print each reply. Exit 1 when a command is unknown.")
        {
            commands,
        };
        options.AddTo(command);
        // The null-forgiving mark holds because the argument's arity makes an empty command list a
        // parse error, and then this action is not run.
        command.SetAction(r => run(options.Read(r), r.GetValue(commands)!, r.InvocationConfiguration.Output));
        return command;
    }

    private static Command Analytics()
    {
        var json = new Option<bool>("--json") { Description = "Print the listing as one JSON object." };
        Option<int> limit = LaunchOptions.Definitions.Number("--limit", "N", "How many of the latest events to show.", "a number of events (0 or more)", min: 0);
        // Without a default an omitted --limit would read as 0, a request for no events. With it
        // the value is always set, so the action below can pass --limit unconditionally.
        limit.DefaultValueFactory = _ => AnalyticsCommand.DefaultLimit;
        var dataDir = new Option<string>("--data-dir") { Description = "The game's data folder (default: the user's data folder).", HelpName = "PATH" };
        var command = new Command("analytics", "Show what the game reported to its local analytics store: the latest events, the counts per event and back-end, the user properties.")
        {
            json, limit, dataDir,
        };
        // Turns the parse back into the words the runner reads itself. A bare "analytics --json"
        // becomes --json, --limit and the default number; --data-dir is left out, so the runner
        // applies its own default folder.
        command.SetAction(r => Tool(r, AnalyticsCommand.Run,
            [.. Flag(r, json, "--json"), "--limit", r.GetValue(limit).ToString(System.Globalization.CultureInfo.InvariantCulture), .. Value(r, dataDir, "--data-dir")]));
        return command;
    }

    /// <summary>
    /// Groups four subcommands and has no action of its own, so "content" alone is a usage error.
    /// Their actions all put the subcommand's name first in the words, since the one content runner
    /// serves them all.
    /// </summary>
    private static Command Content()
    {
        var command = new Command("content", "Make and inspect chart content: MIDI files, or AES-encrypted content made with the build's key.");
        command.Subcommands.Add(Convert("encrypt", "Encrypt a MIDI chart into a content file.", "IN.mid", "OUT.bin"));
        command.Subcommands.Add(Convert("decrypt", "Decrypt a content file back into its MIDI chart.", "IN.bin", "OUT.mid"));

        var file = new Argument<string>("FILE") { Description = "A MIDI file or a content file (decrypted first)." };
        var difficulty = new Option<string>("--difficulty")
        {
            Description = "The difficulty to generate: SuperEasy, Easy, Normal, Advanced, SuperHard (or 0-4).",
            HelpName = "NAME",
            Required = true,
        };
        // A name the chart tool would not know is bad usage, refused before any file is read.
        string[] difficulties = [.. Enum.GetNames<Solvane.Data.Difficulty>().Where(n => n != nameof(Solvane.Data.Difficulty.NUM_TYPE)), "0", "1", "2", "3", "4"];
        // Completion offers the names without the digits. The slice counts on the enum giving
        // exactly five names besides NUM_TYPE; after adding a difficulty, change it together with
        // the digit list and the error text.
        difficulty.CompletionSources.Add(difficulties[..5]);
        difficulty.Validators.Add(r =>
        {
            string name = r.GetValueOrDefault<string>() ?? "";
            // Case is ignored, so "easy" and "3" pass while "5" is refused. The word is only
            // checked here, not normalised: the runner receives "easy" as it was typed.
            if (!difficulties.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                r.AddError($"--difficulty: unknown difficulty '{name}'; use SuperEasy, Easy, Normal, Advanced or SuperHard (or 0-4)");
            }
        });
        var json = new Option<bool>("--json") { Description = "Print the notes as JSON." };
        var notes = new Command("notes", "List the notes the game makes from a chart at one difficulty.") { file, difficulty, json };
        notes.SetAction(r => ContentTool(r, ["notes", r.GetValue(file)!, "--difficulty", r.GetValue(difficulty)!, .. Flag(r, json, "--json")]));
        command.Subcommands.Add(notes);

        var midiFile = new Argument<string>("FILE") { Description = "A MIDI file or a content file (decrypted first)." };
        var midiJson = new Option<bool>("--json") { Description = "Print the events as JSON." };
        var midi = new Command("midi", "Dump a chart's MIDI header, tracks and events.") { midiFile, midiJson };
        midi.SetAction(r => ContentTool(r, ["midi", r.GetValue(midiFile)!, .. Flag(r, midiJson, "--json")]));
        command.Subcommands.Add(midi);
        return command;
    }

    /// <summary>
    /// Shared by encrypt and decrypt, which differ only in their texts. The name serves twice, as
    /// the command typed by the user and as the first word sent to the runner, so renaming one here
    /// also changes what the runner is asked to do.
    /// </summary>
    private static Command Convert(string name, string description, string input, string output)
    {
        var from = new Argument<string>(input) { Description = "The file to read." };
        var to = new Argument<string>(output) { Description = "The file to write (nothing is written on error)." };
        var command = new Command(name, description) { from, to };
        command.SetAction(r => ContentTool(r, [name, r.GetValue(from)!, r.GetValue(to)!]));
        return command;
    }

    private static Command Import()
    {
        var file = new Argument<string>("FILE") { Description = "An Ogg Vorbis, MP3 or WAV file, a Standard MIDI File or an encrypted chart file." };
        var title = new Option<string>("--title") { Description = "The song's title (default: the file's name).", HelpName = "T" };
        var artist = new Option<string>("--artist") { Description = "The song's artist.", HelpName = "A" };
        var difficulty = new Option<string>("--difficulty")
        {
            Description = "For MIDI and chart files, the notes' difficulty: SuperEasy, Easy, Normal, Advanced, SuperHard (default: the fullest).",
            HelpName = "NAME",
        };
        // These names are only suggestions for shell completion; no validator is attached, so the
        // word goes to the importer as typed.
        difficulty.CompletionSources.Add(Enum.GetNames<Solvane.Data.Difficulty>().Where(n => n != nameof(Solvane.Data.Difficulty.NUM_TYPE)).ToArray());
        var json = new Option<bool>("--json") { Description = "End with one JSON line: id, title, artist, seconds, bpm, beats and notes." };
        var dataDir = new Option<string>("--data-dir") { Description = "The game's data folder (default: the user's data folder).", HelpName = "PATH" };
        var command = new Command("import", "Make a song of the game from a player's own audio or MIDI file: its beats tracked, it lands under \"My songs\".")
        {
            file, title, artist, difficulty, json, dataDir,
        };
        // The file comes first, then only the options that were given, so the importer can tell an
        // omitted title, artist or difficulty from a supplied one.
        command.SetAction(r => Tool(r, Songstrike.Game.Import.SongImportCommand.Run,
            [r.GetValue(file)!, .. Value(r, title, "--title"), .. Value(r, artist, "--artist"), .. Value(r, difficulty, "--difficulty"),
             .. Flag(r, json, "--json"), .. Value(r, dataDir, "--data-dir")]));
        return command;
    }

    private static Command CheckImage()
    {
        var path = new Argument<string>("PNG") { Description = "The image to check." };
        // The type is nullable so that an omitted --size reaches the checker as null, meaning no
        // size was asked for, rather than as 0 by 0. Anything but exactly one token is passed to
        // TryWindow as null.
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = "Also fail unless the image is this size (a full-screen frame the size of the display).",
            HelpName = "WxH",
            CustomParser = r => LaunchOptions.TryWindow(r.Tokens.Count == 1 ? r.Tokens[0].Value : null, out int w, out int h) ? (w, h) : Refuse(r),
        };
        var command = new Command("check-image", "Tell whether a screenshot shows something: its size and number of colours; fails on one flat colour.") { path, size };
        command.SetAction(r => ImageCheck.Check(r.GetValue(path)!, r.GetValue(size), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static Command CheckShots()
    {
        var window = new Argument<string>("WINDOW_DIR") { Description = "The tour's pictures taken in the window (--tour --shots)." };
        var full = new Argument<string>("FULL_DIR") { Description = "The same tour's pictures taken full screen (--fullscreen)." };
        var command = new Command("check-shots", "Tell whether every screen of the tour shows something and its UI at full screen is the windowed UI scaled and centred.") { window, full };
        // The order of the folders matters: ShotCheck lists the screens from the first and looks
        // for the same names in the second, so a screen found only in FULL_DIR is not checked.
        command.SetAction(r => ShotCheck.Run(r.GetValue(window)!, r.GetValue(full)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static Command CheckSync()
    {
        var trace = new Argument<string>("TRACE") { Description = "The run's trace (--trace), one JSON line per enemy." };
        var recording = new Argument<string?>("WAV") { Description = "What the sound device played, recorded as WAV: it must not be silent.", Arity = ArgumentArity.ZeroOrOne };
        var song = new Argument<string?>("SONG") { Description = "The song's own audio: with EFFECT, the recording is listened to.", Arity = ArgumentArity.ZeroOrOne };
        var effect = new Argument<string?>("EFFECT") { Description = "The effect's own audio, found in the recording by a matched filter.", Arity = ArgumentArity.ZeroOrOne };
        var command = new Command("check-sync", "Listen to a run's recording: the effects against their beats as heard (median within 5 ms, p5-p95 within 16 ms), no silence of 20 ms inside the music; the trace's figure, the run against its own steps, beside it.") { trace, recording, song, effect };
        // Omitted arguments are null and OfType drops them. Positional words fill from the left,
        // so nulls can only be at the end and the rest keep their places: TRACE and WAV alone give
        // two words, still first and second.
        command.SetAction(r => Tool(r, SyncCheck.Run, [.. new[] { r.GetValue(trace), r.GetValue(recording), r.GetValue(song), r.GetValue(effect) }.OfType<string>()]));
        return command;
    }

    /// <summary>
    /// Lets the --size parser report an error from inside a conditional expression. The null it
    /// returns is not mistaken for an omitted option, because the added error stops the action.
    /// </summary>
    private static (int, int)? Refuse(System.CommandLine.Parsing.ArgumentResult result)
    {
        result.AddError("--size needs a size such as 1280x1024");
        return null;
    }

    private static int ContentTool(ParseResult result, string[] words)
    {
        TextWriter output = result.InvocationConfiguration.Output;
        // A writer set by the caller must receive the text itself, so the direct route to standard
        // output is taken only when the configured writer is the process's own.
        if (!ReferenceEquals(output, System.Console.Out))
        {
            return Solvane.Content.ContentTool.Run(words, output, result.InvocationConfiguration.Error);
        }

        // The console's own writer hands on every 256 characters, so a dump of hundreds of megabytes would take
        // millions of system calls: the process's standard output goes through one 64 KB buffer instead.
        using var buffered = new StreamWriter(System.Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16);
        // The exit status is computed first, then leaving the method disposes the buffer and
        // flushes its tail; without that the end of a dump would be lost. Errors bypass this
        // buffer, so they may appear ahead of output written earlier.
        return Solvane.Content.ContentTool.Run(words, buffered, result.InvocationConfiguration.Error);
    }

    /// <summary>
    /// Passes on the invocation's writers rather than the process's, so a caller that configures
    /// its own receives everything the runner writes to them.
    /// </summary>
    private static int Tool(ParseResult result, Func<string[], TextWriter, TextWriter, int> run, string[] words) =>
        run(words, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);

    /// <summary>
    /// An unset flag gives an empty array, which adds nothing when spread into the word list.
    /// </summary>
    private static string[] Flag(ParseResult result, Option<bool> option, string word) => result.GetValue(option) ? [word] : [];

    /// <summary>
    /// Gives the option's name and value as two separate words, so a title with spaces stays whole:
    /// --title "My Song" becomes "--title" and "My Song". An option that was not given is null and
    /// adds no words.
    /// </summary>
    private static string[] Value(ParseResult result, Option<string> option, string word) =>
        result.GetValue(option) is { } value ? [word, value] : [];
}
