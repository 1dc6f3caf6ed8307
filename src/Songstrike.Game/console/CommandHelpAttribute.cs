namespace Tallis.GMConsole;

/// <summary>The brief description of a console command, and optionally a detail text, as help shows them.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CommandHelpAttribute(string description) : Attribute
{
    public string Description { get; } = description;

    /// <summary>A longer explanation shown under the description, such as what the arguments mean.</summary>
    public string? Detail { get; init; }
}
