using Songstrike.Engine;

namespace Songstrike.Sdk;

/// <summary>
/// The parts of a stand-in's full-screen card: the card itself, its three texts, its close button and the
/// shield that takes the taps meant for it just after it goes.
/// </summary>
internal sealed record ScreenCard(GameObject Root, Text Title, Text Body, Text Countdown, GameObject Close, TapShield Shield);
