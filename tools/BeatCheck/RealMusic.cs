using System.Diagnostics;
using NAudio.Midi;
using Songstrike.Game.Import;

namespace BeatCheck;

/// <summary>
/// Real music the tracker was never tuned on, unpacked from Debian packages by fetch-real-music.sh: MIDI files
/// of real music rendered by the game's own renderer, beats from each file's tempo map and time signatures, and
/// recorded songs of a rhythm game whose charts carry the song's tempo map. Ours and aubio are scored on the same
/// audio, F at ±70 ms, inside the span the notes cover.
/// </summary>
internal static class RealMusic
{
    // Debian package, where its pieces are, and what kind of set they make. Licences: see fetch-real-music.sh.
    private static readonly (string Set, string Folder, string Pattern)[] Sources =
    [
        ("game MIDI (planetblupi-music-midi)", "usr/share/planetblupi/music", "*.mid"),
        ("recorded songs (fretsonfire-songs-muldjord)", "usr/share/games/fretsonfire/data/songs/muldjord", "notes.mid"),
        ("recorded songs (fretsonfire-songs-sectoid)", "usr/share/games/fretsonfire/data/songs/sectoid", "notes.mid"),
    ];

    public static int Run(string root, bool peer, int limit, string? npm, IReadOnlyCollection<string>? only)
    {
        // aubio on the file itself; the npm peers, when installed, on the mono WAV of the same decoded audio.
        var peers = new List<(string Name, Func<string, string, List<double>> Beats)>();
        if (peer)
        {
            peers.Add(("aubio", (file, _) => Aubio(file)));
            foreach (string name in (string[])["music-tempo", "essentia.js"])
            {
                if (npm != null && Directory.Exists(Path.Combine(npm, "node_modules", name)))
                {
                    string which = name == "essentia.js" ? "essentia" : name;
                    peers.Add((name, (_, wav) => Node(npm, which, wav)));
                }
            }
        }

        var summary = new List<string>();
        foreach ((string set, string folder, string pattern) in Sources)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
            {
                Console.WriteLine($"== {set}: not unpacked under {root}, skipped");
                continue;
            }

            string[] pieces = [.. Directory.GetFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Where(p => only == null || only.Contains(PieceName(p))).Take(limit)];
            Console.WriteLine($"== {set}");
            Console.WriteLine($"{"piece",-34} {"bpm",5} {"ours",5} {"F ours",7} {"ms",4} {"x rt",5} {"kind",-14}" + string.Concat(peers.Select(p => $" {"F " + p.Name,14} {"ms",4} {"x rt",5}")));
            double sumOurs = 0, audio = 0, ourTime = 0;
            var sumPeer = new double[peers.Count];
            var peerTime = new double[peers.Count];
            var goodPeer = new int[peers.Count];
            int count = 0, good = 0;
            foreach (string midiPath in pieces)
            {
                bool recorded = Path.GetFileName(midiPath) == "notes.mid";
                string audioPath = recorded ? Path.Combine(Path.GetDirectoryName(midiPath)!, "song.ogg") : Rendered(root, midiPath);

                (List<double> truth, double from, double to, double bpm) = GroundTruth(midiPath);
                var clock = Stopwatch.StartNew();
                BeatAnalysis found;
                using (IPcmSource pcm = AudioFileDecoder.Open(audioPath, AudioFileDecoder.Sniff(audioPath)))
                {
                    found = BeatTracker.Analyse(pcm);
                }

                double took = clock.Elapsed.TotalSeconds;
                double fOurs = Score(truth, found.Beats, from, to);
                string name = PieceName(midiPath);
                string line = $"{name,-34} {bpm,5:0} {found.Bpm,5:0} {fOurs,7:0.000} {Offset(truth, found.Beats, bpm),4:0} {found.Seconds / took,5:0} {Kind(truth, found.Beats, from, to, bpm, found.Bpm),-14}";
                sumOurs += fOurs;
                good += fOurs >= 0.8 ? 1 : 0;
                audio += found.Seconds;
                ourTime += took;
                string? mono = peers.Count > 1 ? MonoWav(audioPath) : null;
                try
                {
                    for (int k = 0; k < peers.Count; k++)
                    {
                        clock.Restart();
                        List<double> theirs = peers[k].Beats(audioPath, mono ?? audioPath);
                        double peerTook = clock.Elapsed.TotalSeconds;
                        double fPeer = Score(truth, theirs, from, to);
                        sumPeer[k] += fPeer;
                        goodPeer[k] += fPeer >= 0.8 ? 1 : 0;
                        peerTime[k] += peerTook;
                        line += $" {fPeer,14:0.000} {Offset(truth, theirs, bpm),4:0} {found.Seconds / peerTook,5:0}";
                    }
                }
                finally
                {
                    if (mono != null)
                    {
                        File.Delete(mono);
                    }
                }

                Console.WriteLine(line);
                count++;
            }

            if (count == 0)
            {
                continue;
            }

            string mean = $"{set,-44} {count,2} pieces, mean F ours {sumOurs / count:0.000} ({good} >= 0.8, {audio / ourTime:0}x rt)"
                + string.Concat(peers.Select((p, k) => $" | {p.Name} {sumPeer[k] / count:0.000} ({goodPeer[k]} >= 0.8, {audio / peerTime[k]:0}x rt)"));
            Console.WriteLine(mean);
            summary.Add(mean);
        }

