namespace Solvane.CrossPromotion;

/// <summary>Gives a plain class one process-wide instance, made with its default constructor on first request.</summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => Utils.Singleton<T>.Instance;

    public static T instance => Instance;
}
