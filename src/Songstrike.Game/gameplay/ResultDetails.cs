using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The result panel's account of the run's play, written each time the panel opens: whether the song was won or
/// lost, the perfect, good and miss counts, the best streak, the accuracy, the mean and spread of the hits'
/// timing and, when the hits leaned more than 15 ms one way, the audio offset that would centre them, which
/// ADJUST stores.
/// </summary>
public sealed class ResultDetails : Component
{
    /// <summary>The outcome's colours: a win in the house gold, a loss in a plain red that no reward wears.</summary>
    public static readonly Color WonColor = Color.FromBytes(255, 200, 40);

    public static readonly Color LostColor = Color.FromBytes(255, 120, 110);

    public Text? outcome;

    public Text? judgements;

    public Text? streak;

    public Text? timing;

    /// <summary>The offset suggestion's question, and after ADJUST what was stored.</summary>
    public Text? suggestion;

    /// <summary>The button that stores the suggested offset; shown only with a suggestion.</summary>
    public GameObject? adjust;

    /// <summary>The figures shown last; null before the panel first opened.</summary>
    public ResultStats? Shown { get; private set; }

    protected override void OnEnable()
    {
        if (GameController.Instance is not { } game)
        {
            return;
        }

        ResultStats stats = ResultStats.Of(game.tally);
        Shown = stats;
        Write(outcome, game.isWin ? "SONG CLEARED" : Lost(game.percentStart));
        if (outcome.IsAlive())
        {
            outcome.Color = game.isWin ? WonColor : LostColor;
        }

        Write(judgements, stats.JudgementLine);
        Write(streak, stats.StreakLine);
        Write(timing, stats.TimingLine);
        Write(suggestion, stats.SuggestionLine ?? string.Empty);
        adjust.OrNull()?.SetActive(stats.SuggestedShiftMs is not null);
    }

    /// <summary>
    /// ADJUST: moves the stored audio offset by the run's mean timing, so the next run meets the beats where this
    /// player hears them. An offset that would leave the usable range is refused with its reason, the stored one kept.
    /// </summary>
    public void ApplySuggestion()
    {
        if (Shown?.SuggestedShiftMs is not { } shift)
        {
            return;
        }

        float before = AudioOffset.LoadMs(Host.Preferences);
        float after = before + shift;
        string? error = AudioOffset.TrySave(Host.Preferences, after);
        Write(suggestion, error ?? string.Create(CultureInfo.InvariantCulture, $"audio offset now {after:0} ms (was {before:0} ms)"));
        if (error is null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Audio offset adjusted from the run's timing: {before:0} ms -> {after:0} ms"));
        }

        adjust.OrNull()?.SetActive(false);
    }

    private static string Lost(float share) =>
        string.Create(CultureInfo.InvariantCulture, $"CAUGHT AT {MathF.Round(Math.Clamp(share, 0f, 1f) * 100f):0}% OF THE SONG");

    private static void Write(Text? label, string value)
    {
        if (label.IsAlive())
        {
            label.Value = value;
        }
    }
}
