using System.Collections.Concurrent;
using System.Reflection;

namespace Songstrike.Engine;

/// <summary>Calls operations by name, as animation events and scene messages do. Method look-ups are cached per type.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<MethodInfo, ParameterInfo[]> Parameters = new();

    public static int Send(GameObject target, string operation, object? argument)
    {
        // The view stays as it was when the walk began, whatever an operation adds or destroys, and costs no copy:
        // animation events call in here every few frames.
        int ran = 0;
        ComponentView components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.IsDestroyed)
            {
                ran += Send(component, operation, argument);
            }
        }

        return ran;
    }

    /// <summary>
    /// Runs the operation of that name on one component. When it has both a form without a parameter and a
    /// form with one, a call with an argument takes the form with the parameter and a call without one the
    /// form without. An argument that does not fit the parameter is logged and that operation skipped.
    /// </summary>
    public static int Send(Component component, string operation, object? argument)
    {
        MethodInfo? method = Choose(Lookup(component.GetType(), operation), argument);
        if (method is null)
        {
            return 0;
        }

        object?[]? args = null;
        if (ParametersOf(method) is [ParameterInfo parameter])
        {
            if (!TryConvert(argument, parameter.ParameterType, out object? converted))
            {
                component.Log.Error($"SendMessage {operation} to {component}: the argument {argument} ({argument?.GetType().Name}) does not fit {parameter.ParameterType.Name}.");
                return 0;
            }

            args = [converted];
        }

        // As Host.Invoke does, but without a closure per call: what the operation throws is logged, and the frame goes on.
        try
        {
            method.Invoke(component, args);
        }
        catch (Exception e)
        {
            component.Host.ReportException(e);
        }

        return 1;
    }

    /// <summary>The method's parameters, looked up once: reflection hands out a fresh array on every call.</summary>
    private static ParameterInfo[] ParametersOf(MethodInfo method) => Parameters.GetOrAdd(method, static m => m.GetParameters());

    private static MethodInfo? Choose(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? none = null;
        MethodInfo? one = null;
        foreach (MethodInfo m in candidates)
        {
            if (ParametersOf(m).Length == 0)
            {
                none ??= m;
            }
            else
            {
                one ??= m;
            }
        }

        return argument is null ? none ?? one : one ?? none;
    }

    // Every method of that name taking at most one parameter, most derived first; an override and the
    // method it overrides are one operation.
    private static MethodInfo[] Lookup(Type type, string operation) =>
        Cache.GetOrAdd((type, operation), key =>
        {
            var found = new List<MethodInfo>();
            var seen = new HashSet<string>();
            for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && seen.Add(m.GetBaseDefinition().ToString()!))
                    {
                        found.Add(m);
                    }
                }
            }

            return [.. found];
        });

    private static bool TryConvert(object? argument, Type target, out object? converted)
    {
        if (argument is null)
        {
            // No argument for a method that wants one: its parameter's default, as the caller gave nothing.
            converted = target.IsValueType ? Activator.CreateInstance(target) : null;
            return true;
        }

        if (target.IsInstanceOfType(argument))
        {
            converted = argument;
            return true;
        }

        try
        {
            converted = System.Convert.ChangeType(argument, Nullable.GetUnderlyingType(target) ?? target, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            converted = null;
            return false;
        }
    }
}
