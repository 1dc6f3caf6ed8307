using Songstrike.Engine;

/// <summary>
/// The practice picker of the menu: one song's sections (cut from its beat list) and its boss, a loop switch and
/// the speed, and the start. Nothing here writes to the preferences: the practice lives with the host until the
/// menu opens again.
/// </summary>
public sealed class PracticePicker : Component
{
    /// <summary>The picker's overlay, shown by <see cref="Open"/>.</summary>
    public GameObject? panel;

    public Text? songName;

    /// <summary>One button a section, in song order; the builder makes <see cref="PracticeSections.MaxSections"/>.</summary>
    public Button[] sectionButtons = [];

    public Text? loopCaption;

    public Text? speedCaption;

    /// <summary>The open song's sections; empty while closed.</summary>
    public List<PracticeSection> sections = [];

    public int selected;

    /// <summary>The play scene's first enemy's beat index: sections begin there.</summary>
    public int firstnode = 1;

    /// <summary>Caption colours of the chosen section and of the others.</summary>
    public Color chosenColor = Color.White;

    public Color restColor = Color.White;

    public bool loop;

    public float speed = 1f;

    /// <summary>The song the picker is open for.</summary>
    public int songId { get; private set; } = -1;

    protected override void Start()
    {
        if (MainMenuController.instance.OrNull()?.lastPractice is not { } last || !Open(last.SongId))
        {
            return;
        }

        selected = Math.Max(0, sections.IndexOf(last.Section));
        loop = last.Loop;
        speed = last.Speed;
        Show();
    }

    /// <summary>Opens the picker on song <paramref name="id"/>; false, with a log line, when its beats give no section.</summary>
    public bool Open(int id)
    {
        MainMenuController? menu = MainMenuController.instance.OrNull();
        Song? song = menu is null ? null : SongLookup.Find(Host, menu.dataSong, id);
        sections = song is null ? [] : PracticeSections.OfSong(song, firstnode);
        if (song is null || sections.Count == 0)
        {
            Log.Error($"Practice: song {id} has no beats to practise.");
            return false;
        }

        songId = id;
        selected = 0;
        if (songName.IsAlive())
        {
            songName.Value = song.s_Name + " · " + DifficultyProgress.Label(DifficultyProgress.Chosen(id));
        }

        panel.OrNull()?.SetActive(true);
        Show();
        return true;
    }

    /// <summary>Picks section <paramref name="index"/> as the one the run starts at.</summary>
    public void Choose(int index)
    {
        if (index >= 0 && index < sections.Count)
        {
            selected = index;
            Show();
        }
    }

    public void ToggleLoop()
    {
        loop = !loop;
        Show();
    }

    /// <summary>1x, 0.75x, 0.5x and round again.</summary>
    public void NextSpeed()
    {
        int at = Array.IndexOf(PracticePlan.Speeds, speed);
        speed = PracticePlan.Speeds[(at + 1) % PracticePlan.Speeds.Length];
        Show();
    }

    /// <summary>Starts the practice run of the chosen section.</summary>
    public void Begin()
    {
        if (songId < 0 || selected >= sections.Count)
        {
            return;
        }

        PracticePlan.Current = new PracticePlan(songId, sections[selected], loop, speed);
        panel.OrNull()?.SetActive(false);
        ListSongManager.Instance.OrNull()?.StartPractice(songId);
    }

    public void Close()
    {
        panel.OrNull()?.SetActive(false);
        sections = [];
        songId = -1;
    }

    private void Show()
    {
        for (int i = 0; i < sectionButtons.Length; i++)
        {
            Button button = sectionButtons[i];
            bool used = i < sections.Count;
            button.GameObject.SetActive(used);
            if (!used || button.GameObject.GetComponentInChildren<Text>(includeHidden: true) is not { } caption)
            {
                continue;
            }

            PracticeSection s = sections[i];
            string mark = i == selected ? "> " : "";
            caption.Value = $"{mark}{s.Name.ToUpperInvariant()}\n{PracticeSections.Clock(s.Start)} - {PracticeSections.Clock(s.End)}";
            caption.Color = i == selected ? chosenColor : restColor;
        }

        if (loopCaption.IsAlive())
        {
            loopCaption.Value = loop ? "LOOP: ON" : "LOOP: OFF";
        }

        if (speedCaption.IsAlive())
        {
            speedCaption.Value = "SPEED: " + PracticePlan.SpeedLabel(speed);
        }
    }
}
