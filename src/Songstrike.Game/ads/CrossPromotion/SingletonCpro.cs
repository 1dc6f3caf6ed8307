using Songstrike.Engine;

namespace Solvane.CrossPromotion;

/// <summary>
/// Gives a component type one process-wide instance, found and made exactly as the game's component singleton
/// does (whose store it shares): the stored instance, else the first active T in the loaded scenes, else a T on
/// a new object named "[@T]". Unlike that one, <see cref="instance"/> answers as <see cref="Instance"/> does,
/// in play mode or not.
/// </summary>
public abstract class SingletonCpro<T> : Component where T : Component, new()
{
    public static T Instance => Utils.SingletonMono<T>.Instance;

    public static T instance => Instance;

    public static bool IsInstanceValid() => Utils.SingletonMono<T>.IsInstanceValid();

    // Run by an editor when the component is reset: the object takes the type's name.
    private void Reset() => GameObject.Name = typeof(T).Name;
}
