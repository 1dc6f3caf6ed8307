namespace Songstrike.Engine;

/// <summary>
/// Plays one clip at a time through the host's audio backend. Its time is the clip position in seconds;
/// the engine's time scale does not touch it, so pausing the game world does not pause music.
/// States: stopped (time 0 unless set), playing, paused (time kept). <see cref="Play"/> starts a stopped source
/// from its time, continues a paused one and restarts a playing one from the beginning; the clip's end stops it
/// and rewinds it to 0 unless it loops.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private AudioClip? clip;
    private float pitch = 1f;
    private float volume = 1f;
    private bool loop;
    private bool mute;
    private bool paused;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
            {
                return;
            }

            clip = value;
            paused = false;
            if (voice is not null)
            {
                voice.Stop();
                voice.Clip = value;
            }
        }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>True while a sound <see cref="PlayAt"/> started waits for its sample: nothing of it is heard yet.</summary>
    public bool IsWaiting => voice?.IsWaiting ?? false;

    /// <summary>True after <see cref="Pause"/> until the source plays or stops again.</summary>
    public bool IsPaused => paused && !IsPlaying;

    /// <summary>Silences the source without changing <see cref="Volume"/>; takes effect at once.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>
    /// Playback position in seconds, settable to seek (kept within the clip). For the music a run follows on a
    /// device this is the run's time (see <see cref="RunClock"/>), so gameplay and the steps read one clock.
    /// </summary>
    public float PlaybackTime
    {
        get => GameObject is not null && Host.RunClock.TimeOf(this) is double run ? (float)run : VoiceTime;
        set
        {
            if (VoiceOrNull() is { } v)
            {
                v.Time = value;
                Host.RunClock.Seeked(this, v.Time);
            }
        }
    }

    /// <summary>The voice's own position: the device's report, smoothed.</summary>
    internal float VoiceTime => voice?.Time ?? 0f;

    /// <summary>Playback rate: 2 plays twice as fast (and higher); the clock runs at unscaled time times this.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (voice is not null)
            {
                voice.Pitch = value;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Plays the clip (nothing without one): see the class summary for where it starts.</summary>
    public void Play()
    {
        if (clip is null || VoiceOrNull() is not { } v)
        {
            return;
        }

        if (v.IsPlaying)
        {
            v.Time = 0f;
        }

        if (!paused || v.IsPlaying)
        {
            Host.RunClock.Seeked(this, v.Time);
        }

        paused = false;
        ApplyVolume();
        if (AlongTrack() is { } track)
        {
            v.PlayAlong(track, Host.RunClock.Time);
            return;
        }

        v.Play();
    }

    /// <summary>
    /// Plays the clip from its start, beginning with the sample of the run's music that game time
    /// <paramref name="runTime"/> stands for (the run's time at a press, say), so it is heard on that sample rather
    /// than when the step that started it came round. Without a run that follows music on a device it just plays.
    /// </summary>
    public void PlayAt(double runTime)
    {
        if (clip is null || VoiceOrNull() is not { } v)
        {
            return;
        }

        paused = false;
        ApplyVolume();
        if (AlongTrack() is { } track)
        {
            v.PlayAlong(track, runTime);
            return;
        }

        v.Time = 0f;
        v.Play();
    }

    // An effect the run starts goes with the run's music: its game time is a sample of that music.
    private IAudioVoice? AlongTrack() =>
        Host.RunClock.IsFollowing && Host.RunClock.Track is { } track && track != this && track.voice is { } v ? v : null;

    /// <summary>
    /// Opens the source's voice for its clip now (on a device, its stream), as the first <see cref="Play"/> would,
    /// so that a sound first played in the middle of a run makes nothing and opens nothing then.
    /// </summary>
    public void Preload()
    {
        if (clip is not null)
        {
            VoiceOrNull();
        }
    }

    /// <summary>Holds a playing source where it is; nothing when it is not playing.</summary>
    public void Pause()
    {
        if (voice is { IsPlaying: true })
        {
            voice.Pause();
            paused = true;
        }
    }

    /// <summary>Carries on after <see cref="Pause"/> from where it stood (or from a time set meanwhile); nothing otherwise.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            paused = false;
            voice!.Play();
        }
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        paused = false;
        voice?.Stop();
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    private void ApplyVolume()
    {
        if (voice is not null)
        {
            voice.Volume = mute ? 0f : volume;
        }
    }

    // The voice is made on first need, once the source is on an object and so knows its host's backend.
    private IAudioVoice? VoiceOrNull()
    {
        if (voice is null && GameObject is not null && !IsDestroyed)
        {
            voice = Host.Audio.CreateVoice();
            voice.Clip = clip;
            voice.Pitch = pitch;
            voice.Volume = mute ? 0f : volume;
            voice.Loop = loop;
        }

        return voice;
    }
}
