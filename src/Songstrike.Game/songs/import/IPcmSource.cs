namespace Songstrike.Game.Import;

/// <summary>
/// Decoded audio read in pieces: interleaved float samples in -1..1. The tracker and the importer only ever pull a
/// bounded chunk at a time, so a long song never sits in memory whole.
/// </summary>
public interface IPcmSource : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>The length the container announces, in seconds; null when it cannot tell without decoding.</summary>
    double? DeclaredSeconds { get; }

    /// <summary>Fills up to <paramref name="count"/> interleaved samples; 0 at the end.</summary>
    /// <exception cref="ImportException">The data is damaged past this point.</exception>
    int Read(float[] buffer, int offset, int count);
}
