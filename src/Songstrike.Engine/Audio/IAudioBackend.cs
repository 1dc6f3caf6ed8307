namespace Songstrike.Engine;

/// <summary>Plays sound for audio sources. The virtual backend keeps time without a device; a real one plays it.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// True when voices play on a device's own clock, so a run follows their position (see <see cref="RunClock"/>);
    /// false for the virtual backend, whose voices move with the steps themselves.
    /// </summary>
    bool PlaysOnDevice { get; }

    /// <summary>
    /// Seconds from the moment a voice reports a position to the moment that sound leaves the device, as the sound
    /// stack itself reports it (buffers, periods, the server's own latency); 0 when it reports none, and always 0 for
    /// the virtual backend. The run follows the music this much behind the report, and the audio sync's taps are
    /// measured net of it, so the player's offset holds only what the device does not report.
    /// </summary>
    double OutputLatency => 0;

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
