using System.Globalization;
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Import;
using Songstrike.Game.Ui;

/// <summary>
/// The "My songs" part of the menu's song list, after the catalogue rows: a heading, one row per imported song
/// (title, artist, its difficulty's stars and best score, the difficulty chip, a remove button and, for an audio
/// import, its beat fix) and the "Add a song" entry, which opens a panel where a path is typed; a file dropped on
/// the window is imported at once. A file that cannot become a song leaves the list as it was and shows why on the
/// panel. Only the rows in and near the list's view are
/// made; spacers stand for the rest, so a thousand songs cost what a dozen do.
/// </summary>
public sealed class MySongsSection : Component, IClaimsMenuKeys
{
    public const string Heading = "My songs";
    public const string AddCaption = "+ Add a song";

    // A row's remove button asks once before it deletes the song.
    public const string RemoveCaption = "remove";
    public const string ConfirmCaption = "remove? tap again";

    /// <summary>Where a row's remove button sits and how big it is, in the row's units.</summary>
    public static readonly Vector2 RemoveAt = new(146f, -46f);

    public static readonly Vector2 RemoveSize = new(MenuArt.RemovePillWidth, MenuArt.RemovePillHeight);

    // How far an imported row's best score moves up, clear of the remove button.
    private const float RemoveScoreLift = 26f;

    /// <summary>The remove button's caption size, near the row's artist line (36), so it reads as easily.</summary>
    public const float RemoveFontSize = 34f;

    /// <summary>An audio import's row opens the beat fix panel here.</summary>
    public const string FixCaption = "fix";

    /// <summary>Where a row's fix button sits and how big it is, in the row's units.</summary>
    public static readonly Vector2 FixAt = new(-420f, -60f);

    public static readonly Vector2 FixSize = new(80f, 46f);

    /// <summary>The row template the catalogue rows use too.</summary>
    public Template? songItemPrefabs;

    /// <summary>The screen's title: the selected song's name.</summary>
    public Text? nameSong;

    /// <summary>The add panel, its typed path and its status line.</summary>
    public GameObject? addPanel;
    public Text? pathText;
    public Text? statusText;

    /// <summary>How many entries of the music folder the panel shows at once.</summary>
    public const int BrowseRows = 6;

    /// <summary>The folder the panel lists first; null: the player's music folder.</summary>
    public string? musicFolder;

    /// <summary>The listed folder's name line and one text per entry row.</summary>
    public Text? folderText;
    public Text[] entryTexts = [];

    private string browsing = "";
    private List<MusicFolder.Entry> listed = [];
    private int page;

    /// <summary>The panel that mends an audio import's beats.</summary>
    public BeatFixPanel? fixPanel;

    /// <summary>Rows made beyond each edge of the view, and the step the made window moves by.</summary>
    public const int MarginRows = 4;

    // The stack's spacing between its children (the menu's list sets it).
    private const float Spacing = 18f;
    private const float Stride = MenuArt.BarHeight + Spacing;
    private static readonly int WindowRows = (int)Math.Ceiling(MenuArt.ListHeight / Stride) + (3 * MarginRows);

    private readonly List<GameObject> built = [];
    private RectTransform? topSpacer;
    private int first = -1;
    private int shownCount = -1;
    private int selected;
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

    /// <summary>The position in the imported list of the first row now made.</summary>
    public int FirstMadeRow => Math.Max(first, 0);

    protected override void Start()
    {
        MySongs.For(Host).Changed += OnLibraryChanged;
        Rebuild();
        ClosePanel();
    }

    protected override void OnDestroy() => MySongs.For(Host).Changed -= OnLibraryChanged;

    protected override void Update()
    {
        // A catalogue row selected after an imported one takes the look back from it.
        if (selected != 0 && ListSongManager.Instance.OrNull() is { indexOldRound: >= 0 })
        {
            if (rows.TryGetValue(selected, out SongItemController? row))
            {
                row.RestoreFromSelected(locked: false);
            }

            selected = 0;
        }

        if (MySongs.For(Host).Songs.Count != shownCount)
        {
            Rebuild(first);
        }
        else if (WantedFirst() is int wanted && wanted != first)
        {
            Rebuild(wanted);
        }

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

        // With nothing typed, a keyboard player's Enter is the focus's: it opens the entry or button it is on.
        if (input.GetKeyDown(Key.Enter) && (typed.Trim().Length > 0 || !Host.Ui.FocusVisible))
        {
            BeginImport();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            ClosePanel();
        }
    }

