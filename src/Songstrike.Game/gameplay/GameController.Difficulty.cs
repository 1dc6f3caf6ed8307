/// <summary>
/// The run's difficulty, applied to the beat list before the layout reads it. Normal leaves the list and the
/// layout exactly as the beat track gives them. Easy and Hard change only the part before the boss: the boss, the
/// nine beats it absorbs and the ten after it are the same on every difficulty, so the boss section, its pull-back
/// and the win marker stand where they always stand. An audio import's Easy and Hard are levels of their own, made
/// at its import from how its music strikes, and are played as they are.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Easy keeps a beat only this long after the last kept one (or twice the song's filter gap, if longer).</summary>
    public const float EasyGap = 0.6f;

    /// <summary>Hard puts an off-beat halfway between two beats when that half is at least this long: shorter is no beat to aim for.</summary>
    public const float OffBeatGap = 0.25f;

    /// <summary>The difficulty the level is laid out at: the song's chosen one, read on the first frame.</summary>
    public RunDifficulty difficulty = RunDifficulty.Normal;

    // An audio import's beats are already its difficulty's own level, laid out from how the music strikes.
    private bool levelled;

    /// <summary>Changes <see cref="ListTimefloat"/> for <see cref="difficulty"/>; Normal and an imported level change nothing.</summary>
    internal void ApplyDifficulty()
    {
        if (difficulty == RunDifficulty.Normal || levelled)
        {
            return;
        }

        List<float> t = ListTimefloat;

        // The tail from the boss on stays; without a boss the whole list is the part before it.
        int tail = t.Count - BossFromEnd > firstnode ? t.Count - BossFromEnd : t.Count;
        List<float> head = difficulty == RunDifficulty.Easy ? Thinned(t, tail, Math.Max(EasyGap, 2f * minTime)) : WithOffBeats(t, tail);
        head.AddRange(t.Skip(tail));
        ListTimefloat = head;
    }

    /// <summary>Two-hit enemies on this difficulty: none on Easy, unless an imported level places them on its own accents.</summary>
    private bool HasTwoHitRuns => difficulty != RunDifficulty.Easy || levelled;

    /// <summary>The longest ordinary run between two-hit enemies, drawn from 1 up to this: shorter on Hard, so two-hit runs come more often.</summary>
    private int LongestOrdinaryRun => difficulty == RunDifficulty.Hard ? 2 : 3;

    // Beats before the first enemy's stay, so the opening is where it always is.
    private List<float> Thinned(List<float> t, int tail, float gap)
    {
        var kept = new List<float>(tail);
        for (int i = 0; i < tail; i++)
        {
            if (i <= firstnode || t[i] - kept[^1] > gap)
            {
                kept.Add(t[i]);
            }
        }

        return kept;
    }

    private static List<float> WithOffBeats(List<float> t, int tail)
    {
        var with = new List<float>(2 * tail);
        for (int i = 0; i < tail; i++)
        {
            with.Add(t[i]);
            if (i + 1 < tail && i > 0 && (t[i + 1] - t[i]) / 2f >= OffBeatGap)
            {
                with.Add((t[i] + t[i + 1]) / 2f);
            }
        }

        return with;
    }
}
