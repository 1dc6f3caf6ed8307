using Songstrike.Engine;

/// <summary>
/// A screen whose own keys come before the menus' focus: while it claims a key, that key neither moves the focus
/// nor confirms (the audio sync's Space and Enter are taps, the picture sync's Left and Right nudge it). Register
/// it with <see cref="MenuFocus.AddClaim"/> while it shows.
/// </summary>
public interface IClaimsMenuKeys
{
    bool ClaimsKey(Key key);
}
