using Songstrike.Engine;

/// <summary>What a run has done so far, counted as it happens, for its result line and trace.</summary>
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

    /// <summary>Told of every hit, with the enemy hit and whether it was perfect; a watcher (the recorder) sets it.</summary>
    public Action<GameObject, bool>? HitSeen;

    /// <summary>Share of the hits so far that were perfect, 0 before the first hit.</summary>
    public float PerfectShare => perfect + good == 0 ? 0f : perfect / (float)(perfect + good);

    /// <summary>Counts one arrow hit on <paramref name="enemy"/>, with its timing when it is known (<see cref="offsets"/>).</summary>
    public void Hit(GameObject enemy, bool isPerfect, float offset = float.NaN)
    {
        lastHit = enemy;
        if (float.IsFinite(offset))
        {
            offsets.Add(offset);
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
