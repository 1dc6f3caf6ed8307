using System.Numerics;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tour;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// A headless world with the authored menu scene over a small catalogue, the ad pacing component and the
/// mediator over the local ad network (already initialized, its first video loaded), and a stand-in play
/// scene: the music player and a hidden result panel carrying the song offer, counting its loads. Events are
/// read back from the analytics router's printout.
/// </summary>
internal sealed class MenuWorld
{
    private const string EventPrefix = "==========EVENT NAME: ";
    private const string ParameterPrefix = "PARA NAME: ";
    private const string ValueSeparator = " - PARA VALUE: ";

    private MenuWorld(DataSong catalogue, MemoryPreferencesStore? store, AdNetworkProfile profile, bool authoredPlay, IAudioBackend? audio = null)
    {
        Catalogue = catalogue;
        Development.SetActiveLog(true);
        (Host, Log) = GameTestHost.Create(store: store, audio: audio);
        LocalAdNetwork.For(Host).UseProfile(profile);
        GameObject ads = Host.CreateObject("Ads");
        Host.DontDestroyOnLoad(ads);
        ads.AddComponent<UserPropertiesTracker>();
        Ads = ads.AddComponent<AdHelper>();
        Pacing = ads.AddComponent<AdsSettingManager>();
        Ads.Initialize("test-key", null);
        MenuScene.Register(Host, catalogue);
        if (authoredPlay)
        {
            PlayScene.Register(Host, catalogue);
        }
        else
        {
            Host.Scenes.Register(SongstrikeScenes.Play, "Play", _ => BuildPlay());
        }

        // The network loads its first video in the meantime.
        Host.StepSeconds(3f);
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public DataSong Catalogue { get; }

    public AdHelper Ads { get; }

    public AdsSettingManager Pacing { get; }

    /// <summary>How many rewarded videos the game asked the local network to show.</summary>
    public int VideoAsks => LocalAdNetwork.For(Host).CallCount(AdNetworkCall.ShowRewardedVideo);

    /// <summary>How many times the stand-in play scene was built.</summary>
    public int PlayLoads { get; private set; }

    public IPreferencesStore Store => Host.Preferences;

    public MainMenuController Menu => MainMenuController.instance!;

    public ListSongManager List => ListSongManager.Instance!;

    public SongItemController Row(int i) => List.songItem[i];

    public AudioSource Preview => Menu.audioSource!;

    /// <summary>The stand-in play scene's result panel and its offer.</summary>
    public RandomSongWin Offer => Host.FindAll<RandomSongWin>(includeHidden: true).Single();

    public AudioSource Music => BGMusic.Instance!.musicSource!;

    /// <summary>Songs 0 to <paramref name="count"/> - 1, named "Song i" by "Artist i", with the listed ones locked.</summary>
    public static DataSong MakeCatalogue(int count, params int[] locked) => new()
    {
        songs = Enumerable.Range(0, count).Select(i => new Song
        {
            id = i,
            s_Name = "Song " + i,
            artist = "Artist " + i,
            typeSong = locked.Contains(i) ? TypeSong.Ad : TypeSong.Default,
            s_TimeBeat = "1#2#3",
            audio = new AudioClip("clip" + i, 60f + i),
        }).ToArray(),
    };

    /// <summary>A world before the menu opens.</summary>
    public static MenuWorld Create(DataSong? catalogue = null, MemoryPreferencesStore? store = null, AdNetworkProfile? profile = null, IAudioBackend? audio = null) =>
        new(catalogue ?? MakeCatalogue(6, 2, 4), store, profile ?? AdNetworkProfile.Always, authoredPlay: false, audio);

    /// <summary>
    /// A world whose play scene is the authored one over the shipped catalogue, loaded with <paramref name="song"/>;
    /// with <paramref name="firstSongs"/>, over that many of its first songs only, so the menu's list ends in view.
    /// </summary>
    public static MenuWorld WithAuthoredPlay(int song, int? firstSongs = null)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("musicplay", song);
        string assets = new ApplicationInfo().StreamingAssetsPath;
        DataSong shipped = DataSong.LoadFile(Path.Combine(assets, DataSong.CatalogueFile), assets, new EngineLog());
        if (firstSongs is int first)
        {
            shipped = new DataSong { songs = shipped.songs[..first] };
        }

        var world = new MenuWorld(shipped, store, AdNetworkProfile.Always, authoredPlay: true);
        world.OpenPlay();
        return world;
    }

