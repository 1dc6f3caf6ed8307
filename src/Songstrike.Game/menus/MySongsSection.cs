using System.Globalization;
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Import;
using Songstrike.Game.Scenes;

/// <summary>
/// The "My songs" part of the menu's song list, after the catalogue rows: a heading, one row per imported song
/// (title, artist, stars, best score, a remove button) and the "Add a song" entry, which opens a panel where a
/// path is typed; a file dropped on the window is imported at once. A file that cannot become a song leaves the
/// list as it was and shows why on the panel.
/// </summary>
public sealed class MySongsSection : Component
{
    public const string Heading = "My songs";
    public const string AddCaption = "+ Add a song";

    // A row's remove button asks once before it deletes the song.
    public const string RemoveCaption = "remove";
    public const string ConfirmCaption = "remove? tap again";

    /// <summary>Where a row's remove button sits and how big it is, in the row's units.</summary>
    public static readonly Vector2 RemoveAt = new(130f, -46f);

    public static readonly Vector2 RemoveSize = new(MenuArt.RemovePillWidth, MenuArt.RemovePillHeight);

    // How far an imported row's best score moves up, clear of the remove button.
    private const float RemoveScoreLift = 26f;

    /// <summary>The remove button's caption size, near the row's artist line (36), so it reads as easily.</summary>
    public const float RemoveFontSize = 34f;

    /// <summary>The row template the catalogue rows use too.</summary>
    public Template? songItemPrefabs;

    /// <summary>The screen's title: the selected song's name.</summary>
    public Text? nameSong;

    /// <summary>The add panel, its typed path and its status line.</summary>
    public GameObject? addPanel;
    public Text? pathText;
    public Text? statusText;

    private readonly List<GameObject> built = [];
    private readonly Dictionary<int, Text> removeCaptions = [];
    private string typed = "";
    private string? pending;
    private bool pendingShown;
    private int armedRemove = -1;

    /// <summary>The imported song rows now shown, by song id.</summary>
    public IReadOnlyDictionary<int, SongItemController> Rows => rows;

    private readonly Dictionary<int, SongItemController> rows = [];

    /// <summary>The add entry's button.</summary>
    public Button? AddButton { get; private set; }

    public bool PanelOpen => addPanel.IsAlive() && addPanel.ActiveSelf;

    /// <summary>What the panel's path line holds.</summary>
    public string TypedPath => typed;

    protected override void Start()
    {
        Rebuild();
        ClosePanel();
    }

    protected override void Update()
    {
        InputState input = Host.Input;
        foreach (string dropped in input.DroppedFiles)
        {
            OpenPanel();
            typed = dropped;
            ShowPath();
            BeginImport();
        }

        // The import runs one frame after "Importing…" is set, so the line is drawn before the work.
        if (pending is not null)
        {
            if (!pendingShown)
            {
                pendingShown = true;
                return;
            }

            string path = pending;
            pending = null;
            Import(path);
            return;
        }

        if (!PanelOpen)
        {
            return;
        }

        foreach (char c in input.TypedCharacters)
        {
            typed += c;
        }

        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0)
        {
            typed = typed[..^1];
        }

        if (input.TypedCharacters.Count > 0 || input.GetKeyDown(Key.Backspace))
        {
            ShowPath();
        }

