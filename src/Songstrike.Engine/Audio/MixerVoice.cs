namespace Songstrike.Engine;

/// <summary>
/// One voice of the <see cref="StreamMixer"/>. Every field is read and written under the mixer's lock, by the
/// main thread (play, seek, volume) and by the audio thread (the position it mixes).
/// </summary>
public sealed class MixerVoice
{
    /// <summary>The decoded sound; null while it is still being decoded (the voice then stands still).</summary>
    public PcmClip? Clip { get; set; }

    /// <summary>Frames into the clip the mixer has taken so far.</summary>
    public double Position { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Playing { get; set; }

    /// <summary>Set by the audio thread when the clip played to its end without looping.</summary>
    public bool Ended { get; set; }

    /// <summary>Waiting to start with the frame <see cref="AlongFrame"/> of <see cref="AlongTrack"/>.</summary>
    public bool Pending { get; set; }

    public MixerVoice? AlongTrack { get; set; }

    public double AlongFrame { get; set; }
}
