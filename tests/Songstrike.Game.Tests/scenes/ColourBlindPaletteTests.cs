/*
 * Measures the play colours as players with full or deficient colour vision see them, through
 * ColourVision's ΔE and brightness ratio. The theories hold the colour-blind palette to the
 * thresholds below, and a counter-check shows the usual palette failing two of them. The last test
 * starts a real autoplay run with the flag stored beforehand and reads the colours back from the
 * enemies' and the band's materials.
 */
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Autoplay;
using static Songstrike.Game.Tests.Scenes.ColourVision;

namespace Songstrike.Game.Tests.Scenes;

public sealed class ColourBlindPaletteTests
{
    // What "told apart" means here: kinds plainly different in colour (ΔE) and in brightness alone (a ratio a
    // player with no colour vision at all still sees), the perfect band far from the lane it lies on.
    private const float KindsDeltaE = 40f;
    /// <summary>
    /// A ratio of 1 means equal brightness, so 2 asks that the lighter colour's luminance plus 0.05
    /// be at least twice the darker's.
    /// </summary>
    private const float KindsBrightness = 2f;
    private const float KindOnLaneDeltaE = 25f;
    private const float BandDeltaE = 40f;
    private const float BandBrightness = 3f;

    public static TheoryData<Deficiency> Deficiencies => [Deficiency.None, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia];

    /// <summary>The worst pair of kinds under <paramref name="d"/>: least ΔE and least brightness ratio.</summary>
    private static (float DeltaE, float Brightness) WorstPair(bool colourBlind, Deficiency d)
    {
        // Each minimum is kept on its own, so the two results may come from different pairs of
        // kinds.
        float delta = float.MaxValue, brightness = float.MaxValue;
        foreach (EnemyKind a in EnemyKind.All)
        {
            // Taking only higher ids visits each pair once and keeps a kind from meeting itself,
            // which would give ΔE 0 and ratio 1.
            foreach (EnemyKind b in EnemyKind.All.Where(k => k.Id > a.Id))
            {
                delta = Math.Min(delta, DeltaE(a.BodyIn(colourBlind), b.BodyIn(colourBlind), d));
                brightness = Math.Min(brightness, BrightnessRatio(a.BodyIn(colourBlind), b.BodyIn(colourBlind), d));
            }
        }

        return (delta, brightness);
    }

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void In_the_colour_blind_palette_every_two_kinds_differ_in_colour_and_in_brightness_alone(Deficiency d)
    {
        (float delta, float brightness) = WorstPair(colourBlind: true, d);
        Assert.True(delta >= KindsDeltaE, $"{d}: two kinds only ΔE {delta:0.0} apart");
        Assert.True(brightness >= KindsBrightness, $"{d}: two kinds only {brightness:0.00}:1 apart in brightness");
        foreach (EnemyKind kind in EnemyKind.All)
        {
            float onLane = DeltaE(kind.SafeBody, PlayPalette.Lane, d);
            Assert.True(onLane >= KindOnLaneDeltaE, $"{d}: the {kind.Name} is only ΔE {onLane:0.0} from the lane");
        }
    }

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void The_colour_blind_perfect_band_stands_out_from_the_lane_by_colour_and_by_brightness(Deficiency d)
    {
        // The measures ignore alpha, so the see-through band is first blended over the lane into
        // the colour it shows there.
        Color band = Over(PlayPalette.SafeZone, PlayPalette.Lane);
        Assert.True(DeltaE(band, PlayPalette.Lane, d) >= BandDeltaE, $"{d}: ΔE {DeltaE(band, PlayPalette.Lane, d):0.0}");
        Assert.True(BrightnessRatio(band, PlayPalette.Lane, d) >= BandBrightness, $"{d}: {BrightnessRatio(band, PlayPalette.Lane, d):0.00}:1");
        // The edge lines are measured against the blended band, not the lane.
        Assert.True(BrightnessRatio(PlayPalette.SafeZoneEdge, band, d) >= BandBrightness, $"{d}: the edge lines fade into the band");
    }

    [Fact]
    public void The_usual_palette_fails_the_same_measure_so_the_measure_tells_palettes_apart()
    {
        // The usual crab and octopus are nearly one brightness; without red cones their hues meet too.
        Assert.True(WorstPair(colourBlind: false, Deficiency.Protanopia).Brightness < KindsBrightness);
        Color usualBand = Over(PlayPalette.Zone, PlayPalette.Lane);
        Assert.True(BrightnessRatio(usualBand, PlayPalette.Lane, Deficiency.Deuteranopia) < BandBrightness);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_wears_the_palette_the_player_chose_on_every_enemy_and_on_the_perfect_band(bool colourBlind)
    {
        var store = new MemoryPreferencesStore();
        PlayerSettings.SetFlag(store, PlayerSettings.ColourBlindKey, colourBlind);
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat, store: store);
        // The enemies are looked up below, so the run must first have a game with some in its
        // list.
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);

        List<Enemy> enemies = [.. run.Host.FindAll<Enemy>(includeHidden: true)];
        Assert.NotEmpty(enemies);
        // Bosses are left out; for the others the enemy's id is the index of its kind in
        // EnemyKind.All.
        foreach (Enemy enemy in enemies.Where(e => !e.isBoss))
        {
            Assert.Equal(EnemyKind.All[enemy.id].BodyIn(colourBlind), enemy.rend!.SharedMaterial!.Color);
        }

        GameObject zone = run.Host.FindObject("PerfectZone")!;
        Color band = zone.GetComponentsInChildren<MeshRenderer>(includeHidden: true).First().SharedMaterial!.Color;
        // The material's own colour is compared, alpha included and not blended, unlike in the
        // contrast test above.
        Assert.Equal(colourBlind ? PlayPalette.SafeZone : PlayPalette.Zone, band);
        Assert.Equal(colourBlind ? 3 : 1, zone.GetComponentsInChildren<MeshRenderer>(includeHidden: true).Count());
    }
}
