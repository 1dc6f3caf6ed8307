using System.Reflection;
using System.Text;

namespace Tallis.GMConsole;

/// <summary>
/// The console's commands. Registering a command class adds every public operation declared on it under its
/// name in lower case; operations of the same name, in one class or several, are one command with several
/// argument lists. A typed line names the command and gives its arguments, which are converted to the
/// parameter types of the first argument list they fit. Every outcome is a reply text, errors included: a
/// command never takes the console down.
/// </summary>
public sealed class CommandRegistry
{
    private readonly Dictionary<string, ConsoleCommand> commands = [];
    private readonly List<ConsoleCommand> ordered = [];

    /// <summary>The commands in the order they were first registered.</summary>
    public IReadOnlyList<ConsoleCommand> Commands => ordered;

    /// <summary>
    /// Registers the public operations declared on <paramref name="commandSet"/>'s class. Operations whose
    /// parameters cannot be typed, and a second operation with the same name and parameter types, are left out.
    /// Returns how many argument lists were added.
    /// </summary>
    public int Register(object commandSet)
    {
        ArgumentNullException.ThrowIfNull(commandSet);
        int added = 0;
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (MethodInfo method in commandSet.GetType().GetMethods(Flags).OrderBy(m => m.MetadataToken))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition || !method.GetParameters().All(p => ArgumentConverter.IsSupported(p.ParameterType)))
            {
                continue;
            }

            string name = method.Name.ToLowerInvariant();
            if (!commands.TryGetValue(name, out ConsoleCommand? command))
            {
                command = new ConsoleCommand(name);
                commands[name] = command;
                ordered.Add(command);
            }

            Type[] signature = method.GetParameters().Select(p => p.ParameterType).ToArray();
            if (command.Overloads.Any(o => o.Parameters.Select(p => p.ParameterType).SequenceEqual(signature)))
            {
                continue;
            }

            command.Add(new CommandOverload(name, method.IsStatic ? commandSet.GetType() : commandSet, method));
            added++;
        }

        return added;
    }

    /// <summary>The command of that name (any case), or null.</summary>
    public ConsoleCommand? Find(string name) => commands.GetValueOrDefault((name ?? "").ToLowerInvariant());

    /// <summary>Runs a typed line and returns the reply ("" for an empty line).</summary>
    public string Execute(string line)
    {
        List<string> words = CommandLine.Split(line ?? "");
        if (words.Count == 0)
        {
            return "";
        }

        ConsoleCommand? command = Find(words[0]);
        if (command is null)
        {
            return $"Unknown command '{words[0]}'. Type help to list the commands.";
        }

        string[] args = [.. words.Skip(1)];
        CommandOverload[] fitting = command.Overloads.Where(o => o.Takes(args.Length)).ToArray();
        if (fitting.Length == 0)
        {
            return $"{command.Name} does not take {Count(args.Length)}. Usage: {Usages(command)}";
        }

        string? firstProblem = null;
        foreach (CommandOverload overload in fitting)
        {
            if (TryBind(overload, args, out object?[] values, out string? problem))
            {
                return Invoke(overload, values);
            }

            firstProblem ??= problem;
        }

        return firstProblem + " Usage: " + Usages(command);
    }

    /// <summary>Help for every command: each argument list with its description and detail.</summary>
    public string HelpText()
    {
        var text = new StringBuilder("Commands (help <command> for one):");
        foreach (ConsoleCommand command in ordered)
        {
            AppendHelp(text, command);
        }

        return text.ToString();
    }

    /// <summary>Help for one command, or a reply saying there is no such command.</summary>
    public string HelpText(string commandName)
    {
        ConsoleCommand? command = Find(commandName);
        if (command is null)
        {
            return $"Unknown command '{commandName}'. Type help to list the commands.";
        }

        var text = new StringBuilder();
        AppendHelp(text, command);
        return text.ToString().TrimStart('\n');
    }

    private static void AppendHelp(StringBuilder text, ConsoleCommand command)
    {
        foreach (CommandOverload overload in command.Overloads)
        {
            text.Append('\n').Append(overload.Usage);
            if (overload.Description.Length > 0)
            {
                text.Append(" - ").Append(overload.Description);
            }

            if (overload.Detail is { Length: > 0 } detail)
            {
                text.Append("\n    ").Append(detail);
            }
        }
    }

    private static bool TryBind(CommandOverload overload, string[] args, out object?[] values, out string? problem)
    {
        IReadOnlyList<ParameterInfo> parameters = overload.Parameters;
        values = new object?[parameters.Count];
        problem = null;
        for (int i = 0; i < parameters.Count; i++)
        {
            ParameterInfo parameter = parameters[i];
            if (i >= args.Length)
            {
                values[i] = parameter.DefaultValue;
                continue;
            }

            if (!ArgumentConverter.TryConvert(args[i], parameter.ParameterType, out values[i]))
            {
                problem = $"'{args[i]}' does not fit {parameter.Name} ({ArgumentConverter.Describe(parameter.ParameterType)}) of {overload.Name}.";
                return false;
            }
        }

        return true;
    }

    private static string Invoke(CommandOverload overload, object?[] values)
    {
        try
        {
            object? answer = overload.Method.Invoke(overload.Method.IsStatic ? null : overload.Target, values);
            return answer?.ToString() ?? "";
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            return $"{overload.Name} failed: {inner.GetType().Name}: {inner.Message}";
        }
    }

    private static string Count(int n) => n switch
    {
        0 => "no arguments",
        1 => "1 argument",
        _ => n + " arguments",
    };

    private static string Usages(ConsoleCommand command) => string.Join(" | ", command.Overloads.Select(o => o.Usage));
}
