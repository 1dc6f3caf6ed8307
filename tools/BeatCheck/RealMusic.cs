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

    public static int Run(string root, bool peer, int limit, string scratch)
    {
        var summary = new List<string>();
        foreach ((string set, string folder, string pattern) in Sources)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
            {
                Console.WriteLine($"== {set}: not unpacked under {root}, skipped");
                continue;
            }

            string[] pieces = [.. Directory.GetFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(limit)];
            Console.WriteLine($"== {set}");
            Console.WriteLine($"{"piece",-34} {"bpm",5} {"ours",5} {"F ours",7} {"x rt",5} {"kind",-14}" + (peer ? $" {"F aubio",8} {"x rt",5}" : ""));
            double sumOurs = 0, sumPeer = 0, audio = 0, ourTime = 0, peerTime = 0;
            int count = 0, good = 0, goodPeer = 0;
            foreach (string midiPath in pieces)
            {
                bool recorded = Path.GetFileName(midiPath) == "notes.mid";
                string audioPath = recorded ? Path.Combine(Path.GetDirectoryName(midiPath)!, "song.ogg") : Path.Combine(scratch, Path.GetFileNameWithoutExtension(midiPath) + ".wav");
                if (!recorded)
                {
                    MidiRenderer.Render(File.ReadAllBytes(midiPath), audioPath);
                }

                (List<double> truth, double from, double to, double bpm) = GroundTruth(midiPath);
                var clock = Stopwatch.StartNew();
                BeatAnalysis found;
                using (IPcmSource pcm = AudioFileDecoder.Open(audioPath, AudioFileDecoder.Sniff(audioPath)))
                {
                    found = BeatTracker.Analyse(pcm);
                }

                double took = clock.Elapsed.TotalSeconds;
                double fOurs = Score(truth, found.Beats, from, to);
                string name = recorded ? Path.GetFileName(Path.GetDirectoryName(midiPath))! : Path.GetFileName(midiPath);
                string line = $"{name,-34} {bpm,5:0} {found.Bpm,5:0} {fOurs,7:0.000} {found.Seconds / took,5:0} {Kind(truth, found.Beats, from, to, bpm, found.Bpm),-14}";
                sumOurs += fOurs;
                good += fOurs >= 0.8 ? 1 : 0;
                audio += found.Seconds;
                ourTime += took;
                if (peer)
                {
                    clock.Restart();
                    List<double> theirs = Aubio(audioPath);
                    double peerTook = clock.Elapsed.TotalSeconds;
                    double fPeer = Score(truth, theirs, from, to);
                    sumPeer += fPeer;
                    goodPeer += fPeer >= 0.8 ? 1 : 0;
                    peerTime += peerTook;
                    line += $" {fPeer,8:0.000} {found.Seconds / peerTook,5:0}";
                }

                Console.WriteLine(line);
                count++;
            }

            if (count == 0)
            {
                continue;
            }

            string mean = $"{set,-44} {count,2} pieces, mean F ours {sumOurs / count:0.000} ({good} >= 0.8, {audio / ourTime:0}x rt)"
                + (peer ? $" | aubio {sumPeer / count:0.000} ({goodPeer} >= 0.8, {audio / peerTime:0}x rt)" : "");
            Console.WriteLine(mean);
            summary.Add(mean);
        }

        Console.WriteLine();
        summary.ForEach(Console.WriteLine);
        return summary.Count > 0 ? 0 : 1;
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

    public static List<double> Aubio(string file)
    {
        var start = new ProcessStartInfo("aubio", ["beat", file]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using Process process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(double.Parse)];
    }
}
