namespace Songstrike.Engine;

/// <summary>
/// Marks a public method of a registered native class as one the game may call through <see cref="NativeClass"/>.
/// Unmarked methods (a stand-in's own controls for tests and its view) stay out of the bridge's reach.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class NativeMethodAttribute : Attribute
{
}
