namespace Songstrike.Engine;

/// <summary>Plays sound for audio sources. The virtual backend keeps time without a device; a real one plays it.</summary>
public interface IAudioBackend
{
    /// <summary>Makes a voice for one audio source.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once a frame with unscaled time, so voices can advance their clocks.</summary>
    void Update(float unscaledDelta);
}
