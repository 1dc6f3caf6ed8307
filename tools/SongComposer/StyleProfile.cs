namespace SongComposer;

/// <summary>How a style sounds: its General MIDI instruments, its bass figure and its cymbal pattern.</summary>
internal sealed record StyleProfile(
    int MelodyProgram,
    int BassProgram,
    int PadProgram,
    BassStep[] BassFigure,
    HatPattern Hats,
    bool SideStickVerse)
{
    private const int Eighth = 240;

    /// <summary>A straight root-note bass on the beats, octave on the last one.</summary>
    private static readonly BassStep[] QuarterBass =
    [
        new(0, 440, BassTone.Root), new(480, 440, BassTone.Root), new(960, 440, BassTone.Root), new(1440, 440, BassTone.Octave),
    ];

    private static readonly BassStep[] EighthBass =
        [.. Enumerable.Range(0, 8).Select(i => new BassStep(i * Eighth, 200, i == 6 ? BassTone.Fifth : BassTone.Root))];

    private static readonly BassStep[] FunkBass =
    [
        new(0, 300, BassTone.Root), new(360, 100, BassTone.Octave), new(720, 200, BassTone.Fifth), new(960, 200, BassTone.Root),
        new(1320, 100, BassTone.Octave), new(1440, 200, BassTone.Root), new(1680, 200, BassTone.Fifth),
    ];

    private static readonly BassStep[] BalladBass = [new(0, 900, BassTone.Root), new(960, 900, BassTone.Fifth)];

    private static readonly BassStep[] MarchBass =
    [
        new(0, 400, BassTone.Root), new(480, 400, BassTone.Fifth), new(960, 400, BassTone.Root), new(1440, 400, BassTone.Fifth),
    ];

    private static readonly BassStep[] OffbeatBass =
    [
        new(240, 200, BassTone.Octave), new(720, 200, BassTone.Octave), new(1200, 200, BassTone.Octave), new(1680, 200, BassTone.Octave),
    ];

    public static StyleProfile For(string style) => style switch
    {
        // GM programs, 0-based: 80 square lead, 81 saw lead, 4 electric piano, 73 flute, 56 trumpet, 29 overdriven guitar,
        // 33 finger bass, 38 synth bass, 36 slap bass, 32 acoustic bass, 58 tuba, 34 picked bass,
        // 89 warm pad, 50 synth strings, 16 drawbar organ, 48 strings, 61 brass section, 88 new-age pad.
        "pop" => new(80, 33, 89, QuarterBass, HatPattern.Eighths, false),
        "drive" => new(81, 38, 50, EighthBass, HatPattern.Eighths, false),
        "funk" => new(4, 36, 16, FunkBass, HatPattern.Sixteenths, false),
        "ballad" => new(73, 32, 48, BalladBass, HatPattern.Ride, true),
        "march" => new(56, 58, 61, MarchBass, HatPattern.SnareGhosts, false),
        "dance" => new(80, 38, 88, OffbeatBass, HatPattern.OpenOffbeats, false),
        "rock" => new(29, 34, 48, EighthBass, HatPattern.Ride, false),
        _ => throw new ArgumentException($"unknown style \"{style}\""),
    };
}
