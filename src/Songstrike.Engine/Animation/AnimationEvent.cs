namespace Songstrike.Engine;

/// <summary>
/// A call made when a clip passes <see cref="Time"/> (seconds from the clip's start): every operation named
/// <see cref="Function"/> on the animator's object runs, given <see cref="Argument"/> when it takes one.
/// </summary>
public sealed record AnimationEvent(float Time, string Function, object? Argument = null);
