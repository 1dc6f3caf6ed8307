namespace Tallis.GMConsole;

/// <summary>A console command: every public operation of that name (in lower case) across the registered command classes.</summary>
public sealed class ConsoleCommand
{
    private readonly List<CommandOverload> overloads = [];

    internal ConsoleCommand(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<CommandOverload> Overloads => overloads;

    internal void Add(CommandOverload overload) => overloads.Add(overload);
}
