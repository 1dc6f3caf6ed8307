using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// Decodes sound files whole into <see cref="PcmClip"/>s at the mixer's rate, once per file, on a worker thread, so
/// that neither the main thread nor the audio thread ever decodes while a run plays.
/// </summary>
internal sealed class ClipDecoder(int rate)
{
    /// <summary>Long clips (songs) kept decoded after their voices let go: a song is tens of megabytes decoded.</summary>
    public const int SongsKept = 2;

    /// <summary>Seconds from which a clip counts as a song for <see cref="SongsKept"/>; effects are all kept.</summary>
    public const double SongSeconds = 10;

    private readonly Dictionary<string, Task<PcmClip?>> known = [];
    private readonly List<string> songs = [];

    /// <summary>The decoding of <paramref name="path"/>, started now unless it already was.</summary>
    public Task<PcmClip?> Decode(string path)
    {
        lock (known)
        {
            if (!known.TryGetValue(path, out Task<PcmClip?>? task))
            {
                task = Task.Run(() => DecodeNow(path, rate));
                known[path] = task;
                task.ContinueWith(t => Keep(path, t), TaskScheduler.Default);
            }

            return task;
        }
    }

    // Browsing the song list previews one song after another; only the last few stay decoded.
    private void Keep(string path, Task<PcmClip?> decoded)
    {
        if (!decoded.IsCompletedSuccessfully || decoded.Result is not { } pcm || pcm.Frames < SongSeconds * rate)
        {
            return;
        }

        lock (known)
        {
            songs.Remove(path);
            songs.Add(path);
            while (songs.Count > SongsKept)
            {
                known.Remove(songs[0]);
                songs.RemoveAt(0);
            }
        }
    }

    /// <summary>Decodes <paramref name="path"/> at <paramref name="rate"/>; null when it cannot be read.</summary>
    public static unsafe PcmClip? DecodeNow(string path, int rate)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        Wave wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                return null;
            }

            int channels = Math.Clamp((int)wave.Channels, 1, 2);
            Raylib.WaveFormat(ref wave, rate, 16, channels);
            long count = (long)wave.SampleCount * channels;
            var samples = new short[count];
            new ReadOnlySpan<short>(wave.Data, (int)count).CopyTo(samples);
            return new PcmClip(samples, channels);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