    /// <summary>Enter imports a typed path rather than clicking the focused button.</summary>
    public bool ClaimsKey(Key key) => PanelOpen && key == Key.Enter && typed.Trim().Length > 0;

    protected override void OnEnable() => MenuFocus.AddClaim(Host, this);

    protected override void OnDisable() => MenuFocus.RemoveClaim(Host, this);

    public void OpenPanel()
    {
        addPanel.OrNull()?.SetActive(true);
        ShowPath();
        Browse(musicFolder ?? MusicFolder.Root());
    }

    /// <summary>The entries of the music folder now listed.</summary>
    public IReadOnlyList<MusicFolder.Entry> Listed => listed;

    /// <summary>Lists <paramref name="folder"/> from its first entry.</summary>
    public void Browse(string folder)
    {
        browsing = folder;
        listed = MusicFolder.List(folder);
        page = 0;
        ShowEntries();
    }

    /// <summary>A tap on entry row <paramref name="row"/>: a folder opens, a file's path goes on the path line.</summary>
    public void PressEntry(int row)
    {
        int at = (page * BrowseRows) + row;
        if (at >= listed.Count)
        {
            return;
        }

        MusicFolder.Entry entry = listed[at];
        if (entry.IsFolder)
        {
            Browse(entry.Path);
            return;
        }

        typed = entry.Path;
        ShowPath();
    }

    public void BrowseUp()
    {
        if (Path.GetDirectoryName(browsing.TrimEnd(Path.DirectorySeparatorChar)) is { Length: > 0 } parent)
        {
            Browse(parent);
        }
    }

    public void BrowseMore()
    {
        page = (page + 1) * BrowseRows < listed.Count ? page + 1 : 0;
        ShowEntries();
    }

