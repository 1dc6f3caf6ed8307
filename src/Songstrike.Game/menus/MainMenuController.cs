using System.Collections;
using Songstrike.Engine;
using Songstrike.Game;

/// <summary>
/// The main menu's controller: it owns the catalogue and the looks of the song rows, plays the previews on its
/// own audio source and loads the play scene behind the loading panel. The song list reaches all of it
/// through <see cref="instance"/>.
/// </summary>
public sealed class MainMenuController : Component
{
    /// <summary>Build index of the play scene.</summary>
    public const int PlayScene = SceneIndex.Play;

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<MainMenuController> Registered = new();
    private static readonly HostLocal<AdsSettingManager> PacingStarted = new();

    /// <summary>The controller of the loaded menu scene.</summary>
    public static MainMenuController? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    // The pacing component whose first-interstitial delay the menu has started: the delay is started once per
    // pacing component, when the menu first opens, not every time the player comes back to it.
    private static AdsSettingManager? pacingStarted
    {
        get => PacingStarted.Value;
        set => PacingStarted.Value = value;
    }

    public GameObject? loadingPanel;
    public DataSong dataSong = new();
    public Sprite? unlockBarMusicItemSprite;
    public Sprite? lockBarMusicItemSprite;
    public Sprite? selectedBarMusicItemSprite;
    public Sprite? playSprite;
    public Sprite? watchAdsSprite;

    /// <summary>Plays the previews; the audio source of the controller's own object.</summary>
    public AudioSource? audioSource;

    /// <summary>Puts song <paramref name="index"/>'s music into the preview source and plays it from its beginning.</summary>
    public void PlayMusic(int index)
    {
        if (!audioSource.IsAlive())
        {
            return;
        }

        if (SongLookup.Find(Host, dataSong, index)?.audio is not { } clip)
        {
            Log.Error($"Menu: song {index} has no music in the catalogue ({dataSong.songs.Length} songs).");
            return;
        }

        audioSource.Clip = clip;

        // A source that already holds this clip keeps its place; the preview always starts at the top.
        audioSource.Stop();
        audioSource.Play();
    }

    public void StopMusic() => audioSource.OrNull()?.Stop();

    public void PauseMusic() => audioSource.OrNull()?.Pause();

    public void UnPauseMusic() => audioSource.OrNull()?.UnPause();

    /// <summary>
    /// The menu's volume control: the preview plays at the music volume, which is kept under the key the
    /// play scene's music player reads, so one setting serves both scenes.
    /// </summary>
    public void SetVolume(float Newvolume)
    {
        if (audioSource.IsAlive())
        {
            audioSource.Volume = Newvolume;
        }

        Host.Preferences.SetFloat(BGMusic.VolumeKey, Newvolume);
    }

    /// <summary>Starts <see cref="LoadYourAsyncScene"/> on this controller.</summary>
    public void LoadSceneAsync() => StartRoutine(LoadYourAsyncScene());

    /// <summary>Hides the menu's content, shows the loading panel and waits frame by frame for the play scene.</summary>
    public IEnumerator LoadYourAsyncScene()
    {
        if (GameObject.ChildCount > 1)
        {
            GameObject.GetChild(1).SetActive(false);
        }

        loadingPanel.OrNull()?.SetActive(true);
        SceneLoadOperation load = Host.Scenes.LoadSceneAsync(PlayScene);
        while (!load.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>The practice run the menu was opened from (or that a launch asked for), or null.</summary>
    public PracticePlan? lastPractice { get; private set; }

    protected override void Awake()
    {
        instance = this;

        // Back in the menu, the next song is a normal run unless the practice picker sets one up; the picker opens
        // again on a practice the player comes back from, to pick the next section.
        lastPractice = PracticePlan.Current;
        PracticePlan.Current = null;

        // Only the first touch counts in the menu.
        Input.MultiTouchEnabled = false;
        audioSource = GetComponent<AudioSource>();
        if (audioSource.IsAlive())
        {
            audioSource.Volume = Host.Preferences.GetFloat(BGMusic.VolumeKey, 1f);
        }
    }

    protected override void Start()
    {
        if (AdsSettingManager.Instance is { } pacing && pacing != pacingStarted)
        {
            pacingStarted = pacing;
            pacing.TimerShowFSBeforFirst();
        }
    }
}
