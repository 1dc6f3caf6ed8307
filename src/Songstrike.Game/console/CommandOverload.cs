using System.Reflection;

namespace Tallis.GMConsole;

/// <summary>One argument list of a console command: the operation that runs it and its help texts.</summary>
public sealed class CommandOverload
{
    internal CommandOverload(string name, object target, MethodInfo method)
    {
        Name = name;
        Target = target;
        Method = method;
        Parameters = method.GetParameters();
        CommandHelpAttribute? help = method.GetCustomAttribute<CommandHelpAttribute>();
        Description = help?.Description ?? "";
        Detail = help?.Detail;
    }

    public string Name { get; }

    public object Target { get; }

    public MethodInfo Method { get; }

    public IReadOnlyList<ParameterInfo> Parameters { get; }

    public string Description { get; }

    public string? Detail { get; }

    /// <summary>The fewest arguments the operation takes (parameters with defaults may be left out).</summary>
    public int MinArguments => Parameters.Count(p => !p.HasDefaultValue);

    /// <summary>How the command is typed, such as "quality &lt;level:int&gt;".</summary>
    public string Usage
    {
        get
        {
            IEnumerable<string> parts = Parameters.Select(p =>
            {
                string part = p.Name + ":" + ArgumentConverter.Describe(p.ParameterType);
                return p.HasDefaultValue ? "[" + part + "]" : "<" + part + ">";
            });
            return string.Join(" ", [Name, .. parts]);
        }
    }

    internal bool Takes(int count) => count >= MinArguments && count <= Parameters.Count;
}
