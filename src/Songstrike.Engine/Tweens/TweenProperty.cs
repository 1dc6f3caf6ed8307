/*
 * Selects what Tween.Apply writes; LocalZ keeps the target's current X and Y.
 */
namespace Songstrike.Engine;

public enum TweenProperty
{
    LocalPosition,
    LocalZ,
    Scale,
}
