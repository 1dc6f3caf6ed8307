using Songstrike.Engine;

namespace Songstrike.Sdk;

/// <summary>The parts of a stand-in's full-screen card: the card itself, its three texts and its close button.</summary>
internal sealed record ScreenCard(GameObject Root, Text Title, Text Body, Text Countdown, GameObject Close);
