/*
 * Checks that what a run reads of its preferences can be replayed: RunPreferences wraps a memory
 * store, notes values in Found while the run reads and writes, and Restore puts them into a fresh
 * store that must answer the same.
 */
using Songstrike.Engine;
using Songstrike.Game.Replays;

namespace Songstrike.Game.Tests.Replays;

/// <summary>What a run read of the store is what its replay's store holds, whatever the player's store holds by then.</summary>
public sealed class RunPreferencesTests
{
    [Fact]
    public void A_run_notes_the_first_value_it_read_of_each_key_it_had_not_written_and_a_fresh_store_answers_the_same()
    {
        var inner = new MemoryPreferencesStore();
        inner.SetInt("Guide", 1);
        inner.SetFloat("VOLUME_MUSIC", 0.4f);
        inner.SetString("typeSong2", "Ad");
        inner.SetInt("HighScore2", 90);
        var store = new RunPreferences(inner);
        // Read before BeginRun, so this key must not turn up in Found.
        store.GetInt("before the run");

        store.BeginRun();
        int guide = store.GetInt("Guide");
        float volume = store.GetFloat("VOLUME_MUSIC");
        string type = store.GetString("typeSong2");
        // Written before its first read, so the 120 is the run's own value and the key stays out
        // of Found.
        store.SetInt("HighScore2", 120);
        int high = store.GetInt("HighScore2");
        int absent = store.GetInt("Missing", 5);
        // Changes the inner store to 2, while Found must keep the 1 read earlier.
        store.SetInt("Guide", 2);
        var replayed = new MemoryPreferencesStore();
        RunPreferences.Restore(replayed, store.Found);

        Assert.Equal(["Guide", "VOLUME_MUSIC", "typeSong2"], store.Found.Select(static p => p.Key).Order());
        Assert.Equal((guide, volume, type, absent), (replayed.GetInt("Guide"), replayed.GetFloat("VOLUME_MUSIC"), replayed.GetString("typeSong2"), replayed.GetInt("Missing", 5)));
        Assert.Equal(120, high);
        Assert.False(replayed.HasKey("HighScore2"));
        Assert.Equal(2, inner.GetInt("Guide"));
    }
}
