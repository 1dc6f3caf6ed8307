using System.Text;
using Songstrike.Engine;

namespace Songstrike.Game;

/// <summary>
/// Which keys and gamepad buttons do what, kept in the preferences under <see cref="PrefsKey"/> and read once per
/// world. The left stick aims and moves focus as well as its buttons; that is not rebound. The defaults keep the
/// mouse's game and its keys as they were: Space and Escape pause, Left/A and Right/D aim, Up/W tap; Enter
/// confirms and Escape goes back; on a gamepad the south button taps and confirms, the east one goes back, Start
/// pauses, the d-pad and the left stick aim and move focus, the right shoulder and trigger tap too.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The preferences key of the bindings' text: "Tap=Up,W,pad.South;AimLeft=...", one action after another.</summary>
    public const string PrefsKey = "INPUT_BINDINGS";

    /// <summary>How far the stick must lean before it aims: a resting stick never stands exactly at 0.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>How far the stick must lean to move focus one step in a menu.</summary>
    public const float StickStep = 0.6f;

    private const string PadPrefix = "pad.";

    private static readonly HostLocal<InputBindings> Current = new();

    private readonly Dictionary<PlayerAction, Key[]> keys = [];
    private readonly Dictionary<PlayerAction, PadButton[]> buttons = [];

    private InputBindings()
    {
        foreach (PlayerAction action in Enum.GetValues<PlayerAction>())
        {
            (Key[] k, PadButton[] b) = DefaultOf(action);
            keys[action] = k;
            buttons[action] = b;
        }
    }

    /// <summary>A fresh set of the defaults.</summary>
    public static InputBindings Defaults() => new();

    /// <summary>The world's bindings, read from its preferences on first use (the defaults when none are stored or they do not read).</summary>
    public static InputBindings Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Read every frame by the hero and the menus: the lookup alone, no closure, once they are made.
        return Current.Get(host) ?? Current.GetOrCreate(host, () => Load(host.Preferences, host.Log));
    }

    /// <summary>Makes <paramref name="bindings"/> the world's and stores them, so they hold after a relaunch too.</summary>
    public static void Use(Host host, InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(bindings);
        Current.Set(host, bindings);
        host.Preferences.SetString(PrefsKey, bindings.ToText());
    }

    /// <summary>
    /// The stored bindings. An action the text does not name keeps its default; a name that is no key or button
    /// is left out with a warning, and an action left with nothing bound keeps its default, so a damaged text never
    /// leaves the game unplayable.
    /// </summary>
    public static InputBindings Load(IPreferencesStore store, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var bindings = new InputBindings();
        string text = store.GetString(PrefsKey, "");
        foreach (string entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !TryName(entry[..eq].Trim(), out PlayerAction action))
            {
                log?.Warning($"Key bindings: \"{entry}\" names no action; kept the defaults for it");
                continue;
            }

            var k = new List<Key>();
            var b = new List<PadButton>();
            foreach (string name in entry[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (name.StartsWith(PadPrefix, StringComparison.Ordinal) && TryName(name[PadPrefix.Length..], out PadButton button) && button != PadButton.None)
                {
                    b.Add(button);
                }
                else if (!name.StartsWith(PadPrefix, StringComparison.Ordinal) && TryName(name, out Key key) && key != Key.None)
                {
                    k.Add(key);
                }
                else
                {
                    log?.Warning($"Key bindings: \"{name}\" for {action} is no key or button; left out");
                }
            }

            if (k.Count + b.Count > 0)
            {
                bindings.Bind(action, k, b);
            }
        }

        return bindings;
    }

    /// <summary>The keys bound to <paramref name="action"/>.</summary>
    public IReadOnlyList<Key> KeysOf(PlayerAction action) => keys[action];

    /// <summary>The gamepad buttons bound to <paramref name="action"/>.</summary>
    public IReadOnlyList<PadButton> ButtonsOf(PlayerAction action) => buttons[action];

    /// <summary>Binds <paramref name="action"/> to exactly these keys and buttons.</summary>
    public void Bind(PlayerAction action, IEnumerable<Key> newKeys, IEnumerable<PadButton> newButtons)
    {
        ArgumentNullException.ThrowIfNull(newKeys);
        ArgumentNullException.ThrowIfNull(newButtons);
        keys[action] = [.. newKeys.Where(static k => k != Key.None).Distinct()];
        buttons[action] = [.. newButtons.Where(static b => b != PadButton.None).Distinct()];
    }

    /// <summary>The text stored under <see cref="PrefsKey"/>.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        foreach (PlayerAction action in Enum.GetValues<PlayerAction>())
        {
            text.Append(text.Length > 0 ? ";" : "").Append(action).Append('=');
            text.AppendJoin(',', keys[action].Select(static k => k.ToString()).Concat(buttons[action].Select(static b => PadPrefix + b)));
        }

        return text.ToString();
    }

    /// <summary>A key or button of <paramref name="action"/> is held; keys <paramref name="except"/> says yes to do not count.</summary>
    public bool Held(InputState input, PlayerAction action, Func<Key, bool>? except = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (Key k in keys[action])
        {
            if (input.GetKey(k) && !(except?.Invoke(k) ?? false))
            {
                return true;
            }
        }

        foreach (PadButton b in buttons[action])
        {
            if (input.GetPadButton(b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A key or button of <paramref name="action"/> went down since the previous step.</summary>
    public bool Pressed(InputState input, PlayerAction action, Func<Key, bool>? except = null) => !double.IsNegativeInfinity(PressTime(input, action, except));

    /// <summary>
    /// When the earliest key or button of <paramref name="action"/> that went down since the previous step did so
    /// (NaN when its driver gave no time); negative infinity when none did.
    /// </summary>
    public double PressTime(InputState input, PlayerAction action, Func<Key, bool>? except = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        double at = double.NegativeInfinity;
        foreach (Key k in keys[action])
        {
            if (input.GetKeyDown(k) && !(except?.Invoke(k) ?? false))
            {
                at = Earliest(at, input.KeyPressTime(k));
            }
        }

        foreach (PadButton b in buttons[action])
        {
            if (input.GetPadButtonDown(b))
            {
                at = Earliest(at, input.PadButtonPressTime(b));
            }
        }

        return at;
    }

    /// <summary>How the player aims now, −1 (all the way left) to 1: the aim keys, plus the left stick beyond its dead zone.</summary>
    public float Aim(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        float keyAim = (Held(input, PlayerAction.AimRight) ? 1f : 0f) - (Held(input, PlayerAction.AimLeft) ? 1f : 0f);
        float x = input.GetPadAxis(PadAxis.LeftX);
        float stick = MathF.Abs(x) < StickDeadZone ? 0f : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
        return Math.Clamp(keyAim + stick, -1f, 1f);
    }

    /// <summary>The stick leans beyond its dead zone sideways.</summary>
    public static bool StickAims(InputState input) => MathF.Abs(input?.GetPadAxis(PadAxis.LeftX) ?? 0f) >= StickDeadZone;

    /// <summary>A member by its name only: a number would read as whatever member has that value.</summary>
    private static bool TryName<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && name.Length > 0 && char.IsLetter(name[0]) && Enum.IsDefined(value);

    // A time not given beats no press at all, and a given time beats one not given.
    private static double Earliest(double a, double b) =>
        double.IsNegativeInfinity(a) ? b : double.IsNaN(a) ? b : double.IsNaN(b) ? a : Math.Min(a, b);

    private static (Key[] Keys, PadButton[] Buttons) DefaultOf(PlayerAction action) => action switch
    {
        PlayerAction.Tap => ([Key.Up, Key.W], [PadButton.South, PadButton.RightShoulder, PadButton.RightTrigger]),
        PlayerAction.AimLeft => ([Key.Left, Key.A], [PadButton.DpadLeft]),
        PlayerAction.AimRight => ([Key.Right, Key.D], [PadButton.DpadRight]),
        PlayerAction.Pause => ([Key.Space, Key.Escape], [PadButton.Start]),
        PlayerAction.Up => ([Key.Up], [PadButton.DpadUp]),
        PlayerAction.Down => ([Key.Down], [PadButton.DpadDown]),
        PlayerAction.Left => ([Key.Left], [PadButton.DpadLeft]),
        PlayerAction.Right => ([Key.Right], [PadButton.DpadRight]),
        PlayerAction.Confirm => ([Key.Enter], [PadButton.South]),
        PlayerAction.Back => ([Key.Escape], [PadButton.East]),
        _ => ([], []),
    };
}
