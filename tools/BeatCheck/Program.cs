using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NAudio.Midi;
using Songstrike.Game.Import;

// Scores the beat tracker on the catalogue, whose beats are known because the songs were composed: the quarter-note
// grid from each song's tempo ("grid"), and the catalogue's own beat text, the kicks and accented claps the level
// is made of ("notes"). Sets: the shipped Ogg files, and with --variants the songs' MIDI files rendered by the
// game's own MIDI renderer at 0.8 and 1.25 times the tempo and without drums. With --peer, `aubio beat` runs on
// the same audio and is scored the same way.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// --real DIR: the real-music set unpacked by fetch-real-music.sh into DIR; --limit N takes N pieces of each source.
// --only A,B names the pieces to take (file names of rendered pieces, folder names of recorded songs).
// With --peer, the npm peers installed by fetch-real-music.sh --peers (into DIR/npm, or --npm FOLDER) run as well.
int realAt = Array.IndexOf(args, "--real");
if (realAt >= 0 && realAt + 1 < args.Length)
{
    int limitAt = Array.IndexOf(args, "--limit");
    int limit = limitAt >= 0 && limitAt + 1 < args.Length ? int.Parse(args[limitAt + 1], CultureInfo.InvariantCulture) : int.MaxValue;
    int npmAt = Array.IndexOf(args, "--npm");
    string npm = npmAt >= 0 && npmAt + 1 < args.Length ? args[npmAt + 1] : Path.Combine(args[realAt + 1], "npm");
    int onlyAt = Array.IndexOf(args, "--only");
    string[]? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;
    return BeatCheck.RealMusic.Run(args[realAt + 1], args.Contains("--peer"), limit, npm, only);
}

// The first argument without a leading "--" is the repository folder, so flags may come before or
// after it.
string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindRoot();
bool peer = args.Contains("--peer");
bool variants = args.Contains("--variants");
// A fresh random suffix keeps simultaneous runs out of each other's files.
string scratch = Path.Combine(Path.GetTempPath(), "beatcheck-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(scratch);
using JsonDocument catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "songs", "catalogue.json")));
using JsonDocument descriptions = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "tools", "SongComposer", "songs.json")));

// Tempo is a speed factor relative to the composed song; 1 with drums means the shipped audio is
// used as it is.
var sets = new List<(string Name, double Tempo, bool Drums)> { ("full mix (Ogg)", 1, true) };
if (variants)
{
    sets.AddRange([("tempo x0.8", 0.8, true), ("tempo x1.25", 1.25, true), ("no drums", 1, false)]);
}

