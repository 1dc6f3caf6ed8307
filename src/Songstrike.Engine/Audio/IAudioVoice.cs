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

    void Pause();

    void Stop();
}
