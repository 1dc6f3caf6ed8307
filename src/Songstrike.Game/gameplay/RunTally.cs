using Songstrike.Engine;

/// <summary>What a run has done so far, counted as it happens, for its result line, trace and result panel.</summary>
public sealed class RunTally
{
    public int perfect;

    public int good;

    /// <summary>Times an enemy caught the hero.</summary>
    public int catches;

    /// <summary>Continues bought by a watched video.</summary>
    public int continues;

    /// <summary>Perfect hits in a row, broken by a good hit or a catch: the combo the run shows.</summary>
    public int combo;

    /// <summary>The longest <see cref="combo"/> of the run.</summary>
    public int bestCombo;

    /// <summary>
    /// Each timed hit's offset in seconds, its shot's time minus its enemy's beat: negative early, positive late.
    /// The result's mean and spread and the hit-error bar read it.
    /// </summary>
    public readonly List<float> offsets = [];

    /// <summary>The enemy the last hit landed on, null before the first.</summary>
    public GameObject? lastHit;

    /// <summary>
    /// Seconds the last hit was off its beat, as of the shot: positive late, negative early; NaN before the first
    /// timed hit. A hit-error bar reads it.
    /// </summary>
    public float lastOffset = float.NaN;

    /// <summary>Told of every hit, with the enemy hit and whether it was perfect; watchers (the recorders) add themselves.</summary>
    public Action<GameObject, bool>? HitSeen;

    /// <summary>Share of the hits so far that were perfect, 0 before the first hit.</summary>
    public float PerfectShare => perfect + good == 0 ? 0f : perfect / (float)(perfect + good);

    /// <summary>
    /// Enemies the hero did not stop before its late edge: each catch. (An enemy that walks past while another
    /// holds the hero finds the lose trigger hidden and is not counted.)
    /// </summary>
    public int Miss => catches;

    /// <summary>Mean offset of the timed hits in milliseconds, positive late; 0 before the first.</summary>
    public double MeanOffsetMs => ResultStats.Of(this).MeanMs;

    /// <summary>Spread (standard deviation) of the timed hits' offsets in milliseconds; 0 with fewer than two.</summary>
    public double SdOffsetMs => ResultStats.Of(this).SpreadMs;

    /// <summary>Counts one arrow hit on <paramref name="enemy"/>, <paramref name="offset"/> seconds off its beat as of the shot (NaN when untimed).</summary>
    public void Hit(GameObject enemy, bool isPerfect, float offset = float.NaN)
    {
        lastHit = enemy;
        if (float.IsFinite(offset))
        {
            offsets.Add(offset);
            lastOffset = offset;
        }

        if (isPerfect)
        {
            perfect++;
            combo++;
            bestCombo = Math.Max(bestCombo, combo);
        }
        else
        {
            good++;
            combo = 0;
        }

        HitSeen?.Invoke(enemy, isPerfect);
    }
}