var summary = new List<string>();
try
{
    foreach ((string setName, double tempo, bool drums) in sets)
    {
        Console.WriteLine($"== {setName}");
        Console.WriteLine($"{"song",-22} {"bpm",5} {"ours",5} | {"F grid",7} {"F notes",7} {"x rt",6}" + (peer ? $" | {"peer grid",9} {"peer notes",10} {"x rt",6}" : ""));
        var sums = new double[4];
        double audio = 0, ourTime = 0, peerTime = 0;
        int count = 0;
        foreach (JsonElement song in catalogue.RootElement.GetProperty("songs").EnumerateArray())
        {
            int id = song.GetProperty("id").GetInt32();
            double bpm = descriptions.RootElement[id].GetProperty("bpm").GetDouble() * tempo;
            List<double> notes = [.. song.GetProperty("s_TimeBeat").GetString()!.Split('#').Select(t => double.Parse(t) / tempo)];
            List<double> grid = [];
            for (double t = 0; t <= notes[^1] + 1e-6; t += 60 / bpm)
            {
                grid.Add(t);
            }

            string file = setName.StartsWith("full", StringComparison.Ordinal)
                ? Path.Combine(root, "assets", song.GetProperty("audio").GetString()!)
                : Variant(Path.Combine(root, "assets", song.GetProperty("name_bin").GetString()!), tempo, drums, Path.Combine(scratch, $"{id}-{tempo}-{drums}"));
            ImportFormat format = AudioFileDecoder.Sniff(file);

            var clock = Stopwatch.StartNew();
            BeatAnalysis found;
            using (IPcmSource pcm = AudioFileDecoder.Open(file, format))
            {
                found = BeatTracker.Analyse(pcm);
            }

            double ours = clock.Elapsed.TotalSeconds;
            (double fGrid, double fNotes) = Score(grid, notes, found.Beats, [.. found.Beats.Concat(found.OffBeats).Order()]);
            sums[0] += fGrid;
            sums[1] += fNotes;
            audio += found.Seconds;
            ourTime += ours;
            string line = $"{song.GetProperty("s_Name").GetString(),-22} {bpm,5:0} {found.Bpm,5:0.0} | {fGrid,7:0.000} {fNotes,7:0.000} {found.Seconds / ours,6:0}";
            if (peer)
            {
                clock.Restart();
                List<double> theirs = BeatCheck.RealMusic.Aubio(file);
                double took = clock.Elapsed.TotalSeconds;
                peerTime += took;
                (double pGrid, double pNotes) = Score(grid, notes, theirs, theirs);
                sums[2] += pGrid;
                sums[3] += pNotes;
                line += $" | {pGrid,9:0.000} {pNotes,10:0.000} {found.Seconds / took,6:0}";
            }

            Console.WriteLine(line);
            count++;
        }

        string mean = $"{setName,-22} mean F grid {sums[0] / count:0.000}, notes {sums[1] / count:0.000}, {audio / ourTime:0}x real time"
            + (peer ? $" | aubio: grid {sums[2] / count:0.000}, notes {sums[3] / count:0.000}, {audio / peerTime:0}x real time" : "");
        Console.WriteLine(mean);
        summary.Add(mean);
    }
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

Console.WriteLine();
summary.ForEach(Console.WriteLine);
return 0;

// Both sides cut to the span the catalogue's beats cover, so neither is charged for the count-in or the tail.
static (double Grid, double Notes) Score(List<double> grid, List<double> notes, IReadOnlyList<double> beats, IReadOnlyList<double> hits)
{
    // A tenth of a second of slack at each end keeps detections that fall slightly early or late
    // on the first and last beat.
    double from = notes[0] - 0.1, to = notes[^1] + 0.1;
    List<double> inGrid = [.. grid.Where(t => t >= from && t <= to)];
    // The notes need no cutting because they define the span; the grid and both detected lists do.
    return (BeatScore.FMeasure(inGrid, [.. beats.Where(t => t >= from && t <= to)]), BeatScore.FMeasure(notes, [.. hits.Where(t => t >= from && t <= to)]));
}

// The song's MIDI file at another tempo, or without its drum channel, rendered to WAV by the game's renderer.
static string Variant(string midiPath, double tempo, bool drums, string stem)
{
    var midi = new MidiFile(midiPath, false);
    var events = new MidiEventCollection(midi.FileFormat, midi.DeltaTicksPerQuarterNote);
    for (int track = 0; track < midi.Tracks; track++)
    {
        events.AddTrack();
        foreach (MidiEvent e in midi.Events[track])
        {
            // NAudio numbers channels from 1, so 10 is General MIDI percussion. NoteEvent covers
            // note-on and note-off alike, while the channel's other events stay.
            if (!drums && e.Channel == 10 && e is NoteEvent)
            {
                continue;
            }

            if (e is TempoEvent t)
            {
                // Microseconds per quarter shrink as the tempo grows: 500000 (120 BPM) at 0.8
                // becomes 625000 (96 BPM). Event ticks are untouched, so the music only stretches
                // in time.
                t.MicrosecondsPerQuarterNote = (int)Math.Round(t.MicrosecondsPerQuarterNote / tempo);
            }

            events[track].Add(e);
        }
    }

    MidiFile.Export(stem + ".mid", events);
    MidiRenderer.Render(File.ReadAllBytes(stem + ".mid"), stem + ".wav");
    return stem + ".wav";
}

static string FindRoot()
{
    // Climbs from the current folder until the solution file is found; the parent of a drive's
    // root is null, which ends the loop.
    for (string? dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Songstrike.slnx")))
        {
            return dir;
        }
    }

    throw new DirectoryNotFoundException("run from inside the repository, or name its folder");
}
