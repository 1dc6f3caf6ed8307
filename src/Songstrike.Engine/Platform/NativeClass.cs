using System.Reflection;

namespace Songstrike.Engine;

/// <summary>
/// A handle to a named native class, for calling its static methods. Made by <see cref="NativeBridge.FindClass"/>;
/// a handle is cheap, and callers may make a fresh one for every call.
/// </summary>
public sealed class NativeClass
{
    private readonly object target;

    internal NativeClass(string name, object target)
    {
        Name = name;
        this.target = target;
    }

    public string Name { get; }

    /// <summary>Calls a static method that returns nothing (or whose answer the caller ignores).</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls a static method and returns its answer as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        object? answer = Invoke(method, args);
        if (answer is T typed)
        {
            return typed;
        }

        if (answer is null && default(T) is null)
        {
            return default!;
        }

        throw new NativeBridgeException($"{Name}.{method} answered {answer?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    private object? Invoke(string method, object?[] args)
    {
        args ??= [null];
        MethodInfo chosen = Choose(method, args);
        try
        {
            return chosen.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The native side's own failure reaches the caller as a bridge error that carries it.
            throw new NativeBridgeException($"{Name}.{method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    private MethodInfo Choose(string method, object?[] args)
    {
        foreach (MethodInfo m in target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name == method && m.IsDefined(typeof(NativeMethodAttribute)) && Fits(m.GetParameters(), args))
            {
                return m;
            }
        }

        string signature = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        throw new NativeBridgeException($"NoSuchMethodError: {Name}.{method}({signature})");
    }

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            Type type = parameters[i].ParameterType;
            bool fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(args[i]);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }
}
