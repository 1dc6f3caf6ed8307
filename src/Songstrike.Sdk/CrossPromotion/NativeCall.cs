namespace Songstrike.Sdk.CrossPromotion;

/// <summary>One call the game made into the plug-in: the method and its text argument (null for none).</summary>
public readonly record struct NativeCall(string Method, string? Argument);
