/*
 * Tests the Loadding component alone, in a startup scene that holds nothing else. StartUp
 * registers that scene beside a menu scene that only counts its loads, then the tests step frames
 * and read the store or the counter. The first frame does the store work, and the menu follows
 * three seconds later.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class LoaddingTests
{
    private static (Host Host, Func<int> MenuLoads) StartUp(MemoryPreferencesStore store)
    {
        (Host host, _) = GameTestHost.Create(store: store);
        int menuLoads = 0;
        host.Scenes.Register(SongstrikeScenes.Startup, "Startup", _ => host.CreateObject("Loadding").AddComponent<Loadding>());
        host.Scenes.Register(SongstrikeScenes.Menu, "Menu", _ => menuLoads++);
        host.Scenes.LoadScene(SongstrikeScenes.Startup);
        // Returns a function because a plain int would be copied as 0 and miss later loads.
        return (host, () => menuLoads);
    }

    [Fact]
    public void The_first_launch_empties_the_store_before_anything_else_then_marks_it_cleared()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("HighScore3", 900);
        store.SetString("typeSong2", "Default");
        store.SetFloat("VOLUME_MUSIC", 0.3f);

        (Host host, _) = StartUp(store);
        host.Step(GameTestHost.Frame);

        Assert.False(store.HasKey("HighScore3"));
        Assert.False(store.HasKey("typeSong2"));
        Assert.False(store.HasKey("VOLUME_MUSIC"));
        // The mark must be written after the wipe, which would otherwise remove it and make the
        // next launch wipe again.
        Assert.Equal(1, store.GetInt("DataClear"));
        Assert.Equal(-1, store.GetInt("bgindex"));
    }

    [Fact]
    public void A_later_launch_keeps_all_progress_and_writes_bgindex_again()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("DataClear", 1);
        store.SetInt("HighScore3", 900);
        // A value other than -1 shows that bgindex is reset even when the wipe is skipped.
        store.SetInt("bgindex", 5);

        (Host host, _) = StartUp(store);
        host.Step(GameTestHost.Frame);

        Assert.Equal(900, store.GetInt("HighScore3"));
        Assert.Equal(1, store.GetInt("DataClear"));
        Assert.Equal(-1, store.GetInt("bgindex"));
    }

    [Fact]
    public void The_main_menu_opens_three_seconds_after_the_first_frame()
    {
        (Host host, Func<int> menuLoads) = StartUp(new MemoryPreferencesStore());
        host.Step(GameTestHost.Frame);
        double first = host.Time.Time;

        // The ten-second limit ends the loop if the menu never opens, and the count check below
        // then fails.
        while (menuLoads() == 0 && host.Time.Time - first < 10.0)
        {
            Assert.Equal(SongstrikeScenes.Startup, host.Scenes.Active.BuildIndex);
            host.Step(GameTestHost.Frame);
        }

        Assert.Equal(1, menuLoads());
        Assert.Equal(SongstrikeScenes.Menu, host.Scenes.Active.BuildIndex);
        // Time advances in whole frames, so the opening may come up to two frames after the three
        // seconds, but never early.
        Assert.InRange(host.Time.Time - first, 3.0, 3.0 + (2 * GameTestHost.Frame));
    }
}
