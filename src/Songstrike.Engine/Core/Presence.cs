using System.Diagnostics.CodeAnalysis;

namespace Songstrike.Engine;

/// <summary>The one presence check: a reference counts as present only when it is set and not destroyed.</summary>
public static class Presence
{
    /// <summary>
    /// True when <paramref name="value"/> is set and its object has not been destroyed. Objects of a host that
    /// was disposed or replaced by a newer one count as absent too: one world runs per process at a time.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? value) => value is not null && !value.IsGone;

    /// <summary>The reference itself when alive, otherwise null: for "?." chains that must skip destroyed objects.</summary>
    public static T? OrNull<T>(this T? value) where T : EngineObject => value.IsAlive() ? value : null;
}
