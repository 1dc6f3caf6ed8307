namespace Songstrike.Engine;

/// <summary>
/// A clip decoded whole into 16-bit samples at the mixer's rate (one or two channels, interleaved), so the audio
/// thread reads it without decoding anything: the whole song is decoded ahead of the device.
/// </summary>
public sealed class PcmClip(short[] samples, int channels)
{
    public short[] Samples { get; } = samples;

    public int Channels { get; } = Math.Clamp(channels, 1, 2);

    public long Frames => Samples.LongLength / Channels;
}
