namespace Songstrike.Desktop.Audio;

/// <summary>
/// One voice of the <see cref="StreamMixer"/>. Every field is read and written under the mixer's lock, by the
/// main thread (play, seek, volume) and by the audio thread (the position it mixes).
/// </summary>
internal sealed class MixerVoice
{
    /// <summary>The decoded sound; null while it is still being decoded (the voice then stands still).</summary>
    public PcmClip? Clip;

    /// <summary>Frames into the clip the mixer has taken so far.</summary>
    public double Position;

    public float Pitch = 1f;

    public float Volume = 1f;

    public bool Loop;

    public bool Playing;

    /// <summary>Set by the audio thread when the clip played to its end without looping.</summary>
    public bool Ended;

    /// <summary>Waiting to start with the frame <see cref="AlongFrame"/> of <see cref="AlongTrack"/>.</summary>
    public bool Pending;

    public MixerVoice? AlongTrack;

    public double AlongFrame;
}
