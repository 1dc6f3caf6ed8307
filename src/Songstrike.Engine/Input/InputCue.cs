using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// One input action at <see cref="At"/>: for a script, a frame number or seconds as its clock says; for a queued
/// event, the unscaled host time it happened at (NaN when its driver could not tell, which a step takes as its own
/// time). Only the fields its kind needs are read: the position for pointer actions, the key, the text to type,
/// the wheel amount, the gamepad button, or the gamepad axis with its value as the amount.
/// </summary>
public readonly record struct InputCue(double At, InputCueKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Amount = 0,
    PadButton Button = PadButton.None, PadAxis Axis = PadAxis.LeftX);
