using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game.Replays;

/// <summary>
/// The result panel's way to the player's own runs: "WATCH BEST RUN" plays the song's best run back (shown once
/// there is one), and "BESTS" opens the song's table of its ten best runs (date, score, accuracy, stars and
/// difficulty). The table shows again whenever a run is kept.
/// </summary>
public sealed class BestRunsPanel : Component
{
    public GameController? game;

    /// <summary>The table's overlay, hidden until asked for.</summary>
    public GameObject? table;

    public Text? heading;

    /// <summary>One label per row of the table, best first.</summary>
    public Text[] rows = [];

    /// <summary>The result panel's watch button, and the table's own.</summary>
    public GameObject? watch;

    public GameObject? watchInTable;

    private int shownChanges = -1;

    public int Song => game.OrNull()?.indexsong ?? 0;

    /// <summary>The difficulty the run on screen was played at: its best runs are that difficulty's.</summary>
    public string Difficulty => (game.OrNull()?.difficulty ?? RunDifficulty.Normal).ToString();

    public void OpenTable()
    {
        if (table is not null)
        {
            table.SetActive(true);
            Refresh();
        }
    }

    public void CloseTable() => table?.SetActive(false);

    public void WatchBest()
    {
        if (!RunArchive.For(Host).Watch(Song, Difficulty))
        {
            Host.Log.Warning("Replays: there is no best run of this song to watch yet");
        }
    }

    protected override void OnEnable() => shownChanges = -1;

    protected override void Update()
    {
        game ??= GameController.Instance;
        if (RunArchive.For(Host).Changes != shownChanges)
        {
            Refresh();
        }
    }

    /// <summary>The table's text for <paramref name="best"/> at place <paramref name="place"/> (0 the best).</summary>
    public static string RowText(int place, PersonalBest best)
    {
        string date = DateTimeOffset.FromUnixTimeSeconds(best.EndedAt).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string stars = new string('*', best.Stars).PadRight(3, '-');
        return string.Create(CultureInfo.InvariantCulture, $"{place + 1,2}.  {date}   {best.Score,6}   {best.Accuracy * 100f,5:0.0}%   {stars}   {best.Difficulty}");
    }

    private void Refresh()
    {
        RunArchive archive = RunArchive.For(Host);
        shownChanges = archive.Changes;
        bool hasBest = archive.HasBestReplay(Song, Difficulty);
        watch?.SetActive(hasBest);
        watchInTable?.SetActive(hasBest);
        if (table is not { ActiveSelf: true })
        {
            return;
        }

        IReadOnlyList<PersonalBest> bests = archive.Table(Song, Difficulty);
        if (heading is not null)
        {
            heading.Value = (game.OrNull()?.CurrentSong?.s_Name ?? "This song") + (bests.Count == 0 ? ": no runs kept yet" : "");
        }

        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Value = i < bests.Count ? RowText(i, bests[i]) : "";
        }
    }
}
