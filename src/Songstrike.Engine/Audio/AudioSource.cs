namespace Songstrike.Engine;

/// <summary>
/// Plays one clip at a time through the host's audio backend. Its time is the clip position in seconds;
/// the engine's time scale does not touch it, so pausing the game world does not pause music.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private AudioClip? clip;
    private float pitch = 1f;
    private float volume = 1f;
    private bool loop;

    private IAudioVoice Voice => voice ??= CreateVoice();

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
            Voice.Stop();
            Voice.Clip = value;
        }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public bool Mute { get; set; }

    /// <summary>Playback position in seconds, settable to seek.</summary>
    public float PlaybackTime
    {
        get => voice?.Time ?? 0f;
        set => Voice.Time = value;
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            Voice.Pitch = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Voice.Volume = Mute ? 0f : volume;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Voice.Loop = value;
        }
    }

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        Voice.Volume = Mute ? 0f : volume;
        Voice.Play();
    }

    public void Pause() => voice?.Pause();

    /// <summary>Carries on after <see cref="Pause"/> from where it stood.</summary>
    public void UnPause() => Play();

    public void Stop() => voice?.Stop();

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

    private IAudioVoice CreateVoice()
    {
        IAudioVoice v = Host.Audio.CreateVoice();
        v.Clip = clip;
        v.Pitch = pitch;
        v.Volume = volume;
        v.Loop = loop;
        return v;
    }
}
