namespace Songstrike.Engine;

/// <summary>
/// A list of argument-less handlers, such as a button's click. Handlers authored with the scene
/// (<see cref="AddPersistentListener"/>) stay when code calls <see cref="RemoveAllListeners"/>, which removes
/// only what code added. <see cref="Invoke"/> runs the authored handlers first, then the added ones, each
/// in the order added; the list as it was when the invocation began is the one that runs, so a handler may
/// add or remove handlers safely. A handler that throws stops the ones after it (the UI system logs it).
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> runtime = [];
    private Action[] snapshot = [];
    private bool changed;

    /// <summary>How many handlers code added.</summary>
    public int ListenerCount => runtime.Count;

    /// <summary>How many handlers the scene authored.</summary>
    public int PersistentListenerCount => persistent.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
        changed = true;
    }

    /// <summary>Removes every copy of <paramref name="listener"/> that code added.</summary>
    public void RemoveListener(Action listener)
    {
        if (runtime.RemoveAll(l => l == listener) > 0)
        {
            changed = true;
        }
    }

    /// <summary>Removes every handler code added; the scene's own handlers stay.</summary>
    public void RemoveAllListeners()
    {
        if (runtime.Count > 0)
        {
            runtime.Clear();
            changed = true;
        }
    }

    /// <summary>Adds a handler as the scene would author it; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent.Add(listener);
        changed = true;
    }

    public void Invoke()
    {
        if (changed)
        {
            snapshot = [.. persistent, .. runtime];
            changed = false;
        }

        // The array is replaced, never changed in place, so this loop sees the list as it was.
        Action[] current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            current[i]();
        }
    }
}
