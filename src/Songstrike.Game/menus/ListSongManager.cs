using Songstrike.Engine;

/// <summary>
/// The menu's song list: one row per catalogue song, the selected row's preview, the unlock of a locked song
/// after a rewarded video, and the start of the play scene. The choice reaches the play scene only through the
/// progress store: whatever is under "musicplay" is the song the play scene builds.
/// </summary>
public sealed class ListSongManager : MonoBehaviourSingleton<ListSongManager>
{
    /// <summary>The rows in catalogue order: row i shows catalogue song i.</summary>
    public List<SongItemController> songItem = [];

    /// <summary>The row template.</summary>
    public Template? songItemPrefabs;

    /// <summary>The screen's title: the selected song's name.</summary>
    public Text? nameSong;

    /// <summary>Position of the selected row; -1 while none is selected.</summary>
    public int indexOldRound = -1;

    /// <summary>The practice picker the menu's practice button opens on the selected song; may be absent.</summary>
    public PracticePicker? practicePicker;

    /// <summary>Opens the practice picker on the song under "musicplay" (the selected one), unless it is locked.</summary>
    public void OpenPractice()
    {
        int id = PlayerPrefsController.MusicPlay;
        if (PlayerPrefsController.getTypeMusic(id) == TypeSong.Ad)
        {
            Log.Info($"Practice: song {id} is locked.");
            return;
        }

        practicePicker.OrNull()?.Open(id);
    }

    private static Song[] Songs => MainMenuController.instance.OrNull()?.dataSong.songs ?? [];

    protected override void Start()
    {
        indexOldRound = -1;
        LoadAllSong();
        ButtonTryListenClick(0, 0);
    }

    /// <summary>Builds one row per catalogue song under this object and lays each out.</summary>
    public void LoadAllSong()
    {
        Song[] songs = Songs;
        if (songItemPrefabs is null)
        {
            Log.Error("Song list: no row template is set; the list stays empty.");
            return;
        }

        // A first start writes every row's missing progress keys: one flush to the disk for all of them.
        using IDisposable batch = Host.Preferences.Batch();
        for (int i = 0; i < songs.Length; i++)
        {
            GameObject row = Instantiate(songItemPrefabs, Transform);
            row.SetActive(true);
            if (row.GetComponent<SongItemController>() is not { } item)
            {
                Log.Error($"Song list: the row template '{songItemPrefabs.Name}' has no SongItemController.");
                Host.DestroyImmediate(row);
                return;
            }

            songItem.Add(item);
            SetInfoSongItem(i, songs[i]);
        }
    }

    /// <summary>Lays out row <paramref name="index"/> for <paramref name="song"/>: first progress entries, texts, stars, look and handlers.</summary>
    public void SetInfoSongItem(int index, Song song)
    {
        WriteMissingProgress(Host.Preferences, song);
        if (nameSong.IsAlive())
        {
            nameSong.Value = song.s_Name;
        }

        if (Row(index) is not { } row)
        {
            return;
        }

        row.ShowTexts(song);
        row.ShowProgress(song.id, onlyLight: true);
        int position = index;
        int id = song.id;
        if (PlayerPrefsController.getTypeMusic(id) != TypeSong.Ad)
        {
            row.RemoveBoundHandlers();
            row.starEarnedObject.OrNull()?.SetActive(true);
            row.ShowUnlockedLook();
            row.BindHandlers(() => ButtonTryListenClick(position, id), () => ButtonPlayGame(id));
            row.BindDifficulty(() => NextDifficulty(position, id));
        }
        else
        {
            row.starEarnedObject.OrNull()?.SetActive(false);
            row.ObScore.OrNull()?.SetActive(false);
            row.ObStart.OrNull()?.SetActive(false);
            row.ShowLockedLook();
            row.BindHandlers(() => ButtonTryListenClick(position, id), () => ButtonWatchVideo(id));
            row.BindDifficulty(null);
        }
    }

    /// <summary>Selects row <paramref name="index"/> and previews song <paramref name="idMusic"/>; the row already selected only stores the song again.</summary>
    public void ButtonTryListenClick(int index, int idMusic)
    {
        Song[] songs = Songs;
        if (idMusic < 0 || idMusic >= songs.Length)
        {
            Log.Error($"Song list: song {idMusic} is outside the catalogue ({songs.Length} songs).");
            return;
        }

        if (nameSong.IsAlive())
        {
            nameSong.Value = songs[idMusic].s_Name;
        }

        SendEventFirebase.sendEvent1Param("button_click", "btnPlayClick", "success");
        if (indexOldRound == -1)
        {
            Row(index)?.MarkSelected();
        }
        else if (index == indexOldRound)
        {
            PlayerPrefsController.MusicPlay = idMusic;
            return;
        }
        else
        {
            if (Row(indexOldRound) is { } previous)
            {
                previous.RestoreFromSelected(PlayerPrefsController.getTypeMusic(indexOldRound) == TypeSong.Ad);
            }

            Row(index)?.MarkSelected();
        }

        indexOldRound = index;
        MainMenuController.instance.OrNull()?.PlayMusic(idMusic);
        PlayerPrefsController.MusicPlay = idMusic;
    }

