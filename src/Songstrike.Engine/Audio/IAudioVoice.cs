namespace Songstrike.Engine;

/// <summary>One playing channel of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }

    bool IsPlaying { get; }

    /// <summary>Playback position in seconds; smooth, and never backwards except after a seek.</summary>
    float Time { get; set; }

    float Pitch { get; set; }

    float Volume { get; set; }

    bool Loop { get; set; }

    void Play();

    /// <summary>
    /// Plays from the start so that the sound begins with the sample <paramref name="track"/> plays at
    /// <paramref name="trackTime"/> seconds, or as soon as it can when that sample has already gone to the device.
    /// A backend without a mixer of its own just plays.
    /// </summary>
    void PlayAlong(IAudioVoice track, double trackTime)
    {
        Time = 0f;
        Play();
    }

    /// <summary>
    /// True while the voice waits for the sample <see cref="PlayAlong"/> gave it: it plays, but nothing of it has been
    /// mixed yet, so stopping it now takes nothing back that was heard. A backend without a mixer never waits.
    /// </summary>
    bool IsWaiting => false;

    void Pause();

    void Stop();
}
