/*
 * Loads the play scene on a headless host and checks what it builds: the level layout, the camera
 * and hero, the enemy templates, the object pools, the panels and the refusal of a bad song. Load
 * chooses the song, loads the scene, steps one frame and hands back the GameController, from which
 * the tests reach the other pieces. Some tests only read that state, while others move enemies or
 * the carrier, send taps and step the host to watch the outcome. The cases where a level is
 * refused share AssertRefused.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Gameplay;

namespace Songstrike.Game.Tests.Scenes;

public sealed class PlaySceneTests
{
    /// <summary>
    /// The scene is registered and the song number stored under "musicplay" before LoadScene, so
    /// both are in place when the scene is built. One frame then runs, so callers see a level that
    /// has already had its first update. Leaving the catalogue null gives the shipped songs, which
    /// another test here checks by identity.
    /// </summary>
    internal static GameController Load(Host host, int song, DataSong? catalogue = null)
    {
        PlayScene.Register(host, catalogue);
        host.Preferences.SetInt("musicplay", song);
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        host.Step(GameTestHost.Frame);
        return GameController.Instance!;
    }

    /// <summary>
    /// Counts the shipped songs on a throwaway host, so a song added to the catalogue gets its own
    /// test case without an edit here. The cases are plain indexes from 0 to Length - 1, the same
    /// numbers Load stores.
    /// </summary>
    public static TheoryData<int> CatalogueSongs()
    {
        (Host host, _) = GameTestHost.Create();
        var data = new TheoryData<int>();
        for (int i = 0; i < DataSong.Shipped(host).songs.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>
    /// Each song gets its own fixed seed, for example 104 for song 4, so a layout that breaks a
    /// property can be reproduced by running the same case again.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueSongs))]
    public void Every_catalogue_song_lays_out_a_level_that_keeps_the_layout_properties(int song)
    {
        (Host host, LogCapture log) = GameTestHost.Create(seed: 100 + song);
        GameController c = Load(host, song);

        // Shows that the number stored in the preferences reached the controller; without it the
        // layout checks could pass on the wrong song.
        Assert.Equal(song, c.indexsong);
        LayoutProperties.Check(c);
        Assert.Contains(c.ListEnemy, static e => e.GetComponent<Enemy>()!.isBoss);
        Assert.NotEmpty(c.ListEnemy2Heal);
        // A level can be laid out and still log a complaint, so warnings fail the test as well as
        // errors.
        Assert.DoesNotContain(log.Lines, static l => l.Level >= LogLevel.Warning);

        // The opening leaves the hero room: the first enemy stands well down the track.
        Assert.True(c.ListEnemy[0].Transform.Position.Z >= 6f, $"first enemy at z = {c.ListEnemy[0].Transform.Position.Z}");
        // The exception count is read after a second of play, so it covers faults in the updates
        // as well as in the load.
        host.StepSeconds(1f);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void The_scene_holds_the_authored_numbers_and_the_camera_rides_behind_and_above_the_carrier()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        // The speed is compared with a literal, the other two with the scene's own constants. The
        // two range checks below bound those constants, so setting FirstNode to 4 would fail here
        // even though the controller still matched it.
        Assert.Equal((6f, PlayScene.DeltaX, PlayScene.FirstNode), (c.GameSpeed, c.deltaX, c.firstnode));
        Assert.InRange(c.deltaX, 0.1f, 2.5f);
        Assert.InRange(c.firstnode, 1, 3);
        Assert.Equal(3, c.enemyParent.Length);
        // Asks for the same object, not an equal one, so Shipped has to return one shared
        // catalogue for a given host.
        Assert.Same(DataSong.Shipped(host), c.dataSongs);

        PlayerController player = c.playerController!;
        GameObject carrier = player.PlayerParent!;
        Camera camera = host.Rendering.MainCamera!;
        // Camera and hero are both children of the carrier, so moving the carrier moves them
        // together. That is why the camera's place is checked below in local coordinates: they are
        // its offset from the carrier.
        Assert.Same(carrier.Transform, camera.Transform.Parent);
        Assert.True(camera.Transform.LocalPosition.Y > 2f && camera.Transform.LocalPosition.Z < -2f);
        // Forward has length one, so a Z above 0.7 keeps the view within about 45 degrees of the
        // track's direction, while a negative Y tilts it down.
        Assert.True(camera.Transform.Forward.Z > 0.7f && camera.Transform.Forward.Y < 0f, "the camera looks down the track");
        Assert.Same(carrier.Transform, player.Transform.Parent);
        Assert.False(player.arrowGuide!.ActiveSelf);
        Assert.True(player.arrowGuide.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(host.FindFirst<Light>());
        // At the authored speed of 6 the length check below needs both bars to reach beyond z =
        // 3600 × 6 = 21600.
        Assert.Equal(2, host.FindAll<BoxCollider>().Count(static b => b.CompareTag("Bar")));
        // Past the end of any level: an hour at full speed, far beyond the shipped songs.
        Assert.All(host.FindAll<BoxCollider>().Where(static b => b.CompareTag("Bar")), b => Assert.True(b.Bounds.Max.Z > 3600f * c.GameSpeed));
        Assert.Single(host.FindAll<BoxCollider>(), static b => b.CompareTag("checkdanger") && b.IsTrigger);
        Assert.NotNull(host.FindObject("LosePos")!.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Runs once at size 1 for an ordinary enemy and once at BossScale, where the enemy is also
    /// dressed as a boss. Enemies are spawned at EnemyHeight, yet their grounded parts must end up
    /// at ground level in both sizes.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(GameController.BossScale)]
    public void Every_enemy_stands_with_its_shadow_on_the_ground_at_its_size(float scale)
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        foreach (Template template in c.enemyParent)
        {
            GameObject e = host.Instantiate(template, new Vector3(0f, GameController.EnemyHeight, 50f), Quaternion.Identity);
            Enemy enemy = e.GetComponent<Enemy>()!;
            // Remembered before DressAsBoss runs, because the last check asks whether dressing
            // swapped this material for another.
            Material authored = enemy.rend!.SharedMaterial!;
            // Comparing floats exactly is sound here: the 1 comes straight from the test data and
            // is never computed.
            if (scale != 1f)
            {
                e.Transform.LocalScale = new Vector3(scale);
                enemy.DressAsBoss(scale);
            }

            GameObject shadow = enemy.grounded.Single(static g => g.Name == "Shadow");
            // The shadow's height grows with the enemy: 0.03 at size 1, and 0.03 times the scale
            // for a boss. The figure's own base stays at 0 whatever the scale.
            Assert.Equal(0.03f * scale, shadow.Transform.Position.Y, 3);
            Assert.Equal(0f, enemy.grounded.Single(static g => g.Name == "Figure").Transform.Position.Y, 3);
            Assert.Equal(scale != 1f, enemy.crown!.ActiveSelf);
            Assert.Equal(scale != 1f, enemy.rend.SharedMaterial != authored);
        }
    }

    /// <summary>
    /// Guards the parts that are built on demand. Building them all at load, or forgetting to build
    /// them when they show, would both fail here.
    /// </summary>
    [Fact]
    public void Parts_a_laid_out_enemy_seldom_shows_are_made_when_they_first_show()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        Enemy ordinary = c.ListEnemy[0].GetComponent<Enemy>()!;
        // Single also requires the level to have exactly one boss; none or two would throw.
        Enemy boss = c.ListEnemy.Select(static e => e.GetComponent<Enemy>()!).Single(static e => e.isBoss);
        Assert.Equal(0, ordinary.head!.ChildCount);
        Assert.Equal(0, ordinary.crown!.ChildCount);
        // The boss wears its crown from the start, so the gem is already there, while the ordinary
        // enemy's crown above is still an empty holder.
        Assert.Equal(["Gem"], Enumerable.Range(0, boss.crown!.ChildCount).Select(i => boss.crown.GetChild(i).Name));

        // The face and small shapes come with the enemy's first approach: the last one of the level has none yet.
        static int DetailCount(GameObject enemy) => enemy.GetChild(0).GetChild(0).GetChild(0).GetChild(0).ChildCount;
        // The nearest and the last enemy are compared after the same frame, so the difference in
        // detail comes from their distance to the hero and not from the time that has passed.
        host.Step(GameTestHost.Frame);
        Assert.Equal(0, DetailCount(c.ListEnemy[^1]));
        Assert.True(DetailCount(c.ListEnemy[0]) >= 3, "the nearest enemy has its face");

        // No frame is stepped after this call, so the head's parts have to exist and be visible by
        // the time animLose returns.
        ordinary.animLose();

        Assert.Equal(["Snout", "ArmL", "ArmR"], Enumerable.Range(0, ordinary.head.ChildCount).Select(i => ordinary.head.GetChild(i).Name));
        Assert.All(Enumerable.Range(0, ordinary.head.ChildCount), i => Assert.True(ordinary.head.GetChild(i).GetComponent<MeshRenderer>()!.Visible));
    }

    /// <summary>
    /// Each hit pushes the boss a unit toward the middle and then across it, on beats as little as 0.19 s apart:
    /// wherever its swing puts it, within a unit of the middle, a shot straight ahead is let go (the guide feels
    /// it) and lands. An ordinary enemy that far out needs aiming.
    /// </summary>
    [Theory]
    [InlineData(-0.95f, true, true)]
    [InlineData(-0.5f, true, true)]
    [InlineData(0f, true, true)]
    [InlineData(1f, true, true)]
    [InlineData(-0.95f, false, false)]
    [InlineData(1.2f, false, false)]
    [InlineData(0f, false, true)]
    public void A_shot_straight_ahead_meets_the_boss_wherever_its_swing_across_the_middle_puts_it(float x, bool boss, bool meets)
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 9);
        PlayerController hero = c.playerController!;
        // Picks the boss or the first ordinary enemy, as the case asks. At x = -0.95 the boss must
        // be hit and the ordinary enemy missed, so the two outcomes come from the kind of enemy
        // and not from its place.
        Enemy enemy = c.ListEnemy.Select(static o => o.GetComponent<Enemy>()!).First(e => e.isBoss == boss);
        Vector3 at = hero.Transform.Position;
        enemy.Transform.Position = new Vector3(x, GameController.EnemyHeight, at.Z + 0.1f);
        hero.Transform.Rotation = Quaternion.Identity;
        hero.arrowGuide!.SetActive(true);
        // The guide was only just switched on; a step has to run before its trigger can report the
        // enemy that Nearest is asked for.
        host.Step(GameTestHost.Frame);

        ArrowGuide guide = hero.arrowGuide.GetComponent<ArrowGuide>()!;
        Assert.Equal(meets, guide.Nearest() == enemy);
        // Sets the play state by hand and calls SpawnArrow directly, so the case tests the flight
        // and the hit without going through a tap. Six frames then give the arrow time to land.
        hero.isPlay = true;
        hero.shot1shot = true;
        hero.SpawnArrow();
        host.StepFrames(6);
        // The same flag is expected of the guide and of the arrow: whatever the guide feels must
        // be hit, and whatever it does not feel must be missed.
        Assert.Equal(meets, c.tally.lastHit == enemy.GameObject);
    }

    /// <summary>
    /// An arrow turned toward an outer lane leaves the lane of an enemy standing near the middle within its first
    /// step (1.5 units), which the physics sees only at its end: the flight between is swept for the arrow's target.
    /// </summary>
    [Theory]
    [InlineData(0.59f, -30f)]
    [InlineData(-0.4f, 30f)]
    public void An_arrow_turned_toward_an_outer_lane_meets_its_target_whose_lane_it_leaves_within_its_first_step(float x, float yaw)
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 9);
        PlayerController hero = c.playerController!;
        Enemy enemy = c.ListEnemy.Select(static o => o.GetComponent<Enemy>()!).First(static e => e.heal == -1);
        // The enemy stands 0.1 ahead of the hero. A first step of 1.5 units at 30 degrees ends 1.5
        // × cos 30° = 1.3 ahead and 1.5 × sin 30° = 0.75 to the side, so a check at the end of the
        // step alone would look well past it.
        enemy.Transform.Position = new Vector3(x, GameController.EnemyHeight, hero.Transform.Position.Z + 0.1f);
        hero.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        hero.arrowGuide!.SetActive(true);
        host.Step(GameTestHost.Frame);
        // Confirms that the enemy is the guide's target before the shot; otherwise a miss later on
        // could come from the aim and not from the sweep.
        Assert.Equal(enemy, hero.arrowGuide.GetComponent<ArrowGuide>()!.Nearest());

        // A tap that came most of a step before the step that takes it: its arrow is put where it has flown since.
        hero.arrowGuide.SetActive(false);
        hero.isPlay = true;
        // The tap below goes through the normal input path, so the aim is given as the clamped
        // angle as well as through the rotation set earlier.
        hero.angleclamp = yaw;
        Vector2 finger = new(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
        // The press is stamped a tenth of a frame into the coming step, so it is nine tenths of a
        // frame old when that step ends.
        host.InputQueue.PressPointer(finger, host.Time.UnscaledTime + (GameTestHost.Frame * 0.1));
        host.Step(GameTestHost.Frame);
        host.InputQueue.ReleasePointer(finger);
        host.StepFrames(4);
        Assert.Same(enemy.GameObject, c.tally.lastHit);
        Assert.Equal(1, c.tally.perfect);
    }

    [Fact]
    public void A_catching_enemy_reaches_the_hero_from_an_outer_lane()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        Vector3 hero = c.playerController!.Transform.Position;
        // The enemy starts 2.5 to the side and 1 ahead, about 2.7 units from the hero along the
        // ground, so the head has to be moved to reach him.
        GameObject e = host.Instantiate(c.enemyParent[0], hero + new Vector3(2.5f, GameController.EnemyHeight, 1f), Quaternion.Identity);
        Enemy enemy = e.GetComponent<Enemy>()!;

        enemy.animLose();

        Vector3 grab = enemy.head!.Transform.Position;
        Assert.True(enemy.head.ActiveSelf);
        // Measures the distance over the ground only, leaving height out, and allows a tenth of a
        // unit.
        Assert.InRange(MathF.Sqrt(((grab.X - hero.X) * (grab.X - hero.X)) + ((grab.Z - hero.Z) * (grab.Z - hero.Z))), 0f, 0.1f);
    }

    [Fact]
    public void Only_the_enemies_near_the_hero_are_posed_and_shown_in_detail_as_it_runs_and_after_a_rewind()
    {
        (Host host, _) = GameTestHost.Create(seed: 3);
        GameController c = Load(host, 9);
        Transform carrier = c.player!.Parent!;

        // Works out from the PoseWindow limits which enemies should be awake and compares that
        // with each active one. The far limit is exclusive and the one behind the hero inclusive,
        // so an enemy exactly Behind units back still counts as near. Inactive enemies are
        // skipped.
        void Check(string when)
        {
            float z = c.player!.Position.Z;
            int awake = 0, asleep = 0;
            foreach (GameObject enemy in c.ListEnemy.Where(static e => e.ActiveSelf))
            {
                GameObject model = enemy.GetChild(0);
                float d = enemy.Transform.Position.Z - z;
                bool near = d < PoseWindow.Ahead && d >= -PoseWindow.Behind;
                // The message names the state found, not the one wanted: if a near enemy fails
                // this check, its animator was off, hence "asleep".
                Assert.True(near == model.GetComponent<Animator>()!.Enabled, $"{when}: enemy {d:0.0} units ahead , animator {(near ? "asleep" : "awake")}");
                Assert.Equal(near, model.GetChild(0).GetChild(0).GetChild(0).ActiveSelf);
                awake += near ? 1 : 0;
                asleep += near ? 0 : 1;
            }

            // Without at least one enemy on each side of the window, the loop above could pass
            // without testing both states.
            Assert.True(awake > 0 && asleep > 0, $"{when}: {awake} enemies awake, {asleep} asleep");
        }

        host.Step(GameTestHost.Frame);
        Check("at the start");
        // Jumps the carrier, and the hero with it, in a single frame, so the window has to be
        // right after a leap and not only after a smooth run. With the 200 units taken back later,
        // the hero ends about 100 units from the start.
        carrier.Position += new Vector3(0f, 0f, 300f);
        host.Step(GameTestHost.Frame);
        Check("300 units on");
        // A continue takes the hero back: the enemies it passed come back to life, the far ones sleep again.
        carrier.Position -= new Vector3(0f, 0f, 200f);
        host.Step(GameTestHost.Frame);
        Check("after a rewind");
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>
    /// Pins the child order and tags of the enemy templates. Parts are looked up by position here,
    /// child 0 as the solid body and child 4 as a part that starts switched off, so reordering the
    /// children of a template breaks this test.
    /// </summary>
    [Fact]
    public void Every_enemy_template_carries_what_the_fight_needs()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        var ids = new HashSet<int>();
        foreach (Template template in c.enemyParent)
        {
            GameObject e = host.Instantiate(template, new Vector3(0f, 3f, 50f), Quaternion.Identity);
            Enemy enemy = e.GetComponent<Enemy>()!;
            ids.Add(enemy.id);
            // The lower limit of 5 also makes the GetChild(4) lookup below valid.
            Assert.InRange(e.ChildCount, 5, 20);
            GameObject first = e.GetChild(0);
            Assert.Equal("enemy", first.Tag);
            Assert.NotNull(first.GetComponent<Animator>());
            Assert.False(first.GetComponent<BoxCollider>()!.IsTrigger);
            // Exactly one direct child may be the "enemy1" trigger; a second one would fail as
            // surely as none.
            Assert.Single(Enumerable.Range(0, e.ChildCount).Select(e.GetChild), static ch => ch.CompareTag("enemy1") && ch.GetComponent<Collider>() is { IsTrigger: true });
            Assert.True(e.GetComponent<Collider>()!.IsTrigger);
            Assert.False(e.GetChild(4).ActiveSelf);
            GameObject bar = enemy.sliderHeal!.GameObject.Parent!;
            Assert.Same(e, bar.Parent);
            Assert.False(bar.ActiveSelf);
            Assert.Same(bar, enemy.Thanh10Mau!.Parent);
            Assert.False(enemy.Thanh10Mau.ActiveSelf);
            Assert.True(enemy.Thanh1Mau!.ActiveSelf);
            Assert.False(enemy.head!.ActiveSelf);
            Assert.Equal(2, enemy.texture.Length);
            Assert.NotNull(enemy.rend);
            Assert.NotNull(enemy.octopusink);
            Assert.NotNull(enemy.ink2);

            // The hit collider reaches the height arrows fly at (1.4 above the ground).
            Bounds hit = first.GetComponent<BoxCollider>()!.Bounds;
            Assert.InRange(1.4f, hit.Min.Y, hit.Max.Y);
        }

        // The set drops duplicates, so three entries mean that no two templates share an id. The
        // pool of death effects uses these ids as tags.
        Assert.Equal(3, ids.Count);
    }

    [Fact]
    public void The_pools_hold_arrows_the_hit_effects_and_one_death_effect_per_enemy_kind()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        PoolObjectManager pool = PoolObjectManager.Instance!;
        Assert.Equal(["Arrow"], pool.listPoolItem.Select(static i => i.tagOfObject));
        Assert.Equal(PlayScene.ArrowCount, pool.listPoolObject.Count);
        Assert.All(pool.listPoolObject, static o => Assert.True(o.CompareTag("Arrow") && !o.ActiveSelf));

        // The query is lazy: the templates are instantiated when the comparison below walks it,
        // and walking it again would spawn another set. The invariant culture keeps the id text
        // independent of the machine's settings.
        IEnumerable<string> kinds = c.enemyParent.Select(t => host.Instantiate(t).GetComponent<Enemy>()!.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Order matters in this comparison: the three fixed tags come first, then the enemy ids in
        // the order of enemyParent.
        Assert.Equal(new[] { "ArrEffect", "per", "good" }.Concat(kinds), pool.listEffectItem.Select(static i => i.tagOfEffect));
        foreach (PoolEffectItem item in pool.listEffectItem)
        {
            GameObject effect = pool.GetNextEffectPooling(item.tagOfEffect)!;
            Assert.True(effect.ActiveSelf);
            Assert.Equal(item.tagOfEffect, effect.Tag);
        }

        GameObject arrow = pool.GetNextObjectPooling("Arrow")!;
        // The arrow carries both kinds of collider, a trigger and a solid one, and these two
        // checks fail if either is dropped.
        Assert.Contains(arrow.GetComponents<Collider>(), static k => k.IsTrigger);
        Assert.Contains(arrow.GetComponents<Collider>(), static k => !k.IsTrigger);
    }

    [Fact]
    public void The_win_marker_is_a_trigger_tagged_Win_and_the_music_player_takes_the_catalogue()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 2);
        Assert.True(c.winMarker!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("Win", c.winMarker.Tag);

        BGMusic music = BGMusic.Instance!;
        Assert.Same(c.dataSongs, music.dataSong);
        music.PlayMusicbyIndex(c.indexsong);
        host.StepSeconds(1f);
        // One second of host time must move the music on by one second, give or take 0.05, since
        // the clip starts from its beginning.
        Assert.Equal(1f, music.getTime(), 0.05f);
        Assert.Equal(c.dataSongs.songs[2].audio, music.musicSource!.Clip);
    }

    [Fact]
    public void The_run_pieces_are_wired_to_the_controller_the_hero_and_the_panels()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        Assert.Same(c.playerController!.Transform, c.player);
        Assert.Same(c.playerController.PlayerParent, c.LosePos!.Parent);
        Assert.InRange(c.LosePos.GetComponent<LosePosController>()!.WinParticle.Length, 5, 20);
        Assert.NotNull(c.playerController.arrowGuide!.GetComponent<ArrowGuide>());
        CanvasController canvas = c.canvasControl!;
        Assert.True(canvas.StartPanel!.ActiveSelf);
        Assert.False(canvas.Winpanel!.ActiveSelf);
        Assert.False(canvas.Losepanel!.ActiveSelf);
        Assert.NotNull(canvas.Losepanel.GetComponent<PanelContinueControll>()!.txt_Num);
        Assert.All(new[] { c.pervfx, c.goodvfx, c.star1, c.star2, c.star3 }, static o => Assert.False(o!.ActiveSelf));
        Assert.All(new Component?[] { c.namesong, c.scoreText, c.scoreTextWinPanel, c.audio1, c.PlayerDeath }, static x => Assert.True(x.IsAlive()));
        Assert.NotNull(c.baimau);
        Assert.NotNull(PoolObjectManager.Instance!.GetNextObjectPooling("Arrow")!.GetComponent<ArrowController>());

        // Hit labels and pooled effects give themselves back.
        c.pervfx!.SetActive(true);
        // Takes an effect that the pool has already switched on, so finding it inactive a second
        // later shows that it switched itself off.
        GameObject effect = PoolObjectManager.Instance.GetNextEffectPooling("per")!;
        host.StepSeconds(1f);
        Assert.False(c.pervfx.ActiveSelf);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_start_panel_starts_the_music_and_an_unshot_enemy_catches_the_hero()
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = Load(host, 0);
        // Press and release are given a frame each, so the game sees the finger go down and come
        // up as two separate states.
        host.Input.PressPointer(new Vector2(270f, 480f));
        host.Step(GameTestHost.Frame);
        host.Input.ReleasePointer(new Vector2(270f, 480f));
        host.Step(GameTestHost.Frame);

        Assert.False(c.canvasControl!.StartPanel!.ActiveSelf);
        Assert.True(c.playerController!.isPlay);
        Assert.True(BGMusic.Instance!.musicSource!.IsPlaying);

        // Nobody shoots: the first enemy walks into the lose trigger, grabs the hero, and the offer opens.
        for (int i = 0; i < 60 * 12 && !c.canvasControl.Losepanel!.ActiveSelf; i++)
        {
            host.Step(GameTestHost.Frame);
        }

        // The loop also ends after 60 × 12 = 720 frames with no catch, so this check tells a catch
        // from a timeout.
        Assert.True(c.canvasControl.Losepanel!.ActiveSelf);
        Assert.True(c.isFirstLose);
        // The controller's enemy is the child that touched the trigger; the Enemy component sits
        // on its parent.
        Enemy catcher = c.enemy!.Parent!.GetComponent<Enemy>()!;
        Assert.Same(c.ListEnemy[0], catcher.GameObject);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Theory]
    [InlineData(99, "Level refused: song 99 is outside the catalogue")]
    [InlineData(-1, "Level refused: song -1 is outside the catalogue")]
    public void A_song_number_outside_the_catalogue_shows_the_error_panel_and_the_scene_keeps_running(int song, string line)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GameController c = Load(host, song);
        AssertRefused(host, log, c, line);
    }

    [Fact]
    public void A_beat_text_with_a_bad_field_shows_the_error_panel_naming_the_song_and_field()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        // Split at "#", the text has four fields, and the third, "3,5", uses a comma where a point
        // is needed. The message counts fields from one, hence "field 3 of 4".
        DataSong broken = LevelFixture.Catalogue(LevelFixture.SongOf("1.0#2.0#3,5#4.0"));
        broken.songs[0].s_Name = "Broken";
        GameController c = Load(host, 0, broken);
        AssertRefused(host, log, c, "Level refused: song 0 \"Broken\": s_TimeBeat field 3 of 4 (\"3,5\") is not a number.");
    }

    /// <summary>
    /// Checks a refused level in three stages: the panel and the single error right after loading,
    /// then that taps and three seconds of play start nothing, then that the scene can be loaded
    /// again. It expects a scene fresh from Load.
    /// </summary>
    private static void AssertRefused(Host host, LogCapture log, GameController c, string line)
    {
        // Single requires exactly one error and returns it. Only the start of its text is
        // compared, so callers may pass just the beginning of the message.
        Assert.StartsWith(line, Assert.Single(log.At(LogLevel.Error)).Text, StringComparison.Ordinal);
        Assert.True(c.levelErrorPanel!.ActiveInHierarchy);
        Assert.Equal(c.levelError, c.levelErrorText!.Value);
        Assert.False(c.canvasControl!.StartPanel!.ActiveSelf);
        Assert.NotNull(c.levelErrorPanel.Find("MenuButton")!.GetComponent<Button>());
        // Hidden enemies are searched too, so a level that was half laid out and then switched off
        // would still be caught.
        Assert.Empty(host.FindAll<Enemy>(includeHidden: true));
        Assert.DoesNotContain(host.Scenes.Active.RootObjects, static o => o.CompareTag("Win"));

        // Taps land on the panel, not on a run that does not exist.
        host.Input.PressPointer(new Vector2(270f, 480f));
        host.Step(GameTestHost.Frame);
        host.Input.ReleasePointer(new Vector2(270f, 480f));
        host.StepSeconds(3f);
        Assert.False(c.playerController!.isPlay);
        // Counted again after the wait: an error logged anew on later frames would show up here.
        Assert.Single(log.At(LogLevel.Error));
        Assert.Equal(0, host.ExceptionCount);

        // Loading the scene again (the way back goes through a scene load) still works.
        host.Scenes.ReloadActive();
        host.Step(GameTestHost.Frame);
        // Neither the song number nor the catalogue has changed, so a playable level is not
        // expected, only a new controller in place of the old one.
        Assert.NotSame(c, GameController.Instance);
    }
}
