using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using NAudio.Wave;
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Bench;

/// <summary>
/// Beat tracking a 4-minute song (two catalogue songs back to back) beside `aubio beat` from aubio-tools, the
/// peer, on the same WAV file; ours also straight from Ogg Vorbis, decode included. Real time is 240 s, so a
/// mean of 2.4 s is 100 times real time. Memory: the tracker holds the envelope and one window of samples. The two
/// Ogg files as they are, once each, by ours and by aubio: the same audio both ways, decode included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BeatTrackerBenchmark
{
    public const double Seconds = 240;

    private static readonly string[] Songs = ["09-stormglass.ogg", "10-hundred-lanterns.ogg"];

    private string folder = "";
    private string wav = "";
    private string[] oggs = [];

    [GlobalSetup]
    public void Setup()
    {
        string songs = Path.Combine(ApplicationInfo.FindAssets(), "songs");
        oggs = [.. Songs.Select(s => Path.Combine(songs, s))];
        folder = Path.Combine(Path.GetTempPath(), "songstrike-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        wav = Path.Combine(folder, "four-minutes.wav");
        using var writer = new WaveFileWriter(wav, new WaveFormat(44100, 16, 1));
        using IPcmSource source = FourMinutes();
        var buffer = new float[8192];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            writer.WriteSamples(buffer, 0, read);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int OursWav()
    {
        using IPcmSource pcm = AudioFileDecoder.Open(wav, ImportFormat.Wav);
        return BeatTracker.Analyse(pcm).Beats.Count;
    }

    [Benchmark]
    public int OursOgg()
    {
        using IPcmSource pcm = FourMinutes();
        return BeatTracker.Analyse(pcm).Beats.Count;
    }

    [Benchmark]
    public int PeerAubioBeatWav() => AubioBeats(wav);

    [Benchmark]
    public int OursOggFiles()
    {
        int beats = 0;
        foreach (string ogg in oggs)
        {
            using IPcmSource pcm = AudioFileDecoder.Open(ogg, ImportFormat.OggVorbis);
            beats += BeatTracker.Analyse(pcm).Beats.Count;
        }

        return beats;
    }

    [Benchmark]
    public int PeerAubioBeatOggFiles() => oggs.Sum(AubioBeats);

    private static int AubioBeats(string file)
    {
        var start = new ProcessStartInfo("aubio", ["beat", file]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using Process process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text.Count(c => c == '\n');
    }

    private IPcmSource FourMinutes() => new Chained([.. oggs.Select(o => AudioFileDecoder.Open(o, ImportFormat.OggVorbis))], (long)(Seconds * 44100));

    // The songs one after the other, looped, cut at four minutes: one long decode, streamed like any file.
    private sealed class Chained(IPcmSource[] parts, long frames) : IPcmSource
    {
        private int current;
        private long done;

        public int SampleRate => parts[0].SampleRate;

        public int Channels => parts[0].Channels;

        public double? DeclaredSeconds => (double)frames / SampleRate;

        public int Read(float[] buffer, int offset, int count)
        {
            count = (int)Math.Min(count, (frames - done) * Channels);
            while (count > 0)
            {
                int read = parts[current % parts.Length].Read(buffer, offset, count);
                if (read > 0)
                {
                    done += read / Channels;
                    return read;
                }

                // A song ended: the next one starts from its beginning.
                IPcmSource ended = parts[current % parts.Length];
                ended.Dispose();
                parts[current % parts.Length] = AudioFileDecoder.Open(Reopen(current % parts.Length), ImportFormat.OggVorbis);
                current++;
            }

            return 0;
        }

        public void Dispose()
        {
            foreach (IPcmSource p in parts)
            {
                p.Dispose();
            }
        }

        private static string Reopen(int index) => Path.Combine(ApplicationInfo.FindAssets(), "songs", Songs[index]);
    }
}