    private void ShowEntries()
    {
        if (folderText.IsAlive())
        {
            folderText.Value = listed.Count == 0 ? $"{browsing}: no sound files here" : $"{browsing} ({listed.Count})";
        }

        for (int i = 0; i < entryTexts.Length; i++)
        {
            int at = (page * BrowseRows) + i;
            if (entryTexts[i].IsAlive())
            {
                entryTexts[i].Value = at < listed.Count ? (listed[at].IsFolder ? listed[at].Name + "/" : listed[at].Name) : "";
            }
        }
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

            Rebuild(first);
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
            Rebuild(first);
        }
        catch (Exception e) when (e is ImportException or IOException or UnauthorizedAccessException)
        {
            string line = $"{path}: {e.Message}";
            Log.Warning("My songs: " + line);
            SetStatus(line, MenuArt.Gold);
        }
    }

    private void OnLibraryChanged() => shownCount = -1;

    // Which imported row should come first among those made, from how far the list is scrolled: rows are all
    // one height, so the top spacer's place tells where every row would stand.
    private int WantedFirst()
    {
        int count = shownCount;
        if (!topSpacer.IsAlive() || count <= WindowRows)
        {
            return 0;
        }

        RectTransform content = RectTransform.Of(GameObject);
        float spacerTop = -topSpacer.AnchoredPosition.Y - ((1 - topSpacer.Pivot.Y) * topSpacer.SizeDelta.Y);
        float scrolled = content.AnchoredPosition.Y - (spacerTop + Spacing);
        int firstSeen = (int)Math.Floor(scrolled / Stride);
        int start = (int)Math.Floor((firstSeen - MarginRows) / (double)MarginRows) * MarginRows;
        return Math.Clamp(start, 0, Math.Max(0, count - WindowRows));
    }

    // Everything the section shows is made again in one go, after the catalogue rows, so order never drifts.
    private void Rebuild(int from = 0)
    {
        foreach (GameObject o in built)
        {
            Host.DestroyImmediate(o);
        }

        built.Clear();
        rows.Clear();
        removeCaptions.Clear();
        IReadOnlyList<Song> songs = MySongs.For(Host).Songs;
        shownCount = songs.Count;
        first = Math.Max(0, from);
        int end = Math.Min(songs.Count, first + WindowRows);
        Text heading = UiKit.Label(Transform, "MySongsHeading", Heading, 52, Vector2.Zero, new Vector2(MenuArt.BarWidth, 80f), TextAnchor.MiddleLeft, MenuArt.Gold, bold: true);
        built.Add(heading.GameObject);
        topSpacer = Spacer("RowsAbove", first);
        if (songItemPrefabs is not null)
        {
            for (int i = first; i < end; i++)
            {
                AddRow(songs[i]);
            }
        }

        Spacer("RowsBelow", songs.Count - end);
        RectTransform entry = UiKit.Box(Transform, "AddSong", Vector2.Zero, new Vector2(MenuArt.BarWidth, 150f));
        AddButton = UiKit.LabelledButton(entry.Transform, "AddButton", MenuArt.WideButton, AddCaption, Vector2.Zero, OpenPanel, fontSize: 46);
        built.Add(entry.GameObject);
    }

    // Stands for rows not made: as tall as they would be, spacing included.
    private RectTransform Spacer(string name, int rowCount)
    {
        RectTransform spacer = UiKit.Box(Transform, name, Vector2.Zero, new Vector2(MenuArt.BarWidth, rowCount * Stride));
        built.Add(spacer.GameObject);
        return spacer;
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
        int id = song.id;
        item.ShowProgress(id, onlyLight: true);
        item.RemoveBoundHandlers();
        item.BindHandlers(() => Select(id), () => Play(id));
        item.BindDifficulty(() => NextDifficulty(id));
        if (id == selected)
        {
            item.MarkSelected();
        }

        // The fix sits in the row's free corner, under its note and left of the stars, clear of the difficulty chip.
        if (MySongs.For(Host).HasLevels(id))
        {
            Image fixButton = UiKit.Picture(row.Transform, "FixBeat", null, FixAt, FixSize, color: MenuArt.Ink.WithAlpha(0.45f));
            UiKit.Label(fixButton.Transform, "Caption", FixCaption, 28, Vector2.Zero, FixSize, color: MenuArt.Muted, bold: true).RaycastTarget = false;
            fixButton.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(() => fixPanel.OrNull()?.Open(id));
        }

        // A button that looks like one, big enough to read and hit: under the best score, which moves up to make room,
        // clear of the texts, the stars and the play button, and wide enough for its "tap again".
        if (item.ObScore.OrNull() is { } scoreGroup)
        {
            RectTransform scoreRect = RectTransform.Of(scoreGroup);
            scoreRect.AnchoredPosition = new Vector2(scoreRect.AnchoredPosition.X, RemoveScoreLift);
        }

        Image remove = UiKit.Picture(row.Transform, "Remove", MenuArt.RemovePill, RemoveAt);
        remove.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(() => PressRemove(id));
        removeCaptions[id] = UiKit.Label(remove.Transform, "Caption", armedRemove == id ? ConfirmCaption : RemoveCaption, RemoveFontSize, Vector2.Zero, RemoveSize, color: HouseStyle.Light, bold: true);
    }

    /// <summary>
    /// Moves imported song <paramref name="id"/> on to its next difficulty and shows that difficulty's best and stars
    /// on its row; an audio import plays that difficulty's own level from then on.
    /// </summary>
    public void NextDifficulty(int id)
    {
        RunDifficulty next = DifficultyProgress.Next(DifficultyProgress.Chosen(id));
        DifficultyProgress.Choose(id, next);
        Log.Info($"My songs: song {id} plays at {next}.");
        if (rows.TryGetValue(id, out SongItemController? row))
        {
            row.ShowProgress(id, onlyLight: false);
        }
    }

    private void Select(int id)
    {
        if (nameSong.IsAlive() && MySongs.For(Host).At(id) is { } song)
        {
            nameSong.Value = song.s_Name;
        }

        // One row of the whole list wears the selected look: a catalogue row gives it up, then the last imported one.
        ListSongManager.Instance.OrNull()?.ClearSelection();
        if (selected != id && rows.TryGetValue(selected, out SongItemController? previous))
        {
            previous.RestoreFromSelected(locked: false);
        }

        selected = id;
        if (rows.TryGetValue(id, out SongItemController? row))
        {
            row.MarkSelected();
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
