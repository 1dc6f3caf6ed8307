/*
 * Runs BeatTracker.Analyse on sounds whose beats are known in advance and scores what it finds.
 * Each test builds a list of beat times, has SyntheticAudio turn it into clicks, and compares the
 * tracked beats with the same list through BeatScore. The cases cover steady, swung and changing
 * tempos, silence, noise and off-beat accents. The sound runs on past the last beat, so the end of
 * the audio does not cut the final clicks short.
 */
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

public sealed class BeatTrackerTests
{
    [Theory]
    [InlineData(72)]
    [InlineData(95)]
    [InlineData(120)]
    [InlineData(133)]
    [InlineData(158)]
    public void A_click_track_is_tracked_at_its_tempo(double bpm)
    {
        List<double> beats = SyntheticAudio.Grid(bpm, 1.0, 40);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 41));

        // The 2% band (117.6 to 122.4 at 120 BPM) also rules out an answer at half or double the
        // tempo.
        Assert.InRange(found.Bpm, bpm * 0.98, bpm * 1.02);
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.95, Describe(beats, found));
    }

    [Fact]
    public void Swung_eighths_between_the_beats_leave_the_beat_where_it_is()
    {
        // Kicks at 110 BPM, a softer swung eighth two thirds of the way to the next kick.
        List<double> beats = SyntheticAudio.Grid(110, 1.0, 40);
        var clicks = new List<double>();
        var loudness = new List<double>();
        foreach (double b in beats)
        {
            clicks.Add(b);
            loudness.Add(1);
            // A beat lasts 0.545 s here, so the eighth falls 0.364 s after its kick. Adding it
            // straight after the kick keeps the times ascending, as SyntheticAudio.Read needs, and
            // in step with loudness, which is matched by index.
            clicks.Add(b + (60 / 110.0 * 2 / 3));
            loudness.Add(0.5);
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, loudness, 41));

        Assert.InRange(found.Bpm, 107, 113);
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.95, Describe(beats, found));
    }

    [Fact]
    public void A_tempo_change_is_followed()
    {
        List<double> slow = SyntheticAudio.Grid(100, 1.0, 25);
        // The fast part starts one 112 BPM beat (0.536 s) after the last slow one, so the join has
        // neither a gap nor a doubled beat.
        double from = slow[^1] + (60 / 112.0);
        List<double> beats = [.. slow, .. SyntheticAudio.Grid(112, from, 50)];

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 51));

        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    [Fact]
    public void Silence_before_the_music_gets_no_beats()
    {
        List<double> beats = SyntheticAudio.Grid(126, 8.0, 40);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 41));

        // The first click is at 8.0 s and a beat lasts 0.476 s, so even one beat invented ahead of
        // the music, near 7.52 s, fails.
        Assert.True(found.Beats[0] > 7.8, $"first beat at {found.Beats[0]:0.000}");
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.95, Describe(beats, found));
    }

    [Fact]
    public void Clicks_under_noise_are_still_found()
    {
        List<double> beats = SyntheticAudio.Grid(118, 1.0, 40);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 41, noise: 0.1));

        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    [Fact]
    public void Noise_alone_is_not_steady()
    {
        // The two sounds pin SongImporter.SteadyEnough from both sides: noise has to stay below
        // it, while clicks with noise under them have to reach it.
        BeatAnalysis noise = BeatTracker.Analyse(SyntheticAudio.Noise(30, 0.3));
        BeatAnalysis clicks = BeatTracker.Analyse(SyntheticAudio.Clicks(SyntheticAudio.Grid(118, 1.0, 30), 30, noise: 0.1));

        Assert.True(noise.Steadiness < SongImporter.SteadyEnough, $"noise steadiness {noise.Steadiness:0.000}, clicks {clicks.Steadiness:0.000}");
        Assert.True(clicks.Steadiness >= SongImporter.SteadyEnough, $"clicks steadiness {clicks.Steadiness:0.000}");
    }

    [Fact]
    public void Loud_eighths_between_the_beats_become_off_beat_onsets()
    {
        List<double> beats = SyntheticAudio.Grid(100, 1.0, 30);
        var clicks = new List<double>();
        var loudness = new List<double>();
        var accents = new List<double>();
        for (int i = 0; i < beats.Count; i++)
        {
            clicks.Add(beats[i]);
            loudness.Add(1);
            // Only the gap after beats 1, 5, 9 and so on is struck, the first at 1.9 s, so the
            // eighths are accents and not a beat of twice the tempo. The count check keeps each
            // one between two beats.
            if (i % 4 == 1 && i + 1 < beats.Count)
            {
                double between = beats[i] + 0.3;
                clicks.Add(between);
                loudness.Add(1);
                accents.Add(between);
            }
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, loudness, 31));

        // Off-beats reported in the unstruck gaps lower the score as well as missed accents do.
        Assert.True(BeatScore.FMeasure(accents, found.OffBeats) >= 0.9, $"accents {string.Join(' ', found.OffBeats.Select(b => b.ToString("0.00")))}");
    }

    [Fact]
    public void A_ramp_from_120_to_150_is_followed()
    {
        List<double> beats = Ramp(1.0, 120, 150, 45);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 47));

        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    // Beats whose tempo moves evenly from one value to another over the span.
    private static List<double> Ramp(double start, double fromBpm, double toBpm, double end)
    {
        var beats = new List<double>();
        // Each step is one beat at the tempo reached at t: 0.5 s at the start, 0.444 s half-way
        // (135 BPM at 23 s) and nearly 0.4 s at the end. Only the stored value is rounded, so
        // rounding errors do not add up.
        for (double t = start; t < end; t += 60 / (fromBpm + ((toBpm - fromBpm) * (t - start) / (end - start))))
        {
            beats.Add(Math.Round(t, 6));
        }

        return beats;
    }

    /// <summary>
    /// Built before each assertion that uses it, passing or not, so it has to cope with fewer than
    /// eight beats; Take does.
    /// </summary>
    private static string Describe(List<double> reference, BeatAnalysis found) =>
        $"bpm {found.Bpm:0.0}, F {BeatScore.FMeasure(reference, found.Beats):0.000}, first beats {string.Join(' ', found.Beats.Take(8).Select(b => b.ToString("0.000")))} vs {string.Join(' ', reference.Take(8).Select(b => b.ToString("0.000")))}";
}
