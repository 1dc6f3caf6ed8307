using System.Globalization;

/// <summary>
/// What the result panel says of a run's play: the judgements, the best streak, the accuracy, and the mean and
/// spread of the hits' timing, with the audio offset it suggests when the hits leaned one way.
/// </summary>
/// <param name="Perfect">Perfect hits.</param>
/// <param name="Good">Good hits.</param>
/// <param name="Miss">Enemies that reached the hero.</param>
/// <param name="BestStreak">The longest run of perfects.</param>
/// <param name="Timed">Hits whose timing is known.</param>
/// <param name="MeanMs">Mean timing of those hits in milliseconds, positive late; 0 without any.</param>
/// <param name="SpreadMs">Their standard deviation in milliseconds; 0 with fewer than two.</param>
public readonly record struct ResultStats(int Perfect, int Good, int Miss, int BestStreak, int Timed, float MeanMs, float SpreadMs)
{
    /// <summary>A mean further than this from the beat, in milliseconds, suggests an audio offset.</summary>
    public const float SuggestBeyondMs = 15f;

    /// <summary>
    /// The fewest timed hits a suggestion is made from: a handful of hits at a person's usual spread of 30-40 ms
    /// gives a mean that is off by more than the threshold by chance alone.
    /// </summary>
    public const int SuggestFromHits = 10;

    /// <summary>Share of the judgements earned, 0 to 1: a perfect counts whole, a good half, a miss nothing.</summary>
    public float Accuracy => Perfect + Good + Miss == 0 ? 0f : (Perfect + (0.5f * Good)) / (Perfect + Good + Miss);

    /// <summary>The change to the stored audio offset the run suggests, in whole milliseconds, or null when the hits were on the beat (or too few to say).</summary>
    public float? SuggestedShiftMs => Timed >= SuggestFromHits && MathF.Abs(MeanMs) > SuggestBeyondMs ? MathF.Round(MeanMs) : null;

    /// <summary>The run's figures from its tally.</summary>
    public static ResultStats Of(RunTally tally)
    {
        ArgumentNullException.ThrowIfNull(tally);
        List<float> offsets = tally.offsets;
        int n = offsets.Count;
        double sum = 0;
        foreach (float o in offsets)
        {
            sum += o;
        }

        double mean = n == 0 ? 0 : sum / n;
        double squares = 0;
        foreach (float o in offsets)
        {
            squares += (o - mean) * (o - mean);
        }

        double spread = n < 2 ? 0 : Math.Sqrt(squares / (n - 1));
        return new ResultStats(tally.perfect, tally.good, tally.catches, tally.bestCombo, n, (float)(mean * 1000), (float)(spread * 1000));
    }

    /// <summary>"PERFECT 24   GOOD 3   MISS 1".</summary>
    public string JudgementLine => Line($"PERFECT {Perfect}   GOOD {Good}   MISS {Miss}");

    /// <summary>"BEST STREAK 19   ACCURACY 93%".</summary>
    public string StreakLine => Line($"BEST STREAK {BestStreak}   ACCURACY {MathF.Round(Accuracy * 100f):0}%");

    /// <summary>"MEAN 12 ms LATE   SPREAD 31 ms", or "NO TIMED HITS".</summary>
    public string TimingLine => Timed == 0 ? "NO TIMED HITS"
        : Line($"MEAN {Lean(MeanMs)}   SPREAD {MathF.Round(SpreadMs):0} ms");

    /// <summary>The suggestion's question, or null when there is none.</summary>
    public string? SuggestionLine => SuggestedShiftMs is { } shift
        ? Line($"your hits were {MathF.Abs(shift):0} ms {(shift > 0 ? "late" : "early")} on average: adjust?")
        : null;

    private static string Lean(float ms)
    {
        float r = MathF.Round(ms);
        return r == 0 ? "ON THE BEAT" : Line($"{MathF.Abs(r):0} ms {(r > 0 ? "LATE" : "EARLY")}");
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
