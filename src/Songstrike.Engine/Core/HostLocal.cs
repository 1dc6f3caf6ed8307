using System.Runtime.CompilerServices;

namespace Songstrike.Engine;

/// <summary>
/// A value kept per world, for state that static accessors reach (single instances, caches of a world's objects):
/// each host has its own, so worlds running side by side (tests in parallel) never see each other's. Read and
/// written through <see cref="Host.Current"/>, the host of the flow that runs; a value dies with its host.
/// </summary>
/// <typeparam name="T">The kept value; <c>default</c> until set in a world.</typeparam>
public sealed class HostLocal<T>
{
    private readonly ConditionalWeakTable<Host, StrongBox<T?>> values = new();

    /// <summary>The current host's value; <c>default</c> when no host runs in this flow, where a write is dropped.</summary>
    public T? Value
    {
        get => Host.CurrentOrNull is { } host ? Get(host) : default;
        set
        {
            if (Host.CurrentOrNull is { } host)
            {
                Set(host, value);
            }
        }
    }

    public T? Get(Host host) => values.TryGetValue(host, out StrongBox<T?>? box) ? box.Value : default;

    public void Set(Host host, T? value) => values.GetOrCreateValue(host).Value = value;

    /// <summary>The value of <paramref name="host"/>, made by <paramref name="create"/> on first use; safe from any thread.</summary>
    public T GetOrCreate(Host host, Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        StrongBox<T?> box = values.GetValue(host, _ => new StrongBox<T?>(create()));
        lock (box)
        {
            return box.Value ??= create();
        }
    }
}
