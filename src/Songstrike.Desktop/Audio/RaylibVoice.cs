using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// One voice of the game's mixer. The mixer reports the frames it has handed to the device, a device period at a
/// time, and the engine's <see cref="InterpolatingClock"/> turns that into the smooth position the voice reports. The
/// output latency is not taken off here: the backend reports it (<see cref="IAudioBackend.OutputLatency"/>) and the
/// run clock alone takes it off, so no two places count it.
/// </summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioBackend owner;
    private AudioClip? clip;
    private MixerVoice? voice;
    private readonly InterpolatingClock clock = new();
    private float pitch = 1f;
    private float volume = 1f;
    private bool loop;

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
            voice = value is null ? null : owner.Load(value);
            ApplySettings();
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsWaiting => IsPlaying && voice is not null && owner.Mixer.Read(voice).Pending;

    /// <summary>The voice's position as the mixer last reported it (frames handed over), before smoothing; null without a stream.</summary>
    internal double? LastReport { get; private set; }

    internal MixerVoice? Mixed => voice;

    public float Time
    {
        get => (float)clock.Time;
        set
        {
            clock.Seek(Math.Clamp(value, 0f, clip?.Length ?? 0f));
            if (voice is not null)
            {
                owner.Mixer.Change(voice, clock.Time * owner.Mixer.Rate, static (v, frame) =>
                {
                    v.Position = frame;
                    v.Ended = false;
                });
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

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            ApplySettings();
        }
    }

    public void Play()
    {
        if (clip is null || IsPlaying)
        {
            return;
        }

        if (voice is not null)
        {
            owner.Mixer.Change(voice, clock.Time * owner.Mixer.Rate, static (v, frame) =>
            {
                v.Position = frame;
                v.Ended = false;
                v.Pending = false;
                v.Playing = true;
            });

            // Until the device plays it, the heard position stays where the voice was put: the clock waits for it.
            clock.Seek(clock.Time);
        }

        IsPlaying = true;
    }

    public void PlayAlong(IAudioVoice track, double trackTime)
    {
        if (clip is null)
        {
            return;
        }

        if (voice is null || track is not RaylibVoice { Mixed: { } music } || !double.IsFinite(trackTime))
        {
            Play();
            return;
        }

        owner.Mixer.PlayAlong(voice, music, trackTime);
        owner.Scheduled?.Add(trackTime);
        clock.Seek(0);
        IsPlaying = true;
    }

    public void Pause()
    {
        if (voice is not null)
        {
            owner.Mixer.Change(voice, 0, static (v, _) =>
            {
                v.Playing = false;
                v.Pending = false;
            });
        }

        IsPlaying = false;
    }

    public void Stop()
    {
        Pause();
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
        bool ended = false;
        if (voice is not null)
        {
            (double frames, ended, bool pending) = owner.Mixer.Read(voice);

            // An effect waiting for its frame has not begun.
            reported = pending ? 0 : frames / owner.Mixer.Rate;
        }

        LastReport = reported;
        if (!ended)
        {
            clock.Advance(delta, pitch, reported);
        }

        if (ended || clock.Time >= clip.Length)
        {
            if (loop && clip.Length > 0)
            {
                clock.Seek(clock.Time % clip.Length);
            }
            else
            {
                Stop();
            }
        }
    }

    private void ApplySettings()
    {
        if (voice is not null)
        {
            owner.Mixer.Change(voice, (pitch, volume, loop), static (v, s) =>
            {
                v.Pitch = s.pitch;
                v.Volume = s.volume;
                v.Loop = s.loop;
            });
        }
    }

    private void Unload()
    {
        if (voice is not null)
        {
            owner.Mixer.Remove(voice);
        }

        voice = null;
        IsPlaying = false;
    }
}
