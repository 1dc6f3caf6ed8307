using System.Numerics;
using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>
/// The developer console: a window over the game with the engine's log (each line with its level), an input
/// line with its history, and the commands of <see cref="GMCommand"/> and <see cref="SongstrikeCommands"/>.
/// It lives on a persistent object whose child <see cref="Window"/> is the object the start-up shows or hides
/// (its GM console root); the back-quote key toggles it wherever the GM tool is allowed: when the settings
/// enable it, or when the launch asked for the console (<see cref="ShownByLaunch"/>), which also shows it
/// whatever the start-up decides until the key hides it. The log is collected from creation on, shown or not.
/// </summary>
public sealed class DeveloperConsole : Component
{
    public const string ObjectName = "GMConsole";
    public const string WindowName = "GMCommand";
    public const int MaxEntries = 400;
    public const int MaxHistory = 50;

    /// <summary>
    /// Share of the screen's height the window takes at its top. The game stays playable under it: the song list's
    /// rows scroll out from under it and the panels' buttons lie below it.
    /// </summary>
    public const float ScreenShare = 0.32f;

    /// <summary>The quick commands under the input line, for a device without a keyboard.</summary>
    public static readonly IReadOnlyList<string> QuickCommands = ["help", "quality 3", "adsreward", "analytics", "cproreward"];

    private static readonly Color InfoColor = new(0.86f, 0.88f, 0.92f);
    private static readonly Color WarningColor = new(1f, 0.84f, 0.35f);
    private static readonly Color ErrorColor = new(1f, 0.45f, 0.42f);
    private static readonly Color CommandColor = new(0.55f, 0.85f, 1f);
    private static readonly Color ReplyColor = new(0.62f, 1f, 0.62f);

    // Beyond any content the view can hold (400 entries of at most 30 lines), yet small enough for exact layout sums.
    private const float FarEnd = 1e6f;

    private readonly ConsoleOutput output = new(MaxEntries);
    private readonly List<string> history = [];
    private readonly GuiStyle windowStyle = new() { Background = new Color(0.05f, 0.06f, 0.09f, 0.9f), Padding = GuiPadding.All(6) };
    private readonly GuiStyle titleStyle = new() { FontSize = 16, TextColor = new Color(1f, 0.8f, 0.3f), Padding = GuiPadding.All(2) };
    private readonly GuiStyle lineStyle = new() { FontSize = 13, Padding = new GuiPadding(2, 2, 1, 1), StretchWidth = true };
    private readonly GuiStyle logStyle = new() { Background = new Color(0, 0, 0, 0.35f), StretchHeight = true, StretchWidth = true };
    private int historyIndex = -1;
    private string input = "";
    private Vector2 scroll;
    private bool follow = true;
    private bool focusInput;
    private bool hiddenByKey;
    private bool wasShown;

    public CommandRegistry Registry { get; } = new();

    /// <summary>The window's object: shown means the console is open. The start-up's GM console root.</summary>
    public GameObject Window { get; private set; } = null!;

    /// <summary>Set by the --gm launch: the console is open from the start and the toggle key always works.</summary>
    public bool ShownByLaunch { get; set; }

    public Key ToggleKey { get; set; } = Key.BackQuote;

    public bool IsShown => Window.IsAlive() && (Window.ActiveSelf || (ShownByLaunch && !hiddenByKey));

    /// <summary>Whether the toggle key works: the launch asked for the console, or the start-up's settings enable the GM tool.</summary>
    public bool CanToggle => ShownByLaunch || Host.FindFirst<GameInitialManager>()?.InitSettingData?.enable_gm_tool == true;

    public IReadOnlyList<ConsoleEntry> Entries => output.Snapshot();

    /// <summary>
    /// The lowest log level the view shows; information by default, so the debug detail (the window library's
    /// texture and shader lines) stays in the debug log where --verbose shows it.
    /// </summary>
    public LogLevel MinimumLevel
    {
        get => output.MinimumLevel;
        set => output.MinimumLevel = value;
    }

    /// <summary>The typed commands, oldest first; a command typed twice in a row is kept once.</summary>
    public IReadOnlyList<string> History => history;

    public string InputText
    {
        get => input;
        set => input = value ?? "";
    }

    /// <summary>Makes the console on a new persistent object of the active scene; its window starts hidden.</summary>
    public static DeveloperConsole Create(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameObject root = host.CreateObject(ObjectName);
        DeveloperConsole console = root.AddComponent<DeveloperConsole>();
        host.DontDestroyOnLoad(root);
        return console;
    }

    /// <summary>The console asked for at launch (--gm): the world's console, or a new one, shown from now on.</summary>
    public static DeveloperConsole OpenForLaunch(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DeveloperConsole console = host.FindFirst<DeveloperConsole>() ?? Create(host);
        console.ShownByLaunch = true;
        console.hiddenByKey = false;
        return console;
    }

    /// <summary>Runs a typed line: echoes it, keeps it in the history and adds the reply to the view. Returns the reply.</summary>
    public string Submit(string line)
    {
        line = (line ?? "").Trim();
        if (line.Length == 0)
        {
            return "";
        }

        output.Add(ConsoleEntryKind.Command, "> " + line);
        if (history.Count == 0 || history[^1] != line)
        {
            history.Add(line);
            if (history.Count > MaxHistory)
            {
                history.RemoveAt(0);
            }
        }

        historyIndex = -1;
        follow = true;
        string reply = Registry.Execute(line);
        if (reply.Length > 0)
        {
            output.Add(ConsoleEntryKind.Reply, reply);
        }

        return reply;
    }

