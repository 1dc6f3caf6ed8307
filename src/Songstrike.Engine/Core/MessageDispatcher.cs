using System.Collections.Concurrent;
using System.Reflection;

namespace Songstrike.Engine;

/// <summary>Calls operations by name, as animation events and scene messages do. Method look-ups are cached per type.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static int Send(GameObject target, string operation, object? argument)
    {
        int ran = 0;
        foreach (Component component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            ran += Send(component, operation, argument);
        }

        return ran;
    }

    public static int Send(Component component, string operation, object? argument)
    {
        int ran = 0;
        foreach (MethodInfo method in Lookup(component.GetType(), operation))
        {
            ParameterInfo[] parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : [Convert(argument, parameters[0].ParameterType)];
            Component captured = component;
            component.Host.Invoke(captured, c => method.Invoke(c, args));
            ran++;
        }

        return ran;
    }

    private static MethodInfo[] Lookup(Type type, string operation) =>
        Cache.GetOrAdd((type, operation), key =>
        {
            var found = new List<MethodInfo>();
            var seen = new HashSet<string>();
            for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // An override and its base are one operation; overloads by parameter count are kept apart.
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && seen.Add(m.GetBaseDefinition().ToString()!))
                    {
                        found.Add(m);
                    }
                }
            }

            // One operation per name: prefer the one-argument form when both exist, as the caller chose to pass one or not.
            return found.Count <= 1 ? [.. found] : [found.OrderByDescending(m => m.GetParameters().Length).First()];
        });

    private static object? Convert(object? argument, Type target)
    {
        if (argument is null || target.IsInstanceOfType(argument))
        {
            return argument ?? (target.IsValueType ? Activator.CreateInstance(target) : null);
        }

        return System.Convert.ChangeType(argument, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
