/*
 * Checks how a level's enemies are placed at each difficulty, and how the chosen difficulty and a
 * run's results are stored. Laid stores the choice, builds a seeded level and copies what the
 * tests read into a Level before the host is disposed. For Normal, LaidOutByTheRules recomputes
 * the expected enemies, and they are compared one by one with what AsLaidOut reads from the game.
 * Easy and Hard are compared with a Normal level of the same seed and beats. The recomputation
 * matches only while it draws random numbers in the game's order, so a change to that order must
 * be made in both.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class DifficultyLayoutTests
{
    /// <summary>One placed enemy as a player meets it: its beat, its kind (template), where it stands, its health.</summary>
    private readonly record struct Placed(int Beat, string Kind, Vector3 Position, int Heal, bool CrossShot);

    /// <summary>
    /// The level as the beat track alone lays it out, written from the layout's rules with its own generator on the
    /// same seed: every draw in the order the rules make it (the lane or the walk, the template, the run length).
    /// </summary>
    private static List<Placed> LaidOutByTheRules(int seed, List<float> t, int firstnode, float speed, float deltaX)
    {
        var random = new GameRandom(seed);
        int n = t.Count;
        int[] lanes = [-2, 0, 2];
        var placed = new List<Placed>();
        var twoHits = new List<int>();
        // xOld is moved only by the walk below, so the first walked enemy starts from the centre
        // and not from the lane of the one before it.
        float xOld = 0f, pull = 0f;
        // type is 0 in a run of ordinary enemies and 1 in a run of two-hit ones; count is how far
        // into the run we are and number is its length.
        int type = 0, count = 0, number = 0;
        int a = firstnode;
        while (a < n)
        {
            // The first enemy stands in the centre and draws only its template. Drawing a lane
            // here as well would shift every later draw.
            if (a == firstnode)
            {
                placed.Add(new Placed(a, "Enemy" + random.Range(0, 3), new Vector3(0f, 3f, t[a] * speed), -1, false));
                a++;
                continue;
            }

            // The lane is drawn even from the fifth beat on, where the walk replaces it, because
            // skipping the draw would put the generator out of step.
            float x = lanes[random.Range(0, 3)];
            float z = t[a] * speed;
            if (a >= 4)
            {
                // Each step stays within deltaX of the last enemy and within 2.5 of the centre.
                // With xOld at 2 and a deltaX of 1, the range is 1 to 2.5.
                x = random.Range(Math.Max(-2.5f, xOld - deltaX), Math.Min(2.5f, xOld + deltaX));
                // Only the last ten beats are pulled closer. They come after the boss, so pull
                // already has its full value.
                z -= a > n - 11 ? pull : 0f;
                xOld = x;
            }

            string kind = "Enemy" + random.Range(0, 3);
            int heal = -1;
            int next = a + 1;
            if (t[a] > 12f && (a < n - 20 || a > n - 11))
            {
                // A two-hit run has length 1 and draws nothing; an ordinary run draws 1 to 3. The
                // draw happens only when a run starts, between the template draw and the next
                // enemy's lane.
                number = count == 0 ? (type != 0 ? 1 : random.Range(1, 4)) : number;
                // After the boss the runs go on alternating and drawing, but their enemies keep a
                // heal of -1.
                if (type == 1 && a < n - 20)
                {
                    heal = 1;
                    twoHits.Add(placed.Count);
                }

                if (++count == number)
                {
                    (count, type) = (0, 1 - type);
                }
            }
            else if (a == n - 20)
            {
                heal = 9;
                // The nine gaps add up to the time from the boss's beat to the ninth beat after
                // it, at 3 units a second: beats 0.5 s apart give 4.5 s and a pull of 13.5.
                for (int j = a; j < a + 9; j++)
                {
                    pull += 3f * (t[j + 1] - t[j]);
                }

                // The nine beats after the boss get no enemy of their own.
                next = a + 10;
            }

            placed.Add(new Placed(a, kind, new Vector3(x, 3f, z), heal, false));
            a = next;
        }

        // Every other two-hit enemy becomes a cross-shot one until 40 percent are marked: ten give
        // 4, at positions 0, 2, 4 and 6. With one or two, left starts at 0 and drops below it, so
        // the break is not reached and the first is still marked.
        int left = (int)(0.4f * twoHits.Count);
        for (int i = 0; i < twoHits.Count; i += 2)
        {
            placed[twoHits[i]] = placed[twoHits[i]] with { CrossShot = true };
            if (--left == 0)
            {
                break;
            }
        }

        return placed;
    }

    private static List<Placed> AsLaidOut(GameController c) => [.. c.ListEnemy.Select(static e =>
    {
        Enemy enemy = LayoutProperties.EnemyOf(e);
        // Cuts what follows the last closing bracket, then the clone suffix, so a name starting
        // "Enemy1(Clone)" compares as "Enemy1".
        string name = e.Name[..(e.Name.LastIndexOf(')') + 1)];
        return new Placed(LayoutProperties.BeatIndex(e), name.Replace("(Clone)", "", StringComparison.Ordinal), e.Transform.Position, enemy.heal, enemy.checkBanCheo);
    })];

    /// <summary>What a test reads of a laid-out level, taken before its host goes.</summary>
    private sealed record Level(RunDifficulty Difficulty, List<Placed> Enemies, List<float> Beats, int FirstNode, float Speed, float DeltaX,
        (float Start, float End) Boss, float PullBack, float WinZ, int TwoHits);

    /// <summary>Lays out <paramref name="beats"/> on a host of its own at <paramref name="difficulty"/> (none chosen when null), checks it with <paramref name="check"/>, and lets the host go.</summary>
    private static Level Laid(int seed, string beats, RunDifficulty? difficulty, Action<GameController>? check = null)
    {
        (Host host, _) = GameTestHost.Create(seed);
        using (host)
        {
            // With null nothing is stored, so the level shows what the game falls back to.
            if (difficulty is { } d)
            {
                DifficultyProgress.Choose(0, d);
            }

            // The 0.2 is the same gap that the Normal test gives BeatTrack.Filter when it
            // recomputes the beat list.
            GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(beats, 0.2f)));
            check?.Invoke(c);
            PlayerController p = c.playerController!;
            return new Level(c.difficulty, AsLaidOut(c), [.. c.ListTimefloat], c.firstnode, c.GameSpeed, c.deltaX, (p.timeBossStart, p.timeBossEnd),
                c.distanceEnemyTwoHeal, c.winMarker!.Transform.Position.Z, c.ListEnemy2Heal.Count);
        }
    }

    private static List<Placed> Between(Level level, Func<Placed, bool> which) => [.. level.Enemies.Where(which)];

    public static TheoryData<int, int> Seeds() => new() { { 3, 45 }, { 7, 80 }, { 11, 160 }, { 19, 300 } };

    /// <summary>
    /// The two short tracks cover the edges: with 12 beats the boss's index, n - 20, is negative
    /// and no boss is placed.
    /// </summary>
    public static TheoryData<int, int> ShortAndLong() => new() { { 3, 45 }, { 7, 80 }, { 11, 160 }, { 19, 300 }, { 23, 21 }, { 29, 12 } };

    [Theory]
    [MemberData(nameof(ShortAndLong))]
    public void Normal_lays_out_the_same_enemies_kinds_and_places_as_the_beat_track_alone(int seed, int beats)
    {
        Level normal = Laid(seed, LevelFixture.RandomBeats(seed, beats), RunDifficulty.Normal, LayoutProperties.Check);
        Level unchosen = Laid(seed, LevelFixture.RandomBeats(seed, beats), difficulty: null);

        // First node, speed and deltaX come from the level itself, so this checks the placing and
        // not those values.
        List<Placed> expected = LaidOutByTheRules(seed, normal.Beats, normal.FirstNode, normal.Speed, normal.DeltaX);
        Assert.Equal(expected.Count, normal.Enemies.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Placed e = expected[i], a = normal.Enemies[i];
            Assert.Equal((e.Beat, e.Kind, e.Heal, e.CrossShot), (a.Beat, a.Kind, a.Heal, a.CrossShot));
            // Positions get a small tolerance because the two sides may round their sums
            // differently; the other fields must match exactly.
            Assert.True(Vector3.Distance(e.Position, a.Position) < 1e-3f, $"enemy {i}: {a.Position}, by the rules {e.Position}");
        }

        // A song nobody chose a difficulty for is played at Normal, and its beat list is the filtered beat track.
        Assert.Equal(RunDifficulty.Normal, unchosen.Difficulty);
        Assert.Equal(normal.Enemies, unchosen.Enemies);
        var track = new List<float>();
        Assert.True(BeatTrack.TryParse(LevelFixture.RandomBeats(seed, beats), out List<float>? raw, out _));
        BeatTrack.Filter(raw!, 0.2f, track);
        Assert.Equal(track, normal.Beats);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Easy_keeps_fewer_enemies_further_apart_and_no_two_hit_one_and_the_same_boss(int seed, int beats)
    {
        string text = LevelFixture.RandomBeats(seed, beats);
        Level normal = Laid(seed, text, RunDifficulty.Normal);
        Level easy = Laid(seed, text, RunDifficulty.Easy);
        List<float> e = easy.Beats, n = normal.Beats;

        Assert.True(easy.Enemies.Count < normal.Enemies.Count, $"easy {easy.Enemies.Count}, normal {normal.Enemies.Count}");
        Assert.Equal(0, easy.TwoHits);
        Assert.All(easy.Enemies, static o => Assert.True(o.Heal is -1 or 9));
        // The first argument is the superset: Easy may drop beats of Normal but not bring in new
        // ones.
        Assert.Subset(n.ToHashSet(), e.ToHashSet());
        // The boss stands on the twentieth beat from the end, so thinning must leave the last
        // twenty alone.
        Assert.Equal(n.TakeLast(20), e.TakeLast(20));
        for (int i = easy.FirstNode + 1; i < e.Count - 20; i++)
        {
            Assert.True(e[i] - e[i - 1] > GameController.EasyGap, $"beats {e[i - 1]} and {e[i]}");
        }

        // From the boss on, Easy is Normal: the same boss, the same ten enemies after it, the same win marker.
        Assert.Equal(normal.Boss, easy.Boss);
        Assert.Equal(normal.PullBack, easy.PullBack, 1e-3f);
        Assert.Equal(normal.WinZ, easy.WinZ, 1e-3f);
        // Only the depth is compared. Easy places fewer enemies and so uses fewer draws, which
        // leaves lanes and kinds different by this point.
        Assert.Equal(Between(normal, p => p.Position.Z >= normal.Boss.Start * normal.Speed - 1e-3f).Select(static p => p.Position.Z),
            Between(easy, p => p.Position.Z >= easy.Boss.Start * easy.Speed - 1e-3f).Select(static p => p.Position.Z));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Hard_adds_off_beats_halfway_between_beats_and_keeps_the_layout_rules_and_the_boss(int seed, int beats)
    {
        string text = LevelFixture.RandomBeats(seed, beats);
        Level normal = Laid(seed, text, RunDifficulty.Normal);
        Level hard = Laid(seed, text, RunDifficulty.Hard, LayoutProperties.Check);
        List<float> h = hard.Beats, n = normal.Beats;

        Assert.True(hard.Enemies.Count > normal.Enemies.Count, $"hard {hard.Enemies.Count}, normal {normal.Enemies.Count}");
        // Here Hard is the superset, so no beat of Normal may be lost.
        Assert.Subset(h.ToHashSet(), n.ToHashSet());
        foreach (float off in h.Except(n))
        {
            int after = n.FindLastIndex(b => b < off);
            Assert.Equal((n[after] + n[after + 1]) / 2f, off, 1e-4f);
            // A gap is split only if both halves keep at least OffBeatGap.
            Assert.True(n[after + 1] - n[after] >= 2f * GameController.OffBeatGap);
            Assert.True(off < normal.Boss.Start);
        }

        Assert.Equal(normal.Boss, hard.Boss);
        Assert.Equal(normal.WinZ, hard.WinZ, 1e-3f);
    }

    [Fact]
    public void Hard_has_more_two_hit_enemies_than_normal_with_at_most_two_ordinary_ones_between()
    {
        int hardTwoHits = 0, normalTwoHits = 0;
        string text = RunFixture.EvenBeats(0.6f, 0.5f, 160);
        // Run lengths are random, so the two-hit counts are summed over twelve seeds before they
        // are compared.
        for (int seed = 1; seed <= 12; seed++)
        {
            Level hard = Laid(seed, text, RunDifficulty.Hard);
            hardTwoHits += hard.TwoHits;
            normalTwoHits += Laid(seed, text, RunDifficulty.Normal).TwoHits;

            int ordinary = 0;
            // Two-hit runs are laid only past 12 s and before the boss, so the other beats would
            // falsify the count.
            foreach (Placed o in hard.Enemies.Where(o => hard.Beats[o.Beat] > 12f && o.Beat < hard.Beats.Count - 20))
            {
                // Heals of -1, -1, 1 count 1, 2, 0. A third ordinary enemy in a row, which Normal
                // allows, would fail.
                ordinary = o.Heal == 1 ? 0 : ordinary + 1;
                Assert.InRange(ordinary, 0, 2);
            }
        }

        Assert.True(hardTwoHits > normalTwoHits * 1.5, $"hard {hardTwoHits}, normal {normalTwoHits}");
    }

    [Theory]
    [InlineData(RunDifficulty.Easy, "HighScoreEasy0", "StarEasy0")]
    [InlineData(RunDifficulty.Normal, "HighScore0", "Star0")]
    [InlineData(RunDifficulty.Hard, "HighScoreHard0", "StarHard0")]
    public void A_run_keeps_its_best_and_stars_under_its_difficulty_and_normal_under_the_songs_own_keys(RunDifficulty difficulty, string best, string stars)
    {
        var store = new MemoryPreferencesStore();
        (Host host, _) = GameTestHost.Create(store: store);
        DifficultyProgress.Choose(0, difficulty);
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf(RunFixture.EvenBeats(2f, 0.6f, 40)));
        Assert.Equal(difficulty, f.Game.difficulty);
        f.Game.setScore(7);
        f.Game.isWin = true;
        f.Game.winGame();

        Assert.Equal((7, 3), (store.GetInt(best), store.GetInt(stars)));
        Assert.Equal((7, 3), (DifficultyProgress.getHighScore(0, difficulty), DifficultyProgress.getStars(0, difficulty)));
        // The other difficulties must still read zero, which shows that the result did not spill
        // into their keys.
        foreach (RunDifficulty other in DifficultyProgress.All.Where(d => d != difficulty))
        {
            Assert.Equal((0, 0), (DifficultyProgress.getHighScore(0, other), DifficultyProgress.getStars(0, other)));
        }

    }

    [Fact]
    public void A_stored_difficulty_that_is_no_difficulty_reads_as_normal()
    {
        (Host host, _) = GameTestHost.Create();
        Assert.Equal(RunDifficulty.Normal, DifficultyProgress.Chosen(3));
        // "2" is text that Enum.TryParse would accept as a number, and "hard" differs from a real
        // name only in case; both must be turned down.
        foreach (string stored in new[] { "2", "hard", "Extreme", "" })
        {
            host.Preferences.SetString(DifficultyProgress.ChoiceKey + 3, stored);
            Assert.Equal(RunDifficulty.Normal, DifficultyProgress.Chosen(3));
        }

        DifficultyProgress.Choose(3, RunDifficulty.Hard);
        // The key is spelled out here, so renaming ChoiceKey, which would orphan stored choices,
        // fails the test.
        Assert.Equal("Hard", host.Preferences.GetString("Difficulty3"));
        Assert.Equal(RunDifficulty.Hard, DifficultyProgress.Chosen(3));
    }
}
