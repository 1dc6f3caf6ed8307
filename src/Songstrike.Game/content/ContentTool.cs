/*
 * Runs the four content commands: encrypting a chart, decrypting one, listing the notes of one
 * difficulty and dumping the MIDI events. Run hands the words to Dispatch, which picks a command;
 * each one reads its whole input into memory, parses it as MIDI, and then writes a file or prints
 * text or JSON. The helpers below the commands turn the failures they expect into a ToolException,
 * which unwinds to Run and becomes the error line and status 1. No state is kept between runs, and
 * output files are written last, once every check on the input has passed.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Solvane.Data;
using Solvane.Synth.BinaryContent;
using Songstrike.Engine;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Content;

/// <summary>
/// The <c>songstrike content</c> command line: makes and inspects chart content files.
/// Bad input gets one line on standard error and exit status 1; nothing is written then.
/// </summary>
public static class ContentTool
{
    /// <summary>
    /// Printed as it stands by the help command. The 64 MB repeats MaxInputBytes, and the
    /// difficulty names and numbers repeat what ParseDifficulty accepts, so a change to either has
    /// to be made here too.
    /// </summary>
    public const string Usage = """
        usage: songstrike content encrypt IN.mid OUT.bin
               songstrike content decrypt IN.bin OUT.mid
               songstrike content notes FILE --difficulty NAME [--json]
               songstrike content midi FILE [--json]
        FILE may be a MIDI file or a content file (decrypted first); inputs past 64 MB are refused.
        Difficulties: SuperEasy, Easy, Normal, Advanced, SuperHard (or 0-4).
        An output file is written whole or not at all: on an error an earlier one is left as it was.
        Content files are AES-encrypted with no integrity check, under a key derived from the settings shipped
        with the game: anyone holding the game can read and make them. That is the chart format the game and
        its peers read, kept as it is on purpose; it hides charts from casual view, it does not protect them.
        """;

    /// <summary>The largest input the tool reads: far above any real chart, low enough that a wrong file cannot exhaust memory.</summary>
    public const int MaxInputBytes = 64 << 20;

    private static readonly JsonWriterOptions JsonOptions = new() { Indented = true };

    /// <summary>Runs the command whose words follow "content" and returns the exit status.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/>, with output files written through <paramref name="outputThrough"/> (a test's full disk).</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<Stream, Stream>? outputThrough)
    {
        // These checks stand outside the try: a null argument is a mistake of the calling code and
        // reaches it as an exception, not as an error line.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            return Dispatch(args, stdout, outputThrough);
        }
        catch (ToolException e)
        {
            // Only ToolException is caught, so an exception that no helper translated goes on to
            // the caller with its stack trace intact. A new failure that the user can cause
            // therefore needs translating where it arises.
            stderr.WriteLine("songstrike content: " + e.Message);
            return 1;
        }
    }

    private static int Dispatch(string[] args, TextWriter stdout, Func<Stream, Stream>? outputThrough)
    {
        // The "or" joins patterns, not conditions, so the length test covers all three words:
        // "help" alone prints the usage, while "help x" goes on to the switch and is refused as an
        // unknown command.
        if (args.Length == 1 && args[0] is "--help" or "-h" or "help")
        {
            stdout.WriteLine(Usage);
            return 0;
        }

        if (args.Length == 0)
        {
            throw new ToolException("no command given; try 'songstrike content --help'");
        }

        // Dispatch has ruled out an empty array by now. A command given alone leaves an empty
        // rest, which the count check in Positional, or in the command's own parsing, turns into a
        // usage error.
        string[] rest = args[1..];
        switch (args[0])
        {
            case "encrypt":
                Encrypt(Positional(rest, 2, "encrypt IN.mid OUT.bin"), stdout, outputThrough);
                return 0;
            case "decrypt":
                Decrypt(Positional(rest, 2, "decrypt IN.bin OUT.mid"), stdout, outputThrough);
                return 0;
            case "notes":
                Notes(rest, stdout);
                return 0;
            case "midi":
                Midi(rest, stdout);
                return 0;
            default:
                throw new ToolException($"unknown command '{args[0]}'; the commands are encrypt, decrypt, notes and midi");
        }
    }

    private static void Encrypt(string[] paths, TextWriter stdout, Func<Stream, Stream>? outputThrough)
    {
        byte[] midi = ReadInput(paths[0]);
        // Parsed only for the check, with the result dropped: a file the reader rejects throws
        // here, before anything is encrypted or written.
        ReadMidi(midi, paths[0]);
        byte[] content = Keyed(() => CryptoHelper.EnCryptContentFile(midi));
        WriteOutput(paths[1], content, outputThrough);
        stdout.WriteLine($"encrypted {paths[0]} ({midi.Length} bytes) to {paths[1]} ({content.Length} bytes)");
    }

    private static void Decrypt(string[] paths, TextWriter stdout, Func<Stream, Stream>? outputThrough)
    {
        byte[] midi = DecryptContent(ReadInput(paths[0]), paths[0]);
        // The content format has no integrity check, so decryption can succeed and still yield
        // bytes that are no chart. Parsing them before the write keeps such output off the disk,
        // and the label tells the user that the decrypted bytes were at fault, not the file as
        // read.
        ReadMidi(midi, paths[0] + " (decrypted)");
        WriteOutput(paths[1], midi, outputThrough);
        stdout.WriteLine($"decrypted {paths[0]} ({midi.Length} bytes of MIDI) to {paths[1]}");
    }

    private static void Notes(string[] args, TextWriter stdout)
    {
        const string Form = "notes FILE --difficulty NAME [--json]";
        bool json = false;
        string? difficultyName = null;
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // Takes the next word as the name, whatever it looks like, and steps over it so
                // that the loop does not count it as a file. If the option is repeated, the last
                // name wins. When it is the last word the guard fails and the case below reports
                // the missing name.
                case "--difficulty" when i + 1 < args.Length:
                    difficultyName = args[++i];
                    break;
                case "--difficulty":
                    throw new ToolException("--difficulty needs a name: SuperEasy, Easy, Normal, Advanced or SuperHard");
                default:
                    positional.Add(NotAnOption(args[i], Form));
                    break;
            }
        }

        // Options and the file may come in any order, so the count is checked once all words are
        // sorted: no file or two files both give the usage line.
        string path = Positional([.. positional], 1, Form)[0];
        if (difficultyName is null)
        {
            throw new ToolException("usage: songstrike content " + Form);
        }

        Difficulty difficulty = ParseDifficulty(difficultyName);
        byte[] midi = ChartBytes(path);
        // GenerateNotes lets the reader's own exception through, which Run does not catch. Reading
        // the chart here first, at the cost of parsing it twice, turns a rejected chart into a
        // ToolException that names the file.
        ReadMidi(midi, path);
        List<NoteData>? notes = null;
        // GenerateNotes calls back before it returns, so the list is set by the next statement.
        // The error callback throws, so the code below is not reached with a null list, which is
        // what the "!" on it relies on.
        new ContentNoteGenerator().GenerateNotes(midi, difficulty, null, n => notes = n, message => throw new ToolException($"{path}: {message}"));
        if (json)
        {
            WriteJson(stdout, (writer, drain) =>
            {
                writer.WriteStartObject();
                writer.WriteString("difficulty", difficulty.ToString());
                writer.WriteStartArray("notes");
                foreach (NoteData note in notes!)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("noteOrder", note.noteOrder);
                    writer.WriteNumber("timeAppear", note.timeAppear);
                    writer.WriteNumber("nodeID", note.nodeID);
                    writer.WriteNumber("stringIndex", note.stringIndex);
                    writer.WriteNumber("duration", note.duration);
                    writer.WriteString("type", note.type.ToString());
                    writer.WriteEndObject();
                    drain();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            });
            return;
        }

        stdout.WriteLine($"{notes!.Count} notes of {difficulty}");
        stdout.WriteLine("ID\tIndex\tKey\tTimeAppear\tDuration\tType");
        foreach (NoteData note in notes)
        {
            // The columns do not carry the field names: Index is stringIndex and Key is nodeID.
            // Fields are parted by tabs, and the two times go through Number so that their decimal
            // sign does not follow the machine's culture.
            stdout.WriteLine(string.Join('\t', note.noteOrder, note.stringIndex, note.nodeID, Number(note.timeAppear), Number(note.duration), note.type));
        }
    }

    private static void Midi(string[] args, TextWriter stdout)
    {
        const string Form = "midi FILE [--json]";
        bool json = args.Contains("--json");
        // Every "--json" is dropped before the remaining words are checked, so it may stand before
        // or after the file. Any other word starting with "--" is refused by name.
        string path = Positional([.. args.Where(a => a != "--json").Select(a => NotAnOption(a, Form))], 1, Form)[0];
        BinaryContentFile file = ReadMidi(ChartBytes(path), path);
        if (json)
        {
            WriteJson(stdout, (writer, drain) => WriteFile(writer, file, drain));
            return;
        }

        BinaryContentHeader header = file.mheader;
        // A MIDI header states its time base in one of two ways, frames per second with ticks per
        // frame or ticks per quarter note, and only the pair of numbers that matches the format is
        // shown.
        string timeBase = header.TimeFormat == MidiTimeFormat.FamesPerSecond
            ? $"{Number(header.FramesPerSecond)} frames per second, {header.TicksPerFrame} ticks per frame"
            : $"{header.deltaTicksPerQuarterNote} ticks per quarter note";
        stdout.WriteLine($"{header.MidiFormat}, {file.tracks.Length} tracks, {timeBase} ({header.TimeFormat})");
        for (int t = 0; t < file.tracks.Length; t++)
        {
            BinaryContentTrack track = file.tracks[t];
            stdout.WriteLine($"track {t} \"{track.trackName}\": {track.midiEvents.Length} events, {track.notesPlayed} notes, ends at tick {track.totalTime}");
            foreach (BinaryContentEvent e in track.midiEvents)
            {
                stdout.WriteLine($"  {e.deltaTimeFromStart,8} +{e.deltaTime,-6} {Kind(e),-22} {Describe(e)}");
            }
        }
    }

    /// <summary>
    /// Writes the file as one object, a header followed by the tracks with their events. The drain
    /// is called after each whole event, which bounds the text held back however many events a
    /// track has.
    /// </summary>
    private static void WriteFile(Utf8JsonWriter writer, BinaryContentFile file, Action drain)
    {
        writer.WriteStartObject();
        writer.WriteStartObject("header");
        writer.WriteString("format", file.mheader.MidiFormat.ToString());
        writer.WriteNumber("trackCount", file.tracks.Length);
        writer.WriteNumber("deltaTicksPerQuarterNote", file.mheader.deltaTicksPerQuarterNote);
        writer.WriteString("timeFormat", file.mheader.TimeFormat.ToString());
        writer.WriteEndObject();
        writer.WriteStartArray("tracks");
        foreach (BinaryContentTrack track in file.tracks)
        {
            writer.WriteStartObject();
            writer.WriteString("trackName", track.trackName);
            writer.WriteNumber("notesPlayed", track.notesPlayed);
            writer.WriteNumber("totalTime", track.totalTime);
            WriteNumbers(writer, "programs", track.programs);
            WriteNumbers(writer, "drumPrograms", track.drumPrograms);
            writer.WriteStartArray("events");
            foreach (BinaryContentEvent e in track.midiEvents)
            {
                writer.WriteStartObject();
                writer.WriteNumber("delta", e.deltaTime);
                writer.WriteNumber("tick", e.deltaTimeFromStart);
                writer.WriteString("kind", Kind(e));
                // The channel fields are left out for meta, system-exclusive and skipped events,
                // so a reader of the JSON has to expect them to be missing. The "parameters" array
                // further down is written for all events.
                if (e.midiChannelEvent != MidiChannelEvent.None)
                {
                    writer.WriteNumber("channel", e.channel);
                    writer.WriteNumber("parameter1", e.parameter1);
                    writer.WriteNumber("parameter2", e.parameter2);
                }

                writer.WriteStartArray("parameters");

                // A view of the event's slots that is not kept on the event: a dump of millions of events
                // would otherwise leave one behind on each.
                BinaryContentParameters parameters = e.ExistingParameters() ?? new BinaryContentParameters(e);
                // Empty slots are written too, as null, so the array has the same length for every
                // event and an entry's position is its slot number.
                for (int i = 0; i < BinaryContentParameters.Count; i++)
                {
                    WriteParameter(writer, parameters[i]);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
                drain();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void WriteParameter(Utf8JsonWriter writer, ContentParameter p)
    {
        switch (p.Kind)
        {
            case ContentParameterKind.Empty:
                writer.WriteNullValue();
                break;
            case ContentParameterKind.Byte:
                writer.WriteNumberValue(p.AsByte());
                break;
            case ContentParameterKind.UInt32:
                writer.WriteNumberValue(p.AsUInt32());
                break;
            case ContentParameterKind.Double:
                writer.WriteNumberValue(p.AsDouble());
                break;
            case ContentParameterKind.Text:
                writer.WriteStringValue(p.AsText());
                break;
            default:
                // Raw bytes become a string of upper-case hex digits, two to a byte: 0x01 0xAB
                // gives "01AB". In the JSON this looks like a text slot, and the event's kind is
                // what tells them apart.
                writer.WriteStringValue(Convert.ToHexString(p.AsBytes()));
                break;
        }
    }

    private static void WriteNumbers(Utf8JsonWriter writer, string name, byte[] values)
    {
        writer.WriteStartArray(name);
        foreach (byte v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Writes a JSON document and a line end to <paramref name="stdout"/> in pieces: <paramref name="write"/>
    /// calls the drain it is given after each element, which hands what is ready on once it passes 64 KB, so
    /// memory stays the same whatever the size of the document.
    /// </summary>
    private static void WriteJson(TextWriter stdout, Action<Utf8JsonWriter, Action> write)
    {
        const int Piece = 1 << 16;
        // Starts at twice the piece size, so a piece just under the limit plus the element that
        // takes it over normally fits without the buffer growing.
        var buffer = new ArrayBufferWriter<byte>(2 * Piece);
        Decoder decoder = Encoding.UTF8.GetDecoder();
        char[] chars = [];
        using var writer = new Utf8JsonWriter(buffer, JsonOptions);

        void Drain(bool last)
        {
            // Output sits in two places: bytes the writer has not yet committed, and bytes already
            // in the buffer. Both count towards the limit: 60,000 pending and 5,000 written make
            // 65,000, below 65,536, so nothing is passed on until a later element takes the sum
            // over.
            if (!last && writer.BytesPending + buffer.WrittenCount < Piece)
            {
                return;
            }

            // The flush has to come first: it commits the writer's pending bytes to the buffer, so
            // that the decoding below sees them and the reset at the end does not cut across
            // memory the writer is still filling.
            writer.Flush();
            // UTF-8 never decodes to more chars than it has bytes, so an array as long as the
            // bytes is enough. It is kept between pieces and replaced only when one is longer.
            if (chars.Length < buffer.WrittenCount)
            {
                chars = new char[buffer.WrittenCount];
            }

            int count = decoder.GetChars(buffer.WrittenSpan, chars, flush: last);
            stdout.Write(chars, 0, count);
            buffer.ResetWrittenCount();
        }

        write(writer, () => Drain(false));
        // Sends the rest, whatever its size, and tells the decoder that no more input follows.
        // Without it a document shorter than one piece would print nothing but the line end.
        Drain(true);
        stdout.WriteLine();
    }

    /// <summary>The event's kind: its meta kind, else its channel kind; "None" for system-exclusive and skipped events.</summary>
    private static string Kind(BinaryContentEvent e) => e.midiMetaEvent != MidiMetaEvent.None ? e.midiMetaEvent.ToString() : e.midiChannelEvent.ToString();

    private static string Describe(BinaryContentEvent e)
    {
        if (e.midiChannelEvent != MidiChannelEvent.None)
        {
            return $"ch{e.channel} {e.parameter1} {e.parameter2}";
        }

        // Empty slots are skipped, so positions are not visible here as they are in the JSON. Text
        // is written as a quoted JSON string, which escapes line breaks and keeps each event on
        // one line.
        return string.Join(' ', e.Parameters.ToArray().Where(p => !p.IsEmpty).Select(p => p.Kind == ContentParameterKind.Text ? JsonSerializer.Serialize(p.AsText()) : p.ToString()));
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static Difficulty ParseDifficulty(string name)
    {
        // NumberStyles.None accepts digits alone, so "3" is taken as a number, while "+3" or " 3"
        // fails here, matches no name below and is refused. A number past the last difficulty ends
        // the same way.
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number is >= 0 and < (int)Difficulty.NUM_TYPE)
        {
            return (Difficulty)number;
        }

        foreach (Difficulty d in Enum.GetValues<Difficulty>())
        {
            // NUM_TYPE is the count of difficulties, not one of them, so its name must not be
            // accepted. Case is ignored: "superhard" finds SuperHard.
            if (d != Difficulty.NUM_TYPE && string.Equals(d.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                return d;
            }
        }

        throw new ToolException($"unknown difficulty '{name}'; use SuperEasy, Easy, Normal, Advanced or SuperHard (or 0-4)");
    }

    /// <summary>The chart's MIDI bytes: the file itself when it is MIDI, else the file decrypted.</summary>
    private static byte[] ChartBytes(string path)
    {
        byte[] bytes = ReadInput(path);
        // "MThd" is the tag that opens a MIDI file. Anything without it is taken for a content
        // file, so a file of some other type is reported as one that cannot be decrypted.
        return bytes.AsSpan().StartsWith("MThd"u8) ? bytes : DecryptContent(bytes, path);
    }

    private static byte[] DecryptContent(byte[] content, string path)
    {
        byte[] midi;
        try
        {
            // Two failures part ways here: missing key settings leave Keyed as a ToolException and
            // pass the catch below untouched, while a CryptographicException passes through Keyed
            // and is blamed on the file.
            midi = Keyed(() => CryptoHelper.DeCryptContentFile(content));
        }
        catch (CryptographicException e)
        {
            throw new ToolException($"cannot decrypt {path}: not a content file, or not made with this build's key ({e.Message})");
        }

        return midi.Length > 0 ? midi : throw new ToolException($"{path} decrypts to an empty chart");
    }

    private static BinaryContentFile ReadMidi(byte[] midi, string path)
    {
        try
        {
            // The filter matches the reader's own load failure by its message, and the inner
            // exception says what was wrong. Any other exception is let through, so an unexpected
            // failure is not passed off as a bad file.
            return new BinaryContentFile(midi);
        }
        catch (InvalidDataException e) when (e.Message == BinaryContentFile.LoadFailedMessage)
        {
            throw new ToolException($"{path} is not a MIDI file the game can read: {e.InnerException?.Message}");
        }
    }

    /// <summary>Runs a step that needs the content key, turning missing key settings into the tool's one line.</summary>
    private static byte[] Keyed(Func<byte[]> step)
    {
        try
        {
            return step();
        }
        catch (InvalidOperationException e)
        {
            throw new ToolException(e.Message);
        }
    }

    private static byte[] ReadInput(string path)
    {
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, which would only add a
            // copy, as ReadAtMost reads straight into its large array.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            byte[] bytes = ReadAtMost(file, MaxInputBytes) ?? throw new ToolException($"{path} is larger than {MaxInputBytes >> 20} MB, the most a chart may be");
            // The ToolExceptions thrown inside this try are not matched by the filter below, so
            // their messages arrive unchanged. Refusing empty input here means the commands start
            // from at least one byte.
            return bytes.Length > 0 ? bytes : throw new ToolException($"{path} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ToolException(e is FileNotFoundException or DirectoryNotFoundException ? $"cannot read {path}: no such file" : $"cannot read {path}: {e.Message}");
        }
    }

    // Reads to the end, or returns null as soon as there is more than the limit: a device or a pipe that never
    // ends (/dev/zero) must be refused, not read until memory runs out.
    private static byte[]? ReadAtMost(FileStream file, int limit)
    {
        if (file.CanSeek && file.Length > limit)
        {
            return null;
        }

        // A known length gives an array of the right size at once. A pipe, or a file that reports
        // length 0 though it may hold data, starts at 64 KB and grows.
        var bytes = new byte[file.CanSeek && file.Length > 0 ? file.Length : 1 << 16];
        int used = 0;
        while (true)
        {
            if (used == bytes.Length)
            {
                if (used > limit)
                {
                    return null;
                }

                // Room is needed even when the whole file has been read, since only a read that
                // returns 0 with space left proves the end. The cap of limit + 1 leaves one byte
                // to detect excess: at 67,108,864 bytes the array grows by a single byte, and if
                // that fills, the check above refuses the input.
                Array.Resize(ref bytes, (int)Math.Min((long)used * 2, limit + 1L));
            }

            int read = file.Read(bytes, used, bytes.Length - used);
            if (read == 0)
            {
                return used == bytes.Length ? bytes : bytes[..used];
            }

            used += read;
        }
    }

    // Whole or not at all: an earlier output survives a failed write, and no part of a new one is left.
    private static void WriteOutput(string path, byte[] bytes, Func<Stream, Stream>? through)
    {
        try
        {
            // The translation covers failures in the wrapping stream as well, so a full disk
            // simulated through it is reported just as a real one would be.
            AtomicFile.WriteAllBytes(path, bytes, through);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ToolException($"cannot write {path}: {e.Message}");
        }
    }

    private static string[] Positional(string[] args, int count, string form)
    {
        // Options are looked for before the words are counted, so a mistyped option is named in
        // the error instead of being hidden behind the general usage line.
        foreach (string arg in args)
        {
            NotAnOption(arg, form);
        }

        return args.Length == count ? args : throw new ToolException("usage: songstrike content " + form);
    }

    /// <summary>
    /// Returns the word unchanged so that it can be used inside an expression. Only a double dash
    /// marks an option: "-x" passes as a path, and a file whose name begins with "--" has to be
    /// given as "./--name".
    /// </summary>
    private static string NotAnOption(string arg, string form) =>
        arg.StartsWith("--", StringComparison.Ordinal) ? throw new ToolException($"unknown option '{arg}'; usage: songstrike content {form}") : arg;

    /// <summary>
    /// Its message is shown to the user as it is, so it should be a full explanation on one line.
    /// It derives directly from Exception, which keeps the helpers' filters for I/O and argument
    /// errors from catching it and wrapping it again.
    /// </summary>
    private sealed class ToolException(string message) : Exception(message);

}
