using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// One entry of a replay's timeline, at the step <see cref="Frame"/> (the host's frame count once that step ran).
/// Only the fields its <see cref="Kind"/> needs are meaningful.
/// </summary>
public readonly record struct ReplayEntry(
    int Frame,
    ReplayEntryKind Kind,
    InputCue Cue = default,
    float Delta = 0f,
    bool Held = false,
    int Width = 0,
    int Height = 0,
    bool Paused = false);
