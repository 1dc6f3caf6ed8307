using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game.Import;

/// <summary>
/// The panel that mends an imported song's tracking, opened from its row: twice the beats, half the beats,
/// every beat moved half a beat, or "tap the beat": eight taps on the panel while the song plays set the tempo
/// and phase. Each mend lays the song's levels out again at once and says the new tempo.
/// </summary>
public sealed class BeatFixPanel : Component
{
    public GameObject? panel;
    public Text? message;

    private readonly List<double> taps = [];

    /// <summary>The imported song the panel mends; 0 while closed.</summary>
    public int SongId { get; private set; }

    public bool IsOpen => panel.IsAlive() && panel.ActiveSelf;

    /// <summary>Opens the panel on song <paramref name="id"/> and plays it, to tap along to.</summary>
    public void Open(int id)
    {
        SongId = id;
        taps.Clear();
        panel.OrNull()?.SetActive(true);
        MainMenuController.instance.OrNull()?.PlayMusic(id);
        Say(null);
    }

    public void Close()
    {
        panel.OrNull()?.SetActive(false);
        SongId = 0;
    }

    public void Double() => Mend(BeatFix.Double, "twice the beats");

    public void Halve() => Mend(BeatFix.Halve, "half the beats");

    public void ShiftHalf() => Mend(BeatFix.ShiftHalf, "shifted half a beat");

    /// <summary>One tap at the preview's place in the song; the eighth sets the beat.</summary>
    public void Tap()
    {
        if (MainMenuController.instance.OrNull()?.audioSource is not { } source || !source.IsPlaying)
        {
            Say("Play the song to tap along.");
            return;
        }

        taps.Add(source.PlaybackTime);
        if (taps.Count < BeatFix.Taps)
        {
            Say($"tap {taps.Count} of {BeatFix.Taps}");
            return;
        }

        List<double> played = [.. taps];
        taps.Clear();
        double seconds = MySongs.For(Host).RecordOf(SongId)?.Seconds ?? 0;
        Mend(_ => BeatFix.FromTaps(played, seconds), "set by your taps");
    }

    private void Mend(Func<IReadOnlyList<double>, List<double>?> fix, string what)
    {
        MySongs library = MySongs.For(Host);
        if (library.RecordOf(SongId) is not { } record)
        {
            return;
        }

        if (fix(record.Beats) is not { } beats)
        {
            Say("Those taps are no steady beat; tap again.");
            return;
        }

        try
        {
            ImportedSong mended = library.Refit(SongId, beats);
            Log.Info($"My songs: song {SongId} beats {what} ({mended.Bpm.ToString("0.#", CultureInfo.InvariantCulture)} BPM).");
            Say($"Beats {what}.");
        }
        catch (Exception e) when (e is ImportException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"My songs: song {SongId} could not be mended: {e.Message}");
            Say($"Not changed: {e.Message}");
        }
    }

    private void Say(string? line)
    {
        ImportedSong? record = MySongs.For(Host).RecordOf(SongId);
        if (message.IsAlive() && record is not null)
        {
            string bpm = record.Bpm.ToString("0.#", CultureInfo.InvariantCulture);
            message.Value = line is null ? $"{record.Title}: {bpm} BPM" : $"{bpm} BPM. {line}";
        }
    }
}