    /// <summary>Takes the selected look off the selected catalogue row, when another list (the imported songs) selects one of its own.</summary>
    public void ClearSelection()
    {
        if (Row(indexOldRound) is { } previous)
        {
            previous.RestoreFromSelected(PlayerPrefsController.getTypeMusic(indexOldRound) == TypeSong.Ad);
        }

        indexOldRound = -1;
    }

    /// <summary>Starts the play scene with song <paramref name="index"/> (an id).</summary>
    public void ButtonPlayGame(int index)
    {
        PlayerPrefsController.MusicPlay = index;
        StartStoredSong();
    }

    /// <summary>The menu's own play control: starts the song already stored under "musicplay".</summary>
    public void ButtonPlayGameDiscMain() => StartStoredSong();

    /// <summary>Starts the practice run the picker set up (<see cref="PracticePlan.Current"/>) of song <paramref name="index"/>.</summary>
    public void StartPractice(int index)
    {
        PlayerPrefsController.MusicPlay = index;
        StartStoredSong();
    }

    /// <summary>Moves song <paramref name="index"/> (an id) on to its next difficulty and shows that difficulty's progress on its row.</summary>
    public void NextDifficulty(int position, int index)
    {
        DifficultyProgress.Choose(index, DifficultyProgress.Next(DifficultyProgress.Chosen(index)));
        if (Row(position) is { } row)
        {
            row.ShowProgress(index, onlyLight: false);
        }
    }

    /// <summary>Stores the locked song <paramref name="index"/> (an id) as the current one and asks for the video that unlocks it.</summary>
    public void ButtonWatchVideo(int index)
    {
        PlayerPrefsController.MusicPlay = index;
        UnlockVideo.Request(this, "Song list", OnCompleteVideoAds, onCompleteFailed);
    }

    public void OnCompleteVideoAds() => activeSong();

    /// <summary>Unlocks the song under "musicplay" for good and lays its row out again.</summary>
    public void activeSong()
    {
        int v = PlayerPrefsController.MusicPlay;
        PlayerPrefsController.setTypeMusic(v, TypeSong.Default);

        // The reward is kept even when it arrives after the menu has gone; only the row is no longer there.
        if (!this.IsAlive() || v < 0 || v >= Songs.Length)
        {
            return;
        }

        SetInfoSongItem(v, Songs[v]);
    }

    public void onCompleteFailed() => Log.Info("onCompleteFailed");

    /// <summary>The first progress entries of a song the list shows: its unlock type, no stars, no score.</summary>
    internal static void WriteMissingProgress(IPreferencesStore store, Song song)
    {
        if (!store.HasKey(PlayerPrefsController.TypeSongKey + song.id))
        {
            PlayerPrefsController.setTypeMusic(song.id, song.typeSong);
        }

        if (!store.HasKey(PlayerPrefsController.StarKey + song.id))
        {
            PlayerPrefsController.setStarEarnMusic(song.id, 0);
        }

        if (!store.HasKey(PlayerPrefsController.HighScoreKey + song.id))
        {
            PlayerPrefsController.setHighScoreMusic(song.id, 0);
        }
    }

    private void StartStoredSong()
    {
        int musicplay = PlayerPrefsController.MusicPlay;
        MainMenuController? menu = MainMenuController.instance.OrNull();

        // The stored song may be one of the player's imported songs, chosen in the "My songs" section.
        if ((menu is null ? null : SongLookup.Find(Host, menu.dataSong, musicplay)) is not { } song)
        {
            Log.Error($"Song list: the stored song {musicplay} is outside the catalogue ({Songs.Length} songs).");
            return;
        }

        menu?.StopMusic();
        menu?.LoadSceneAsync();

        // A practice run tells nobody it was played.
        if (PracticePlan.Current is not null)
        {
            return;
        }

        SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_" + song.id.ToString(System.Globalization.CultureInfo.InvariantCulture), "success");
    }

    private SongItemController? Row(int index) => index >= 0 && index < songItem.Count ? songItem[index].OrNull() : null;
}
