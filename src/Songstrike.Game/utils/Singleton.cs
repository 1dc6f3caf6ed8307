namespace Solvane.Utils;

/// <summary>Gives a plain class one process-wide instance, made on first use. First use is on the main thread.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? singleton;

    public static T Instance => singleton ??= new T();

    public static T instance => Instance;
}
