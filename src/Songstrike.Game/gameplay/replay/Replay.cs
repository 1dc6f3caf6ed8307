namespace Songstrike.Game.Replays;

/// <summary>
/// One recorded run: where the world stood when its play scene began (seed and draws of the random generator,
/// the clocks), what it played (song, difficulty, the game's version) and its timeline of steps and input, kept
/// encoded as <see cref="Timeline"/> (read it with <see cref="ReplayCodec.ReadTimeline"/>). The result fields say
/// how the run ended, so a replay can tell whether it ended the same way and a table can list it unplayed.
/// </summary>
public sealed record Replay
{
    public string GameVersion { get; init; } = "";

    /// <summary>The song's id: a catalogue number or an imported song's id.</summary>
    public int Song { get; init; }

    /// <summary>The difficulty the run was played at; "Normal" is the level every song has.</summary>
    public string Difficulty { get; init; } = DefaultDifficulty;

    /// <summary>The seed of the world's random generator.</summary>
    public int Seed { get; init; }

    /// <summary>Samples the generator had given when the play scene began.</summary>
    public long Draws { get; init; }

    /// <summary>The host's frame count when the play scene began; the first step of the run is the next.</summary>
    public int StartFrame { get; init; }

    /// <summary>Unscaled host time when the play scene began: the events' times are on this clock.</summary>
    public double StartUnscaled { get; init; }

    /// <summary>Scaled host time when the play scene began.</summary>
    public double StartTime { get; init; }

    /// <summary>The length of a plain step; steps of another length or held are in the timeline.</summary>
    public float StepSeconds { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>The frame count after the run's last step.</summary>
    public int EndFrame { get; init; }

    /// <summary>The ad network's profile the run met ("" for the settings' own).</summary>
    public string AdsProfile { get; init; } = "";

    public int Score { get; init; }

    public int Stars { get; init; }

    public bool Won { get; init; }

    /// <summary>Accuracy: the share of hits that were perfect, 0 to 1.</summary>
    public float PerfectShare { get; init; }

    /// <summary>When the run ended, seconds since 1970 (UTC).</summary>
    public long EndedAt { get; init; }

    /// <summary>The preferences the run read (its progress, the coach's marks, settings), as it found them.</summary>
    public IReadOnlyList<RunPreference> Preferences { get; init; } = [];

    /// <summary>Entries in <see cref="Timeline"/>.</summary>
    public int EntryCount { get; init; }

    /// <summary>The timeline, delta-encoded as <see cref="ReplayCodec"/> writes it.</summary>
    public byte[] Timeline { get; init; } = [];

    public const string DefaultDifficulty = "Normal";
}