    public void Show()
    {
        hiddenByKey = false;
        Window.SetActive(true);
    }

    public void Hide()
    {
        hiddenByKey = true;
        Window.SetActive(false);
    }

    public void Toggle()
    {
        if (IsShown)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Empties the view (the engine's log itself is untouched).</summary>
    public void Clear() => output.Clear();

    /// <summary>Puts the previous command of the history on the input line (Up).</summary>
    public void RecallPrevious()
    {
        if (history.Count == 0)
        {
            return;
        }

        historyIndex = historyIndex < 0 ? history.Count - 1 : Math.Max(0, historyIndex - 1);
        input = history[historyIndex];
    }

    /// <summary>Puts the next command of the history on the input line (Down); past the newest, an empty line.</summary>
    public void RecallNext()
    {
        if (historyIndex < 0)
        {
            return;
        }

        historyIndex++;
        if (historyIndex >= history.Count)
        {
            historyIndex = -1;
            input = "";
        }
        else
        {
            input = history[historyIndex];
        }
    }

    protected override void Awake()
    {
        Window = Host.CreateObject(WindowName, Transform);
        Window.SetActive(false);
        Registry.Register(new GMCommand(Registry, Host));
        Registry.Register(new SongstrikeCommands(this));
        Log.AddSink(output);
    }

    protected override void OnDestroy() => Log.RemoveSink(output);

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) && CanToggle)
        {
            Toggle();
        }
    }

    protected override void OnGUI()
    {
        bool shown = IsShown;
        if (shown && !wasShown)
        {
            focusInput = true;
            follow = true;
        }

        wasShown = shown;
        if (shown)
        {
            DrawWindow(Host.Gui);
        }
    }

    private void DrawWindow(ImmediateGui gui)
    {
        float width = Math.Max(200, Host.ScreenWidth - 12);
        float height = Math.Clamp(Host.ScreenHeight * ScreenShare, 200, Math.Max(200, Host.ScreenHeight - 12));
        var area = new RectangleF(6, 6, width, height);

        // A click anywhere on the console (its log, its title) keeps the keys for its input line, as a terminal
        // does: the click would otherwise take the focus from the input box and what was typed next went nowhere.
        // A click on the game below gives the keys back to the game.
        if (Input.PointerPressedThisFrame && area.Contains(Input.PointerPressPosition.X, Input.PointerPressPosition.Y))
        {
            focusInput = true;
        }

        using (new Layout.Area(area, windowStyle))
        {
            using (new Layout.Horizontal())
            {
                gui.Label("Developer console", titleStyle);
                if (gui.Button("Help", GuiLayoutOption.Width(56)))
                {
                    Submit("help");
                }

                if (gui.Button("Clear", GuiLayoutOption.Width(56)))
                {
                    Clear();
                }

                if (gui.Button("Close", GuiLayoutOption.Width(56)))
                {
                    Hide();
                }
            }

            DrawLog(gui);
            DrawInputLine(gui);
            using (new Layout.Horizontal())
            using (new Layout.AlignToCenter())
            {
                foreach (string quick in QuickCommands)
                {
                    if (gui.Button(quick, GuiLayoutOption.ExpandWidth(false)))
                    {
                        Submit(quick);
                    }
                }
            }
        }
    }

    private void DrawLog(ImmediateGui gui)
    {
        // While following, the view asks for the far end and the GUI keeps it at the newest line. Scrolling
        // back (wheel up, dragging the lines down) lets go; scrolling down against the end takes hold again.
        InputState input = Input;
        bool back = input.MouseWheel > 0 || (input.PointerHeld && input.PointerDelta.Y > 0);
        bool forward = input.MouseWheel < 0 || (input.PointerHeld && input.PointerDelta.Y < 0);
        if (back)
        {
            follow = false;
        }

        Vector2 asked = follow ? new Vector2(scroll.X, FarEnd) : scroll;
        scroll = asked;
        IReadOnlyList<ConsoleEntry> entries = output.Snapshot();
        using (Layout.Scroll.ScrollView(ref scroll, false, true, gui.Skin.HorizontalScrollbar, gui.Skin.VerticalScrollbar, logStyle))
        {
            foreach (ConsoleEntry entry in entries)
            {
                using (new Layout.SetColor(ColorOf(entry.Kind)))
                {
                    gui.Label(entry.Shown, lineStyle);
                }
            }
        }

        if (!follow && forward && scroll.Y <= asked.Y + 0.01f)
        {
            follow = true;
        }
    }

    private void DrawInputLine(ImmediateGui gui)
    {
        using (new Layout.Horizontal())
        {
            if (focusInput)
            {
                gui.FocusNextTextField();
                focusInput = false;
            }

            // The toggle key is typed as well as pressed; a command never needs it.
            input = gui.TextField(input).Replace("`", "", StringComparison.Ordinal);
            bool run;
            using (new Layout.GUIEnabled(input.Trim().Length > 0))
            {
                run = gui.Button("Run", GuiLayoutOption.Width(56));
            }

            if (run || Input.GetKeyDown(Key.Enter))
            {
                string line = input;
                input = "";
                Submit(line);
            }
            else if (Input.GetKeyDown(Key.Up))
            {
                RecallPrevious();
            }
            else if (Input.GetKeyDown(Key.Down))
            {
                RecallNext();
            }
        }
    }

    private static Color ColorOf(ConsoleEntryKind kind) => kind switch
    {
        ConsoleEntryKind.Warning => WarningColor,
        ConsoleEntryKind.Error => ErrorColor,
        ConsoleEntryKind.Command => CommandColor,
        ConsoleEntryKind.Reply => ReplyColor,
        _ => InfoColor,
    };
}
