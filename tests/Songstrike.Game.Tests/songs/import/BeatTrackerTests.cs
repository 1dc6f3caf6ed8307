using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

public sealed class BeatTrackerTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(72)]
    [InlineData(95)]
    [InlineData(120)]
    [InlineData(133)]
    [InlineData(158)]
    [InlineData(200)]
    [InlineData(220)]
    public void A_click_track_is_tracked_at_its_tempo(double bpm)
    {
        List<double> beats = SyntheticAudio.Grid(bpm, 1.0, 40);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 41));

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
            if (i % 4 == 1 && i + 1 < beats.Count)
            {
                double between = beats[i] + 0.3;
                clicks.Add(between);
                loudness.Add(1);
                accents.Add(between);
            }
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, loudness, 31));

        Assert.True(BeatScore.FMeasure(accents, found.OffBeats) >= 0.9, $"accents {string.Join(' ', found.OffBeats.Select(b => b.ToString("0.00")))}");
    }

    [Theory]
    [InlineData(240)]
    [InlineData(180)]
    public void A_six_eight_bar_is_counted_in_dotted_beats(double eighthsPerMinute)
    {
        // Six eighths a bar, the first loud, the fourth half loud, the rest soft: the beat is every third eighth.
        List<double> eighths = SyntheticAudio.Grid(eighthsPerMinute, 1.0, 40);
        List<double> loudness = [.. eighths.Select((_, i) => (i % 6) switch { 0 => 1.0, 3 => 0.75, _ => 0.35 })];
        List<double> beats = [.. eighths.Where((_, i) => i % 3 == 0)];

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(eighths, loudness, 41));

        Assert.InRange(found.Bpm, eighthsPerMinute / 3 * 0.97, eighthsPerMinute / 3 * 1.03);
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    [Theory]
    [InlineData(150)]
    [InlineData(96)]
    public void A_three_four_bar_keeps_its_quarter_beat(double bpm)
    {
        // Loud downbeat, two soft beats, quiet eighths between: neither two nor four thirds of the beat fits.
        List<double> beats = SyntheticAudio.Grid(bpm, 1.0, 40);
        var clicks = new List<double>();
        var loudness = new List<double>();
        for (int i = 0; i < beats.Count; i++)
        {
            clicks.Add(beats[i]);
            loudness.Add(i % 3 == 0 ? 1 : 0.6);
            clicks.Add(beats[i] + (30 / bpm));
            loudness.Add(0.3);
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, loudness, 41));

        Assert.InRange(found.Bpm, bpm * 0.97, bpm * 1.03);
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    [Fact]
    public void A_ramp_from_120_to_150_is_followed()
    {
        List<double> beats = Ramp(1.0, 120, 150, 45);

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, 47));

        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
    }

    [Fact]
    public void A_closing_ritardando_is_followed_to_the_end()
    {
        // Thirty seconds at 120, then the last twelve beats slow to 70.
        List<double> steady = SyntheticAudio.Grid(120, 1.0, 31);
        List<double> beats = [.. steady];
        double t = steady[^1];
        for (int i = 1; i <= 12; i++)
        {
            t += 60 / (120 - (50.0 * i / 12));
            beats.Add(t);
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(beats, t + 2));
        List<double> closing = beats[^12..];

        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.9, Describe(beats, found));
        Assert.True(BeatScore.FMeasure(closing, [.. found.Beats.Where(b => b > closing[0] - 0.2)]) >= 0.8, Describe(closing, found));
    }

    [Fact]
    public void A_section_with_no_beat_gets_no_beats_between_two_that_have_one()
    {
        // Steady clicks, then fifteen seconds of clicks at random moments, then steady clicks again.
        var random = new Random(5);
        List<double> first = SyntheticAudio.Grid(118, 1.0, 20);
        List<double> last = SyntheticAudio.Grid(118, 35.0, 55);
        List<double> scattered = [.. Enumerable.Range(0, 45).Select(_ => Math.Round(20.5 + (random.NextDouble() * 14), 4)).Order()];
        List<double> clicks = [.. first, .. scattered, .. last];

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, [.. clicks.Select(_ => 1.0)], 56));
        List<double> beats = [.. first, .. last];

        // Steadiness is judged three seconds at a time, so a section either side of the scatter may keep its beats.
        Assert.DoesNotContain(found.Beats, b => b > 24.5 && b < 31.5);
        Assert.True(BeatScore.FMeasure(beats, [.. found.Beats.Where(b => b < 21 || b > 34)]) >= 0.9, Describe(beats, found));
        Assert.True(found.Steadiness >= SongImporter.SteadyEnough, $"steadiness {found.Steadiness:0.000}");
    }

    [Fact]
    public void Softer_off_beats_do_not_take_the_beat()
    {
        // Eighths at 96 BPM whose off-beats are less than half as loud as the beats: the beat stays on the beats.
        List<double> beats = SyntheticAudio.Grid(96, 1.0, 40);
        var clicks = new List<double>();
        var loudness = new List<double>();
        foreach (double b in beats)
        {
            clicks.Add(b);
            loudness.Add(1);
            clicks.Add(b + (30 / 96.0));
            loudness.Add(0.4);
        }

        BeatAnalysis found = BeatTracker.Analyse(SyntheticAudio.Clicks(clicks, loudness, 41));

        Assert.InRange(found.Bpm, 93, 99);
        Assert.True(BeatScore.FMeasure(beats, found.Beats) >= 0.95, Describe(beats, found));
    }

    // Beats whose tempo moves evenly from one value to another over the span.
    private static List<double> Ramp(double start, double fromBpm, double toBpm, double end)
    {
        var beats = new List<double>();
        for (double t = start; t < end; t += 60 / (fromBpm + ((toBpm - fromBpm) * (t - start) / (end - start))))
        {
            beats.Add(Math.Round(t, 6));
        }

        return beats;
    }

    private static string Describe(List<double> reference, BeatAnalysis found) =>
        $"bpm {found.Bpm:0.0}, F {BeatScore.FMeasure(reference, found.Beats):0.000}, first beats {string.Join(' ', found.Beats.Take(8).Select(b => b.ToString("0.000")))} vs {string.Join(' ', reference.Take(8).Select(b => b.ToString("0.000")))}";
}
