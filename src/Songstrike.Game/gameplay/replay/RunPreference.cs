namespace Songstrike.Game.Replays;

/// <summary>One value a recorded run read from the preferences store, as it read it.</summary>
public readonly record struct RunPreference(string Key, RunPreferenceKind Kind, int Int, float Float, string? Text);