        if (input.GetKeyDown(Key.Enter))
        {
            BeginImport();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            ClosePanel();
        }
    }

    public void OpenPanel()
    {
        addPanel.OrNull()?.SetActive(true);
        ShowPath();
    }

    public void ClosePanel()
    {
        addPanel.OrNull()?.SetActive(false);
        SetStatus("Type the path of an audio or MIDI file, or drop one on the window.", MenuArt.Muted);
    }

    /// <summary>Imports what the panel's path line holds.</summary>
    public void BeginImport()
    {
        string path = typed.Trim().Trim('"', '\'');
        if (path.Length == 0)
        {
            SetStatus("Type a file's path first.", MenuArt.Gold);
            return;
        }

        if (path.StartsWith("~/", StringComparison.Ordinal))
        {
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        }

        pending = path;
        pendingShown = false;
        SetStatus($"Importing {Path.GetFileName(path)}…", MenuArt.Muted);
    }

    /// <summary>Removes imported song <paramref name="id"/> on the second press of its remove button.</summary>
    public void PressRemove(int id)
    {
        if (armedRemove != id)
        {
            if (armedRemove >= 0 && removeCaptions.TryGetValue(armedRemove, out Text? previous) && previous.IsAlive())
            {
                previous.Value = RemoveCaption;
            }

            armedRemove = id;
            if (removeCaptions.TryGetValue(id, out Text? caption) && caption.IsAlive())
            {
                caption.Value = ConfirmCaption;
            }

            return;
        }

        armedRemove = -1;
        string title = MySongs.For(Host).At(id)?.s_Name ?? "";
        if (MySongs.For(Host).Remove(id))
        {
            Log.Info($"My songs: removed \"{title}\" (song {id}).");
            if (PlayerPrefsController.MusicPlay == id)
            {
                PlayerPrefsController.MusicPlay = 0;
            }

            Rebuild();
        }
    }

    private void Import(string path)
    {
        try
        {
            ImportedSong song = MySongs.For(Host).Add(new ImportRequest(path));
            Log.Info($"My songs: imported \"{song.Title}\" as song {song.Id}.");
            SetStatus($"Added \"{song.Title}\" to My songs.", MenuArt.Mint);
            typed = "";
            ShowPath();
            Rebuild();
        }
        catch (Exception e) when (e is ImportException or IOException or UnauthorizedAccessException)
        {
            string line = $"{path}: {e.Message}";
            Log.Warning("My songs: " + line);
            SetStatus(line, MenuArt.Gold);
        }
    }

    // Everything the section shows is made again in one go, after the catalogue rows, so order never drifts.
    private void Rebuild()
    {
        foreach (GameObject o in built)
        {
            Host.DestroyImmediate(o);
        }

        built.Clear();
        rows.Clear();
        removeCaptions.Clear();
        Text heading = UiKit.Label(Transform, "MySongsHeading", Heading, 52, Vector2.Zero, new Vector2(SongRowTemplate.Width, 80f), TextAnchor.MiddleLeft, MenuArt.Gold, bold: true);
        built.Add(heading.GameObject);
        if (songItemPrefabs is not null)
        {
            foreach (Song song in MySongs.For(Host).Songs)
            {
                AddRow(song);
            }
        }

        RectTransform entry = UiKit.Box(Transform, "AddSong", Vector2.Zero, new Vector2(SongRowTemplate.Width, 150f));
        AddButton = UiKit.LabelledButton(entry.Transform, "AddButton", MenuArt.WideButton, AddCaption, Vector2.Zero, OpenPanel, fontSize: 46);
        built.Add(entry.GameObject);
    }

    private void AddRow(Song song)
    {
        GameObject row = Instantiate(songItemPrefabs!, Transform);
        row.Name = "MySong" + song.id.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        built.Add(row);
        if (row.GetComponent<SongItemController>() is not { } item)
        {
            return;
        }

        rows[song.id] = item;
        ListSongManager.WriteMissingProgress(Host.Preferences, song);
        item.ShowTexts(song);
        item.ShowUnlockedLook();
        item.starEarnedObject.OrNull()?.SetActive(true);
        int stars = PlayerPrefsController.getStarEarnMusic(song.id);
        for (int i = 0; i < stars && i < item.starEarnedLightImage.Length; i++)
        {
            item.starEarnedLightImage[i].OrNull()?.GameObject.SetActive(true);
        }

        if (item.ScoreText is { } score)
        {
            score.Value = PlayerPrefsController.getHighScoreMusic(song.id).ToString(CultureInfo.InvariantCulture);
        }

        int id = song.id;
        item.RemoveBoundHandlers();
        item.BindHandlers(() => Select(id), () => Play(id));

        // A button that looks like one, big enough to read and hit: under the best score, which moves up to make room,
        // clear of the texts, the stars and the play button, and wide enough for its "tap again".
        if (item.ObScore.OrNull() is { } scoreGroup)
        {
            RectTransform scoreRect = RectTransform.Of(scoreGroup);
            scoreRect.AnchoredPosition = new Vector2(scoreRect.AnchoredPosition.X, RemoveScoreLift);
        }

        Image remove = UiKit.Picture(row.Transform, "Remove", MenuArt.RemovePill, RemoveAt);
        remove.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(() => PressRemove(id));
        removeCaptions[id] = UiKit.Label(remove.Transform, "Caption", RemoveCaption, RemoveFontSize, Vector2.Zero, RemoveSize, color: HouseStyle.Light, bold: true);
    }

    private void Select(int id)
    {
        if (nameSong.IsAlive() && MySongs.For(Host).At(id) is { } song)
        {
            nameSong.Value = song.s_Name;
        }

        PlayerPrefsController.MusicPlay = id;
        MainMenuController.instance.OrNull()?.PlayMusic(id);
    }

    private void Play(int id)
    {
        PlayerPrefsController.MusicPlay = id;
        MainMenuController? menu = MainMenuController.instance.OrNull();
        menu?.StopMusic();
        menu?.LoadSceneAsync();
    }

    private void ShowPath()
    {
        if (pathText.IsAlive())
        {
            pathText.Value = typed.Length == 0 ? "…" : typed;
        }
    }

    private void SetStatus(string text, Color color)
    {
        if (statusText.IsAlive())
        {
            statusText.Value = text;
            statusText.Color = color;
        }
    }
}
