using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Import;

/// <summary>
/// The result panel's offer of two other songs: drawn anew each time the panel shows, previewed through the
/// play scene's music player, unlocked by a rewarded video, or started at once by reloading the play scene.
/// </summary>
public sealed class RandomSongWin : Component
{
    /// <summary>The offer draws from song ids 0 up to this one, exclusive, whatever the catalogue's length.</summary>
    public const int OfferedSongs = 8;

    /// <summary>Build index of the play scene.</summary>
    public const int PlayScene = SceneIndex.Play;

    /// <summary>The two offer items, positions 0 and 1.</summary>
    public ItemSong[] songItem = [];

    public int idRdMusic1;
    public int idRdMusic2;

    /// <summary>Position of the selected item; -1 while none is selected.</summary>
    public int indexOldRound = -1;

    /// <summary>The catalogue the play scene uses.</summary>
    public DataSong dataSong = new();

    /// <summary>Position of the item whose song is being unlocked.</summary>
    public int tempIndex;

    /// <summary>Id of the song being unlocked.</summary>
    public int tempId;

    /// <summary>Draws two different songs, neither the one just played, and lays out the two items.</summary>
    protected override void OnEnable()
    {
        int c = PlayerPrefsController.MusicPlay;
        idRdMusic1 = Random.Range(0, OfferedSongs);
        idRdMusic2 = Random.Range(0, OfferedSongs);
        while (idRdMusic1 == c)
        {
            idRdMusic1 = Random.Range(0, OfferedSongs);
        }

        while (idRdMusic2 == c || idRdMusic2 == idRdMusic1)
        {
            idRdMusic2 = Random.Range(0, OfferedSongs);
        }

        // After one of the player's own songs, the second offer is another of them when there is one.
        if (SongImporter.IsImportedId(c))
        {
            List<int> others = [.. MySongs.For(Host).Songs.Select(s => s.id).Where(id => id != c)];
            if (others.Count > 0)
            {
                idRdMusic2 = others[Random.Range(0, others.Count)];
            }
        }

        itemSongNew(idRdMusic1, 0);
        itemSongNew(idRdMusic2, 1);
    }

    /// <summary>Lays out item <paramref name="index"/> for song <paramref name="idMusic"/> with its look and handlers.</summary>
    public void itemSongNew(int idMusic, int index)
    {
        if (Item(index) is not { } item)
        {
            return;
        }

        if (SongLookup.Find(Host, dataSong, idMusic) is not { } song)
        {
            Log.Error($"Song offer: song {idMusic} is outside the catalogue ({dataSong.songs.Length} songs).");
            return;
        }

        item.ShowTexts(song);
        int position = index;
        int id = idMusic;
        if (PlayerPrefsController.getTypeMusic(id) != TypeSong.Ad)
        {
            item.RemoveBoundHandlers();
            item.ShowUnlockedLook();
            item.BindHandlers(() => ButtonTryListenClick(position, id), () => ButtonPlayGame(id));
        }
        else
        {
            item.ShowLockedLook();
            item.BindHandlers(() => ButtonTryListenClick(position, id), () => ButtonWatchVideo(id, position));
        }
    }

    /// <summary>Selects item <paramref name="index"/> and previews song <paramref name="idMusic"/>; the item already selected changes nothing.</summary>
    public void ButtonTryListenClick(int index, int idMusic)
    {
        tempIndex = index;
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayClick", "success");
        if (indexOldRound == -1)
        {
            Item(index)?.MarkSelected();
        }
        else if (index == indexOldRound)
        {
            return;
        }
        else
        {
            if (Item(indexOldRound) is { } previous)
            {
                int shown = indexOldRound == 0 ? idRdMusic1 : idRdMusic2;
                previous.RestoreFromSelected(PlayerPrefsController.getTypeMusic(shown) == TypeSong.Ad);
            }

            Item(index)?.MarkSelected();
        }

        indexOldRound = index;
        BGMusic.Instance?.PlayMusicbyIndex(idMusic);
    }

    /// <summary>Starts song <paramref name="index"/> (an id): the play scene loads again and builds it.</summary>
    public void ButtonPlayGame(int index)
    {
        if (SongLookup.Find(Host, dataSong, index) is not { } chosen)
        {
            Log.Error($"Song offer: song {index} is outside the catalogue ({dataSong.songs.Length} songs).");
            return;
        }

        // Leaving the result panel is where an interstitial may come; the run just played sets the pace.
        ResultPanelAds.OnLeaveResult();
        PlayerPrefsController.MusicPlay = index;
        BGMusic.Instance?.StopPlayMusic(true);
        Host.Scenes.LoadSceneAsync(PlayScene);
        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + chosen.id.ToString(CultureInfo.InvariantCulture), "success");
    }

    /// <summary>Remembers which item asks for its unlock and asks for the rewarded video; "musicplay" is left alone.</summary>
    public void ButtonWatchVideo(int id, int position)
    {
        tempId = id;
        tempIndex = position;
        UnlockVideo.Request(this, "Song offer", OnCompleteVideoAds, onCompleteFailed);
    }

    public void OnCompleteVideoAds() => activeSong();

    /// <summary>Unlocks the song of <see cref="tempId"/> for good and lays its item out again.</summary>
    public void activeSong()
    {
        PlayerPrefsController.setTypeMusic(tempId, TypeSong.Default);
        if (this.IsAlive())
        {
            itemSongNew(tempId, tempIndex);
        }
    }

    public void onCompleteFailed() => Log.Info("onCompleteFailed");

    private ItemSong? Item(int index) => index >= 0 && index < songItem.Length ? songItem[index].OrNull() : null;
}
