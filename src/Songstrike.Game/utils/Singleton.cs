using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Gives a plain class one instance per world, made on first use (a process runs one world, so that is one for the
/// process; tests run several side by side). First use is on the main thread. Outside any world one instance is
/// kept for the process.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly HostLocal<T> PerWorld = new();
    private static readonly Lazy<T> Unhosted = new(static () => new T());

    public static T Instance => Host.CurrentOrNull is not { } host ? Unhosted.Value : PerWorld.GetOrCreate(host, static () => new T());

    public static T instance => Instance;
}
