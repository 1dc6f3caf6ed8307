/*
 * Checks how the game controller turns a song's beats into a level of enemies, a boss and a win
 * marker, and how it acts as a single instance. LevelFixture makes a catalogue from beat text and
 * builds the controller. The tests then read its enemy lists and the positions it gave, matching
 * an enemy to its beat by the number at the end of its name. Beat 0 is the leading 0 of the list,
 * so a beat's index is one more than its place in the text. General rules are left to
 * LayoutProperties.Check, and the single tests pin exact numbers.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class GameControllerLayoutTests
{
    /// <summary>
    /// Forty seeds over ten lengths give each length four seeds: seed 1 takes 12 beats, and seed 10
    /// wraps round to 3. The lengths 20, 21 and 22 lie around the limit below which no boss is
    /// placed.
    /// </summary>
    public static TheoryData<int, int> Seeds()
    {
        var data = new TheoryData<int, int>();
        int[] lengths = [3, 12, 20, 21, 22, 30, 45, 80, 160, 300];
        for (int seed = 1; seed <= 40; seed++)
        {
            data.Add(seed, lengths[seed % lengths.Length]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_layout_keeps_its_properties(int seed, int beats)
    {
        (Host host, _) = GameTestHost.Create(seed);
        DataSong data = LevelFixture.Catalogue(LevelFixture.SongOf(LevelFixture.RandomBeats(seed, beats), 0.2f));
        // The remainder runs through 0, 1 and 2, so the starting beat varies along with seed and
        // length.
        GameController c = LevelFixture.Build(host, data, configure: g => g.firstnode = seed % 3);
        LayoutProperties.Check(c);
    }

    [Fact]
    public void With_firstnode_zero_and_fewer_than_21_beats_there_is_no_boss_and_no_two_hit_enemy()
    {
        (Host host, _) = GameTestHost.Create();
        // 20 beats in all (the leading 0 included), most of them after 12 s.
        string beats = LevelFixture.BeatText(Enumerable.Range(0, 19).Select(i => 10f + i));
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(beats)), configure: g => g.firstnode = 0);

        Assert.Equal(20, c.ListTimefloat.Count);
        Assert.Equal(20, c.ListEnemy.Count);
        Assert.Equal(0f, c.playerController!.timeBossStart);
        Assert.Equal(0f, c.playerController.timeBossEnd);
        Assert.Equal(0f, c.distanceEnemyTwoHeal);
        Assert.Empty(c.ListEnemy2Heal);
        Assert.All(c.ListEnemy, e => Assert.Equal(-1, LayoutProperties.EnemyOf(e).heal));
        // With firstnode at 0 even the leading beat gets an enemy, which stands at the very start.
        Assert.Equal(0f, c.ListEnemy[0].Transform.Position.Z);
    }

    [Fact]
    public void The_boss_absorbs_nine_beats_and_the_rest_is_pulled_back_by_three_per_second_of_its_section()
    {
        (Host host, _) = GameTestHost.Create(3);
        // 40 beats a second apart, except a slower boss section of 1.5 s gaps.
        var times = new List<float>();
        float t = 1f;
        for (int i = 1; i < 40; i++)
        {
            times.Add(t);
            // The gap is added after a beat is stored, so the slow gaps follow beats 20 to 28.
            // Beat 20 is at 20 s, beat 29 at 20 + 9 × 1.5 = 33.5 s and beat 30 at 34.5 s.
            t += i is >= 20 and < 29 ? 1.5f : 1f;
        }

        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(LevelFixture.BeatText(times))));
        List<float> beat = c.ListTimefloat;
        Assert.Equal(40, beat.Count);
        // The section lasts 13.5 s and is run at 3 units a second instead of 6, so everything
        // behind it moves closer by 3 × 13.5 = 40.5 units.
        float expectedPullBack = 3f * (beat[29] - beat[20]);
        Assert.Equal(40.5f, expectedPullBack, 1e-3f);
        Assert.Equal(expectedPullBack, c.distanceEnemyTwoHeal, 1e-3f);

        Enemy boss = LayoutProperties.EnemyOf(c.ListEnemy.Single(e => LayoutProperties.BeatIndex(e) == 20));
        Assert.True(boss.isBoss);
        Assert.Equal(Enumerable.Repeat(1.5f, 9), boss.listTime);
        // The boss takes its ten hits on beats 20 to 29, so the nine beats after its own must have
        // no enemy.
        Assert.DoesNotContain(c.ListEnemy, e => LayoutProperties.BeatIndex(e) is >= 21 and <= 29);
        GameObject after = c.ListEnemy.Single(e => LayoutProperties.BeatIndex(e) == 30);
        // Works out as 34.5 × 6 - 40.5 = 166.5. The win marker stands one unit beyond the last
        // beat: 43.5 × 6 - 40.5 + 1 = 221.5.
        Assert.Equal((beat[30] * 6f) - expectedPullBack, after.Transform.Position.Z, 1e-3f);
        Assert.Equal((beat[39] * 6f) - expectedPullBack + 1f, c.winMarker!.Transform.Position.Z, 1e-3f);
        LayoutProperties.Check(c);
    }

    [Fact]
    public void A_beat_at_exactly_twelve_seconds_neither_becomes_two_hit_nor_advances_the_pattern()
    {
        // The length of the opening run is random, so one seed could pass by luck; many seeds make
        // a wrongly counted beat 12 show up as a two-hit enemy at beat 13.
        for (int seed = 1; seed <= 60; seed++)
        {
            (Host host, _) = GameTestHost.Create(seed);
            // Beats 1..12 s, then one every 0.5 s; a boss far ahead makes two-hit enemies possible.
            IEnumerable<float> times = Enumerable.Range(1, 12).Select(i => (float)i).Concat(Enumerable.Range(1, 60).Select(i => 12f + (0.5f * i)));
            GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(LevelFixture.BeatText(times))));

            GameObject atTwelve = c.ListEnemy.Single(e => LayoutProperties.BeatIndex(e) == 12);
            Assert.Equal(-1, LayoutProperties.EnemyOf(atTwelve).heal);
            int firstTwoHit = LayoutProperties.BeatIndex(c.ListEnemy2Heal[0]);
            // The opening run of one to three ordinary enemies starts after 12 s, so the first two-hit comes at
            // beat 14, 15 or 16, never at 13.
            Assert.InRange(firstTwoHit, 14, 16);
            LayoutProperties.Check(c);
        }
    }

    [Fact]
    public void With_no_lateral_step_every_enemy_from_beat_four_stands_on_the_centre_line()
    {
        (Host host, _) = GameTestHost.Create(5);
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(LevelFixture.RandomBeats(5, 60))), configure: g => g.deltaX = 0f);
        Assert.All(c.ListEnemy.Where(e => LayoutProperties.BeatIndex(e) >= 4), e => Assert.Equal(0f, e.Transform.Position.X));
        // The sideways placing of beats 2 and 3 does not depend on deltaX, so at least one of them
        // must still be off the centre line.
        Assert.Contains(c.ListEnemy.Where(e => LayoutProperties.BeatIndex(e) is 2 or 3), e => e.Transform.Position.X != 0f);
    }

    /// <summary>
    /// Ten two-hit enemies allow four marks, at 0, 2, 4 and 6, and five allow two. Three would give
    /// 1.2, so one mark; for one or two the share is below 1, yet the first is still marked.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0 })]
    [InlineData(5, new[] { 0, 2 })]
    [InlineData(10, new[] { 0, 2, 4, 6 })]
    public void Every_second_two_hit_enemy_is_made_cross_shot_up_to_forty_percent(int twoHits, int[] marked)
    {
        // The helper's own answer is compared with the hand-written list first, since the general
        // layout check relies on such expectations.
        Assert.Equal(marked, LayoutProperties.ExpectedCrossShots(twoHits));
        (Host host, _) = GameTestHost.Create();
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf("1")));
        // The enemies are added by hand to a one-beat level, so the count is exact and does not
        // depend on the random pattern.
        for (int i = 0; i < twoHits; i++)
        {
            c.ListEnemy2Heal.Add(host.Instantiate(LevelFixture.EnemyTemplate(0), Vector3.Zero, Quaternion.Identity));
        }

        c.MarkCrossShots();
        Assert.Equal(marked, c.ListEnemy2Heal.Select((e, i) => (e, i)).Where(p => LayoutProperties.EnemyOf(p.e).checkBanCheo).Select(p => p.i));
        // The flag alone is not enough: child 4 of a marked enemy must be shown too, and that of
        // an unmarked one must stay hidden.
        Assert.Equal(marked, c.ListEnemy2Heal.Select((e, i) => (e, i)).Where(p => p.e.GetChild(4).ActiveSelf).Select(p => p.i));
    }

    [Fact]
    public void Each_placed_enemy_carries_its_beat_index_in_its_name_and_starts_as_a_one_hit_enemy()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf("1#2#3#4#5")));
        // The beat index follows the last closing bracket of the name, so the slice begins one
        // character after it.
        Assert.Equal(["1", "2", "3", "4", "5"], c.ListEnemy.Select(e => e.Name[(e.Name.LastIndexOf(')') + 1)..]));
        Assert.All(c.ListEnemy, e => Assert.StartsWith("Enemy", e.Name, StringComparison.Ordinal));
        Assert.Equal(new Vector3(0f, 3f, 6f), c.ListEnemy[0].Transform.Position);
        // The last beat at 5 s lies at 5 × 6 = 30, and the marker one unit further.
        Assert.Equal(new Vector3(0f, 3f, 31f), c.winMarker!.Transform.Position);
    }

    [Fact]
    public void A_duplicate_controller_destroys_its_own_object_and_still_sets_sixty_frames()
    {
        (Host host, _) = GameTestHost.Create();
        GameController first = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf("1#2")));
        int enemies = first.ListEnemy.Count;
        // Moved away from 60 so that the check below proves the duplicate set the rate itself, on
        // being added and before any frame.
        host.TargetFrameRate = 30;

        GameObject other = host.CreateObject("Second");
        GameController second = other.AddComponent<GameController>();
        Assert.Equal(60, host.TargetFrameRate);
        host.Step(GameTestHost.Frame);
        Assert.False(other.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Same(first, GameController.Instance);
        // An unchanged count shows that the duplicate placed no enemies in the frame it lived
        // through.
        Assert.Equal(enemies, host.FindAll<Enemy>().Count());
    }

    [Fact]
    public void A_duplicate_built_by_a_scene_load_lays_out_no_second_level_before_it_goes()
    {
        (Host host, _) = GameTestHost.Create();
        DataSong data = LevelFixture.Catalogue(LevelFixture.SongOf("1#2#3"));
        GameController? first = null;
        host.Scenes.Register(2, "Play", _ =>
        {
            // Both controllers are made within one scene load, the first one first, so that is the
            // one expected to remain the instance.
            first = LevelFixture.Create(host, data);
            LevelFixture.Create(host, data);
        });

        // Loaded during a frame: the duplicate's destruction waits for the end of the next one, after first frames ran.
        host.Scenes.LoadSceneAsync(2);
        host.StepFrames(3);
        Assert.Same(first, GameController.Instance);
        Assert.Equal(3, host.FindAll<Enemy>().Count());
        // A second layout would leave a second win marker even after its controller had gone, so
        // the markers are counted along with the enemies.
        Assert.Single(host.Scenes.Active.RootObjects, o => o.CompareTag("Win"));
        Assert.Single(host.FindAll<GameController>());
    }

    [Fact]
    public void A_controller_of_a_disposed_host_counts_as_absent()
    {
        (Host old, _) = GameTestHost.Create();
        LevelFixture.Build(old, LevelFixture.Catalogue(LevelFixture.SongOf("1")));
        // The static instance outlives its host, so reading it must notice the disposal. Otherwise
        // the next level's controller would take itself for a duplicate and be destroyed.
        old.Dispose();
        Assert.Null(GameController.Instance);

        (Host host, _) = GameTestHost.Create();
        GameController fresh = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf("1")));
        Assert.Same(fresh, GameController.Instance);
        Assert.Single(fresh.ListEnemy);
    }
}