    /// <summary>A world whose menu has opened and had its first frame.</summary>
    public static MenuWorld Opened(DataSong? catalogue = null, MemoryPreferencesStore? store = null, AdNetworkProfile? profile = null, IAudioBackend? audio = null)
    {
        MenuWorld world = Create(catalogue, store, profile, audio);
        world.OpenMenu();
        return world;
    }

    public void OpenMenu()
    {
        Host.Scenes.LoadScene(SongstrikeScenes.Menu);
        Frames(2);
    }

    /// <summary>Loads the stand-in play scene at once.</summary>
    public void OpenPlay()
    {
        Host.Scenes.LoadScene(SongstrikeScenes.Play);
        Frames(2);
    }

    /// <summary>Shows the result panel, which draws the offer, and lets its items have their first frame.</summary>
    public RandomSongWin ShowResult()
    {
        RandomSongWin offer = Offer;
        offer.GameObject.SetActive(true);
        Frames(1);
        return offer;
    }

    /// <summary>The text of the "no video" notice when it is up on screen, or null.</summary>
    public string? NoticeShown => Host.FindFirst<NoVideoNotice>() is { Strip.ActiveInHierarchy: true } notice
        ? notice.Strip.GetComponentInChildren<Text>()?.Value
        : null;

    public void Frames(int frames) => Host.StepFrames(frames, GameTestHost.Frame);

    public void Seconds(float seconds) => Host.StepSeconds(seconds, GameTestHost.Frame);

    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>, then steps once.</summary>
    public void Click(Component target)
    {
        Vector2 at = UiPointer.CentreOf(target.GameObject);
        Host.Input.PressPointer(at);
        Host.Input.ReleasePointer(at);
        Frames(1);
    }

    /// <summary>The events logged so far as "name: parameter=value, ...".</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            var events = new List<string>();
            List<string>? parameters = null;
            string? name = null;
            void Flush()
            {
                if (name is not null)
                {
                    events.Add(name + ": " + string.Join(", ", parameters!));
                }
            }

            foreach (string text in Log.Texts)
            {
                if (text.StartsWith(EventPrefix, StringComparison.Ordinal))
                {
                    Flush();
                    name = text[EventPrefix.Length..].TrimEnd('=');
                    parameters = [];
                }
                else if (parameters is not null && text.StartsWith(ParameterPrefix, StringComparison.Ordinal))
                {
                    int split = text.IndexOf(ValueSeparator, StringComparison.Ordinal);
                    parameters.Add(text[ParameterPrefix.Length..split] + "=" + text[(split + ValueSeparator.Length)..]);
                }
            }

            Flush();
            return events;
        }
    }

    /// <summary>The song events only (the ad layer's own events are left out).</summary>
    public IEnumerable<string> ButtonEvents => Events.Where(e => e.StartsWith("button_click", StringComparison.Ordinal));

    public void ClearLog() => Log.Clear();

    private void BuildPlay()
    {
        PlayLoads++;
        GameObject musicObject = Host.CreateObject("BGMusic");
        AudioSource source = musicObject.AddComponent<AudioSource>();
        BGMusic music = musicObject.AddComponent<BGMusic>();
        music.musicSource = source;
        music.dataSong = Catalogue;

        GameObject canvas = Host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject panel = Host.CreateObject("Winpanel", canvas.Transform);
        RectTransform.Of(panel).Stretch();
        panel.SetActive(false);
        WinOffer.AddTo(panel, Catalogue, Vector2.Zero);
    }
}