        Console.WriteLine();
        summary.ForEach(Console.WriteLine);
        return summary.Count > 0 ? 0 : 1;
    }

    // A rendered piece by its file name, a recorded song by its folder's.
    private static string PieceName(string midiPath) =>
        Path.GetFileName(midiPath) == "notes.mid" ? Path.GetFileName(Path.GetDirectoryName(midiPath))! : Path.GetFileName(midiPath);

    // The decoded audio as one mono 32-bit float WAV, the form the npm peers read.
    private static string MonoWav(string audioPath)
    {
        string wav = Path.Combine(Path.GetTempPath(), "beatcheck-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        using IPcmSource pcm = AudioFileDecoder.Open(audioPath, AudioFileDecoder.Sniff(audioPath));
        int channels = Math.Max(1, pcm.Channels);
        using var writer = new BinaryWriter(File.Create(wav));
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)3);
        writer.Write((short)1);
        writer.Write(pcm.SampleRate);
        writer.Write(pcm.SampleRate * 4);
        writer.Write((short)4);
        writer.Write((short)32);
        writer.Write("data"u8);
        writer.Write(0);
        float[] chunk = new float[4096 * channels];
        int pending = 0;
        long frames = 0;
        int read;
        while ((read = pcm.Read(chunk, pending, chunk.Length - pending)) > 0)
        {
            int total = pending + read;
            int whole = total / channels;
            for (int f = 0; f < whole; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += chunk[(f * channels) + c];
                }

                writer.Write(sum / channels);
            }

            frames += whole;
            pending = total - (whole * channels);
            Array.Copy(chunk, whole * channels, chunk, 0, pending);
        }

        writer.Seek(4, SeekOrigin.Begin);
        writer.Write((int)(36 + (frames * 4)));
        writer.Seek(40, SeekOrigin.Begin);
        writer.Write((int)(frames * 4));
        return wav;
    }

    private static List<double> Node(string npm, string peer, string wav)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "peers.js");
        var start = new ProcessStartInfo("node", [script, peer, wav]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["NODE_PATH"] = Path.Combine(npm, "node_modules");
        return Beats(start);
    }

    // What went wrong, when something did: the tempo at a wrong metrical level, or the right tempo at a shifted
    // phase (the shift that would mend it, as a share of a beat), or the beat lost part of the way.
    private static string Kind(List<double> truth, IReadOnlyList<double> beats, double from, double to, double bpm, double tracked)
    {
        if (Score(truth, beats, from, to) >= 0.8)
        {
            return "ok";
        }

        if (tracked <= 0 || bpm <= 0)
        {
            return "no beat";
        }

        double ratio = tracked / bpm;
        foreach ((double r, string name) in (ReadOnlySpan<(double, string)>)[(2, "double"), (0.5, "half"), (1.5, "x3/2"), (2.0 / 3, "x2/3"), (4.0 / 3, "x4/3"), (0.75, "x3/4"), (3, "x3"), (1.0 / 3, "x1/3"), (0.25, "x1/4")])
        {
            if (Math.Abs(ratio / r - 1) < 0.04)
            {
                return name;
            }
        }

        if (Math.Abs(ratio - 1) < 0.04)
        {
            double beat = 60 / bpm;
            double best = 0, bestShift = 0;
            for (double shift = -0.5; shift <= 0.5; shift += 0.05)
            {
                double f = Score(truth, [.. beats.Select(b => b + (shift * beat))], from, to);
                if (f > best)
                {
                    best = f;
                    bestShift = shift;
                }
            }

            return best >= 0.8 ? $"phase {bestShift:+0.00;-0.00}" : "partly lost";
        }

        return $"tempo x{ratio:0.00}";
    }

    // A rendered piece is rendered once into the unpacked set's own folder, so a second run only tracks.
    private static string Rendered(string root, string midiPath)
    {
        string dir = Path.Combine(root, "rendered");
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, Path.GetFileNameWithoutExtension(midiPath) + ".wav");
        if (!File.Exists(wav) || File.GetLastWriteTimeUtc(wav) < File.GetLastWriteTimeUtc(midiPath))
        {
            MidiRenderer.Render(File.ReadAllBytes(midiPath), wav + ".part");
            File.Move(wav + ".part", wav, overwrite: true);
        }

        return wav;
    }

    // The median signed distance, in ms, from each true beat to the nearest tracked one within a quarter beat: a
    // whole set off by the same amount means its ground truth, not the trackers, is shifted.
    private static double Offset(List<double> truth, IReadOnlyList<double> beats, double bpm)
    {
        if (beats.Count == 0 || bpm <= 0)
        {
            return double.NaN;
        }

        double[] sorted = [.. beats.Order()];
        var offsets = new List<double>();
        foreach (double t in truth)
        {
            int i = Array.BinarySearch(sorted, t);
            i = i < 0 ? ~i : i;
            double best = double.MaxValue;
            for (int k = Math.Max(0, i - 1); k <= Math.Min(sorted.Length - 1, i); k++)
            {
                best = Math.Abs(sorted[k] - t) < Math.Abs(best) ? sorted[k] - t : best;
            }

            if (Math.Abs(best) <= 15 / bpm)
            {
                offsets.Add(best);
            }
        }

        offsets.Sort();
        return offsets.Count == 0 ? double.NaN : 1000 * offsets[offsets.Count / 2];
    }

    // Both sides cut to the span the notes cover, so neither is charged for a count-in or a ringing tail.
    private static double Score(List<double> truth, IReadOnlyList<double> beats, double from, double to) =>
        BeatScore.FMeasure([.. truth.Where(t => t >= from && t <= to)], [.. beats.Where(t => t >= from - 0.035 && t <= to + 0.035)]);

    // The beats a musician counts: the quarter note, a compound bar's dotted quarter (6/8, 9/8, 12/8), the half
    // note of 2/2, walked through the tempo map. Also the span of the notes and the median tempo of those beats.
    private static (List<double> Beats, double From, double To, double Bpm) GroundTruth(string path)
    {
        var midi = new MidiFile(path, false);
        int division = midi.DeltaTicksPerQuarterNote;
        var tempos = new SortedDictionary<long, int>();
        var meters = new SortedDictionary<long, int>();
        long firstNote = long.MaxValue, lastNote = 0;
        for (int track = 0; track < midi.Tracks; track++)
        {
            foreach (MidiEvent e in midi.Events[track])
            {
                switch (e)
                {
                    case TempoEvent t:
                        tempos[t.AbsoluteTime] = t.MicrosecondsPerQuarterNote;
                        break;
                    case TimeSignatureEvent s:
                        int denominator = 1 << s.Denominator;
                        bool compound = denominator == 8 && s.Numerator % 3 == 0 && s.Numerator > 3;
                        meters[s.AbsoluteTime] = compound ? division * 3 / 2 : denominator == 2 ? division * 2 : division * 4 / denominator;
                        break;
                    case NoteOnEvent n when n.Velocity > 0:
                        firstNote = Math.Min(firstNote, n.AbsoluteTime);
                        lastNote = Math.Max(lastNote, n.AbsoluteTime);
                        break;
                }
            }
        }

        if (!tempos.ContainsKey(0))
        {
            tempos[0] = 500000;
        }

        var beats = new List<double>();
        var gaps = new List<double>();
        long tick = 0;
        while (tick <= lastNote)
        {
            beats.Add(Seconds(tempos, division, tick));
            int step = meters.Where(m => m.Key <= tick).Select(m => m.Value).DefaultIfEmpty(division).Last();
            tick += Math.Max(1, step);
        }

        for (int i = 1; i < beats.Count; i++)
        {
            gaps.Add(beats[i] - beats[i - 1]);
        }

        gaps.Sort();
        double bpm = gaps.Count > 0 ? 60 / gaps[gaps.Count / 2] : 0;
        return (beats, Seconds(tempos, division, firstNote == long.MaxValue ? 0 : firstNote), Seconds(tempos, division, lastNote), bpm);
    }

    private static double Seconds(SortedDictionary<long, int> tempos, int division, long tick)
    {
        double seconds = 0;
        long at = 0;
        int tempo = 500000;
        foreach ((long start, int value) in tempos)
        {
            if (start >= tick)
            {
                break;
            }

            seconds += (start - at) * tempo / 1e6 / division;
            at = start;
            tempo = value;
        }

        return seconds + ((tick - at) * tempo / 1e6 / division);
    }

    public static List<double> Aubio(string file) =>
        Beats(new ProcessStartInfo("aubio", ["beat", file]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });

    // A peer's beat times, one a line; a peer that fails gives none and says why.
    private static List<double> Beats(ProcessStartInfo start)
    {
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"{start.FileName} {string.Join(' ', start.ArgumentList)}: exit {process.ExitCode}: {errors.Result.Split('\n').FirstOrDefault(l => l.Contains("Error", StringComparison.Ordinal)) ?? errors.Result.Trim()}");
            return [];
        }
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(double.Parse)];
    }
}
