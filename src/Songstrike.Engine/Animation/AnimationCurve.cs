namespace Songstrike.Engine;

/// <summary>
/// A value over time given by keys, interpolated in straight lines between them and held flat before the
/// first and after the last. Authored curves (a spin that speeds up, a pulse) are written as a few keys.
/// </summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] keys;

    /// <summary>Keys in any order; they are sorted by time.</summary>
    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        this.keys = [.. keys.Where(static k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(static k => k.Time)];
    }

    public IReadOnlyList<(float Time, float Value)> Keys => keys;

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static AnimationCurve Constant(float value) => new((0f, value));

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                (float t0, float v0) = keys[i - 1];
                (float t1, float v1) = keys[i];
                return t1 <= t0 ? v1 : v0 + ((v1 - v0) * (time - t0) / (t1 - t0));
            }
        }

        return keys[^1].Value;
    }
}
