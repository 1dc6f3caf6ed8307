/*
 * Reflects over a component type once to find which per-frame hooks it overrides; Host.Register
 * uses the cached mask to pick the update and GUI lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Songstrike.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the loop only visits components that have work.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    Gui = 2,
}

internal static class Hooks
{
    /// <summary>
    /// Static, so hosts on parallel flows share it; entries stay valid because a type's overrides
    /// are fixed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        HookMask mask = HookMask.None;
        if (Overrides(t, nameof(Component.Update)))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(t, nameof(Component.OnGUI)))
        {
            mask |= HookMask.Gui;
        }

        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base counts too, since DeclaringType is then
        // that base.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
