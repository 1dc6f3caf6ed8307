using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// One scripted input action at <see cref="At"/> (a frame number or seconds, as the script's clock says).
/// Only the fields its kind needs are read: the position for pointer actions, the key, the text to type, the wheel amount.
/// </summary>
public readonly record struct InputCue(double At, InputCueKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Amount = 0);
