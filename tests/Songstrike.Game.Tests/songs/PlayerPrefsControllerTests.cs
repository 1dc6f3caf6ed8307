/*
 * Checks the static wrapper that keeps the player's progress in a preferences store.
 * GameTestHost.Create has to run before the wrapper is used, since it sets up the host whose store
 * the wrapper reads and writes. Tests that care about the stored form pass in their own
 * MemoryPreferencesStore and look at its raw keys; the others only go through the wrapper.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Songs;

public sealed class PlayerPrefsControllerTests
{
    /// <summary>
    /// Nothing is written first, so these are the values that missing keys must give.
    /// </summary>
    [Fact]
    public void A_song_never_shown_reads_no_stars_no_high_score_and_unlocked()
    {
        GameTestHost.Create();
        Assert.Equal(0, PlayerPrefsController.getStarEarnMusic(5));
        Assert.Equal(0, PlayerPrefsController.getHighScoreMusic(5));
        Assert.Equal(TypeSong.Default, PlayerPrefsController.getTypeMusic(5));
        Assert.Equal(0, PlayerPrefsController.MusicPlay);
        Assert.False(PlayerPrefsController.getLikeMusic(5));
        Assert.True(PlayerPrefsController.firtApp());
    }

    /// <summary>
    /// Currency_Soft shows that the round trip loses information: its own name is stored, yet it
    /// reads back as Default because only "Ad" counts as locked.
    /// </summary>
    [Theory]
    [InlineData(TypeSong.Ad, "Ad", TypeSong.Ad)]
    [InlineData(TypeSong.Default, "Default", TypeSong.Default)]
    [InlineData(TypeSong.Currency_Soft, "Currency_Soft", TypeSong.Default)]
    public void The_unlock_type_is_stored_as_its_member_name_and_only_Ad_reads_back_locked(TypeSong written, string stored, TypeSong read)
    {
        var store = new MemoryPreferencesStore();
        GameTestHost.Create(store: store);
        PlayerPrefsController.setTypeMusic(4, written);
        Assert.Equal(stored, store.GetString("typeSong4"));
        Assert.Equal(read, PlayerPrefsController.getTypeMusic(4));
    }

    /// <summary>
    /// A per-song key is a prefix followed directly by the song number, such as "HighScore3". The
    /// songs differ between calls so that mixed-up numbers show. Renaming a key, even to correct
    /// its spelling, would cut players off from saved progress.
    /// </summary>
    [Fact]
    public void Writes_land_under_the_saved_key_names_as_integers()
    {
        var store = new MemoryPreferencesStore();
        GameTestHost.Create(store: store);
        PlayerPrefsController.MusicPlay = 7;
        PlayerPrefsController.setHighScoreMusic(3, 120);
        PlayerPrefsController.setStarEarnMusic(0, 2);
        PlayerPrefsController.setRankMusic(11, 4);
        PlayerPrefsController.setLikeMusic(2, 1);
        PlayerPrefsController.MapGame = 9;
        PlayerPrefsController.setFirtApp(1);

        Assert.Equal(7, store.GetInt("musicplay"));
        Assert.Equal(120, store.GetInt("HighScore3"));
        Assert.Equal(2, store.GetInt("Star0"));
        Assert.Equal(4, store.GetInt("rank11"));
        Assert.Equal(1, store.GetInt("Like2"));
        Assert.Equal(9, store.GetInt("MapGame"));
        Assert.Equal(1, store.GetInt("firtApp"));
    }

    [Fact]
    public void Values_an_earlier_build_wrote_are_read_back()
    {
        // The store is filled before the host is created, as it would be when the game starts with
        // existing data. A like stored as 5 must still read as true.
        var store = new MemoryPreferencesStore();
        store.SetInt("musicplay", 3);
        store.SetInt("HighScore3", 455);
        store.SetInt("Star3", 3);
        store.SetString("typeSong3", "Ad");
        store.SetInt("rank3", 2);
        store.SetInt("Like3", 5);
        store.SetInt("MapGame", 1);
        store.SetInt("firtApp", 1);
        GameTestHost.Create(store: store);

        Assert.Equal(3, PlayerPrefsController.MusicPlay);
        Assert.Equal(455, PlayerPrefsController.getHighScoreMusic(3));
        Assert.Equal(3, PlayerPrefsController.getStarEarnMusic(3));
        Assert.Equal(TypeSong.Ad, PlayerPrefsController.getTypeMusic(3));
        Assert.Equal(2, PlayerPrefsController.getRankMusic(3));
        Assert.True(PlayerPrefsController.getLikeMusic(3));
        Assert.Equal(1, PlayerPrefsController.MapGame);
        Assert.False(PlayerPrefsController.firtApp());
    }

    /// <summary>
    /// The rule is greater than zero, not merely non-zero, which is what the -3 case pins down.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1, true)]
    public void A_like_counts_only_when_positive(int stored, bool liked)
    {
        GameTestHost.Create();
        PlayerPrefsController.setLikeMusic(1, stored);
        Assert.Equal(liked, PlayerPrefsController.getLikeMusic(1));
    }

    /// <summary>
    /// A missing mark also counts as a first launch, as the test of unwritten values shows.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void First_launch_holds_while_the_mark_is_below_one(int mark, bool first)
    {
        GameTestHost.Create();
        PlayerPrefsController.setFirtApp(mark);
        Assert.Equal(first, PlayerPrefsController.firtApp());
    }

    /// <summary>
    /// The later, lower value wins: 10 replaces 50 and 1 star replaces 3. Code that wants to keep a
    /// best result must compare before it calls the setter.
    /// </summary>
    [Fact]
    public void No_write_compares_with_what_is_stored()
    {
        GameTestHost.Create();
        PlayerPrefsController.setHighScoreMusic(1, 50);
        PlayerPrefsController.setHighScoreMusic(1, 10);
        PlayerPrefsController.setStarEarnMusic(1, 3);
        PlayerPrefsController.setStarEarnMusic(1, 1);
        Assert.Equal(10, PlayerPrefsController.getHighScoreMusic(1));
        Assert.Equal(1, PlayerPrefsController.getStarEarnMusic(1));
    }
}
