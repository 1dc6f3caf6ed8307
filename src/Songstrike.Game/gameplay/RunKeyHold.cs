using Songstrike.Engine;

/// <summary>
/// The screen of each world that keeps the pause and back keys for itself while it is up (the settings screen).
/// The run asks here before acting on them; the screen registers from above, so the run needs no menu of its own.
/// </summary>
public static class RunKeyHold
{
    private static readonly HostLocal<Func<bool>> Holder = new();

    /// <summary>Makes <paramref name="holds"/> the question <see cref="Holds"/> asks for <paramref name="host"/>.</summary>
    public static void Take(Host host, Func<bool> holds) => Holder.Set(host, holds);

    /// <summary>Lets the keys go, when <paramref name="holds"/> is still the one registered.</summary>
    public static void Release(Host host, Func<bool> holds)
    {
        if (ReferenceEquals(Holder.Get(host), holds))
        {
            Holder.Set(host, null);
        }
    }

    /// <summary>True while a screen of <paramref name="host"/> keeps the run's pause and back keys.</summary>
    public static bool Holds(Host host) => Holder.Get(host)?.Invoke() == true;
}
