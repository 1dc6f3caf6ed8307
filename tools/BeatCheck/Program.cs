using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Songstrike.Game.Import;

// Scores the beat tracker on the catalogue's Ogg files, whose beats are known because the songs were composed:
// the quarter-note grid from each song's tempo, and the catalogue's own beat text (kicks and accented claps, the
// enemies of the level). With --peer, `aubio beat` runs on the same files and is scored the same way.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindRoot();
bool peer = args.Contains("--peer");
string songsDir = Path.Combine(root, "assets", "songs");
using JsonDocument catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(songsDir, "catalogue.json")));
using JsonDocument descriptions = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "tools", "SongComposer", "songs.json")));

Console.WriteLine($"{"song",-24} {"bpm",5} {"ours",5} | {"F grid",7} {"F notes",7} {"x rt",6}" + (peer ? $" | {"aubio grid",10} {"aubio notes",11} {"x rt",6}" : ""));
var sums = new double[4];
double audioSeconds = 0, ourSeconds = 0, peerSeconds = 0;
int count = 0;
foreach (JsonElement song in catalogue.RootElement.GetProperty("songs").EnumerateArray())
{
    int id = song.GetProperty("id").GetInt32();
    string file = Path.Combine(root, "assets", song.GetProperty("audio").GetString()!);
    double bpm = descriptions.RootElement[id].GetProperty("bpm").GetDouble();
    List<double> notes = [.. song.GetProperty("s_TimeBeat").GetString()!.Split('#').Select(double.Parse)];
    List<double> grid = [];
    for (double t = 0; t <= notes[^1] + 1e-6; t += 60 / bpm)
    {
        grid.Add(t);
    }

    var clock = Stopwatch.StartNew();
    BeatAnalysis found;
    using (IPcmSource pcm = AudioFileDecoder.Open(file, ImportFormat.OggVorbis))
    {
        found = BeatTracker.Analyse(pcm);
    }

    double ours = clock.Elapsed.TotalSeconds;
    List<double> ourNotes = [.. found.Beats.Concat(found.OffBeats).Where(t => t >= notes[0] - 0.1 && t <= notes[^1] + 0.1).Order()];
    double fGrid = BeatScore.FMeasure(grid, found.Beats);
    double fNotes = BeatScore.FMeasure(notes, ourNotes);
    sums[0] += fGrid;
    sums[1] += fNotes;
    audioSeconds += found.Seconds;
    ourSeconds += ours;
    string line = $"{song.GetProperty("s_Name").GetString(),-24} {bpm,5:0} {found.Bpm,5:0.0} | {fGrid,7:0.000} {fNotes,7:0.000} {found.Seconds / ours,6:0}";
    if (peer)
    {
        clock.Restart();
        List<double> theirs = Aubio(file);
        double took = clock.Elapsed.TotalSeconds;
        peerSeconds += took;
        List<double> theirNotes = [.. theirs.Where(t => t >= notes[0] - 0.1 && t <= notes[^1] + 0.1)];
        double pGrid = BeatScore.FMeasure(grid, theirs);
        double pNotes = BeatScore.FMeasure(notes, theirNotes);
        sums[2] += pGrid;
        sums[3] += pNotes;
        line += $" | {pGrid,10:0.000} {pNotes,11:0.000} {found.Seconds / took,6:0}";
    }

    Console.WriteLine(line);
    count++;
}

Console.WriteLine($"{"mean",-24} {"",5} {"",5} | {sums[0] / count,7:0.000} {sums[1] / count,7:0.000} {audioSeconds / ourSeconds,6:0}"
    + (peer ? $" | {sums[2] / count,10:0.000} {sums[3] / count,11:0.000} {audioSeconds / peerSeconds,6:0}" : ""));
return 0;

static List<double> Aubio(string file)
{
    var start = new ProcessStartInfo("aubio", ["beat", file]) { RedirectStandardOutput = true, UseShellExecute = false };
    using Process process = Process.Start(start)!;
    string text = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(double.Parse)];
}

static string FindRoot()
{
    for (string? dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Songstrike.slnx")))
        {
            return dir;
        }
    }

    throw new DirectoryNotFoundException("run from inside the repository, or name its folder");
}
