/*
 * Turns a tween's elapsed fraction into the blend fraction that Tween.ValueAt passes to Lerp.
 */
namespace Songstrike.Engine;

public enum Ease
{
    /// <summary>Fast start, gentle stop: the default.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
}

internal static class EaseCurves
{
    /// <summary>
    /// Expects t within 0..1; InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
        _ => 1f - ((1f - t) * (1f - t)),
    };
}
