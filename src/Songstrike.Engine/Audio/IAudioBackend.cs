namespace Songstrike.Engine;

/// <summary>Plays sound for audio sources. The virtual backend keeps time without a device; a real one plays it.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// True when voices play on a device's own clock, so a run follows their position (see <see cref="RunClock"/>);
    /// false for the virtual backend, whose voices move with the steps themselves.
    /// </summary>
    bool PlaysOnDevice { get; }

    /// <summary>Makes a voice for one audio source.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once a step with the step's unscaled time: the virtual backend's voices advance here.</summary>
    void Update(float unscaledDelta);

    /// <summary>
    /// Called once a display frame, before its steps, with the real seconds that passed: a device backend feeds
    /// its streams and reads their positions here, so it keeps playing and reporting even in a frame that runs no step.
    /// </summary>
    void Pump(double realSeconds);
}
