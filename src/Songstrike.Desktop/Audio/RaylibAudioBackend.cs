using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// Plays clips through Raylib's music streams once a sound device is open. Streams are loaded per clip
/// file and shared by the voices that play it one at a time.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly List<RaylibVoice> voices = [];
    /// <summary>Where warnings about unplayable clips go; the host's log once it exists.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>
    /// The device mixes every voice by adding them up, and the loudest songs peak within 2 dB of full scale on
    /// their own; the effects land on the beats, where the music's peaks are. The whole mix is played this much
    /// below full scale so music and effects together stay under about -3 dBFS instead of clipping.
    /// </summary>
    public const float OutputHeadroom = 0.85f;

    /// <summary>Opens the sound device; false when there is none (then the virtual backend takes over).</summary>
    public static bool TryOpenDevice()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return false;
        }

        Raylib.SetMasterVolume(OutputHeadroom);
        return true;
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new RaylibVoice(this);
        voices.Add(voice);
        return voice;
    }

    public bool PlaysOnDevice => true;

    // The streams play on the device's clock, so nothing moves with the steps.
    public void Update(float unscaledDelta)
    {
    }

    public void Pump(double realSeconds)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].Advance(realSeconds);
        }
    }

    public void Dispose()
    {
        foreach (RaylibVoice v in voices.ToArray())
        {
            v.Dispose();
        }

        Raylib.CloseAudioDevice();
    }

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    /// <summary>The playing voice with the longest clip (a run's song), for the sync report.</summary>
    internal RaylibVoice? LongestPlaying()
    {
        RaylibVoice? best = null;
        foreach (RaylibVoice v in voices)
        {
            if (v.IsPlaying && (best is null || v.Clip!.Length > best.Clip!.Length))
            {
                best = v;
            }
        }

        return best;
    }

    internal Music? Load(AudioClip clip)
    {
        if (string.IsNullOrEmpty(clip.Source) || !File.Exists(clip.Source))
        {
            Log?.Warning($"Audio: no file for clip '{clip.Name}'; it plays silently.");
            return null;
        }

        Music music = Raylib.LoadMusicStream(clip.Source);
        if (!Raylib.IsMusicValid(music))
        {
            Log?.Warning($"Audio: could not open '{clip.Source}'; it plays silently.");
            return null;
        }

        music.Looping = false;
        return music;
    }
}
