using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// One voice on a Raylib music stream. The stream reports its position a mixer period at a time; the engine's
/// <see cref="InterpolatingClock"/> turns that report into the smooth position the run follows.
/// </summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioBackend owner;
    private AudioClip? clip;
    private Music? music;
    private readonly InterpolatingClock clock = new();
    private float pitch = 1f;
    private float volume = 1f;

    public RaylibVoice(RaylibAudioBackend owner) => this.owner = owner;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
            {
                return;
            }

            Unload();
            clip = value;
            music = value is null ? null : owner.Load(value);
            ApplySettings();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>The stream's position as the device last reported it, before smoothing; null without a stream.</summary>
    internal double? LastReport { get; private set; }

    public float Time
    {
        get => (float)clock.Time;
        set
        {
            clock.Seek(Math.Clamp(value, 0f, clip?.Length ?? 0f));
            if (music is Music m)
            {
                Raylib.SeekMusicStream(m, (float)clock.Time);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            ApplySettings();
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            ApplySettings();
        }
    }

    public bool Loop { get; set; }

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        if (music is Music m)
        {
            if (Raylib.IsMusicStreamPlaying(m))
            {
                return;
            }

            Raylib.PlayMusicStream(m);
            Raylib.SeekMusicStream(m, (float)clock.Time);

            // Until the device plays, its report stays where the stream was put: the clock waits for it.
            clock.Seek(clock.Time);
        }

        IsPlaying = true;
    }

    public void Pause()
    {
        if (music is Music m)
        {
            Raylib.PauseMusicStream(m);
        }

        IsPlaying = false;
    }

    public void Stop()
    {
        if (music is Music m)
        {
            Raylib.StopMusicStream(m);
        }

        IsPlaying = false;
        clock.Seek(0);
    }

    public void Dispose()
    {
        Unload();
        owner.Forget(this);
    }

    internal void Advance(double delta)
    {
        if (!IsPlaying || clip is null)
        {
            return;
        }

        double? reported = null;
        bool streamEnded = false;
        if (music is Music m)
        {
            Raylib.UpdateMusicStream(m);
            reported = Raylib.GetMusicTimePlayed(m);

            // A stream that played to its end stops itself and reports 0: the clip is over, whatever the clock says.
            streamEnded = !Raylib.IsMusicStreamPlaying(m);
        }

        LastReport = reported;
        if (!streamEnded)
        {
            clock.Advance(delta, pitch, reported);
        }

        if (streamEnded || clock.Time >= clip.Length)
        {
            if (Loop && clip.Length > 0)
            {
                clock.Seek(clock.Time % clip.Length);
                if (music is Music again)
                {
                    Raylib.SeekMusicStream(again, (float)clock.Time);
                    Raylib.PlayMusicStream(again);
                }
            }
            else
            {
                Stop();
            }
        }
    }

    private void ApplySettings()
    {
        if (music is Music m)
        {
            Raylib.SetMusicPitch(m, pitch);
            Raylib.SetMusicVolume(m, volume);
        }
    }

    private void Unload()
    {
        if (music is Music m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }

        music = null;
        IsPlaying = false;
    }
}
