using Songstrike.Engine;
using Songstrike.Game;

/// <summary>
/// The four actions the settings screen rebinds (tap, aim left, aim right, pause), each shown as the first key of
/// the <see cref="InputBindings"/> the game plays with. Rebinding an action makes the key its first; an action that
/// had the key takes the one it replaced, so no key does two of these things and none is left without a key. The
/// bindings live in one place, "INPUT_BINDINGS": the run, the menus and this screen read the same ones.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every action, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<BoundAction> Actions = Enum.GetValues<BoundAction>();

    private readonly InputBindings bindings;

    private KeyBindings(InputBindings bindings) => this.bindings = bindings;

    /// <summary>The defaults, not read from anywhere.</summary>
    public static KeyBindings Default => new(InputBindings.Defaults());

    /// <summary>The first key a fresh game gives each action.</summary>
    public static IReadOnlyDictionary<BoundAction, Key> Defaults { get; } = Actions.ToDictionary(static a => a, static a => Default[a]);

    /// <summary>The key shown for <paramref name="action"/>: the first bound to it.</summary>
    public Key this[BoundAction action] => bindings.KeysOf(Of(action)) is { Count: > 0 } keys ? keys[0] : Key.None;

    /// <summary>Whether <paramref name="key"/> may be bound: F11 (full screen) and the console's key are the game's own.</summary>
    public static bool CanBind(Key key) => key is not (Key.None or Key.F11 or Key.BackQuote);

    /// <summary>What the settings screen calls an action.</summary>
    public static string NameOf(BoundAction action) => action switch
    {
        BoundAction.Tap => "TAP / SHOOT",
        BoundAction.AimLeft => "AIM LEFT",
        BoundAction.AimRight => "AIM RIGHT",
        _ => "PAUSE",
    };

    /// <summary>How the settings screen writes a key.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.BackQuote => "`",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The bindings stored in <paramref name="store"/> (see <see cref="InputBindings.Load"/> for a damaged text).</summary>
    public static KeyBindings Load(IPreferencesStore store, EngineLog? log = null) => new(InputBindings.Load(store, log));

    /// <summary>Makes these the world's bindings and stores them.</summary>
    public void Save(Host host) => InputBindings.Use(host, bindings);

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="action"/>. Another of the four actions that had
    /// the key loses it, and takes the key <paramref name="action"/> had first when the key was its own first. Answers
    /// that action, or null; a key that <see cref="CanBind"/> refuses changes nothing.
    /// </summary>
    public BoundAction? Bind(BoundAction action, Key key)
    {
        Key had = this[action];
        if (!CanBind(key) || had == key)
        {
            return null;
        }

        BoundAction? other = null;
        foreach (BoundAction a in Actions)
        {
            if (a != action && bindings.KeysOf(Of(a)).Contains(key))
            {
                other = a;
            }
        }

        if (other is BoundAction o)
        {
            List<Key> theirs = [.. bindings.KeysOf(Of(o))];
            int at = theirs.IndexOf(key);
            theirs.RemoveAt(at);
            if (at == 0 && had != Key.None)
            {
                theirs.Insert(0, had);
            }

            Set(o, theirs);
        }

        Set(action, [key, .. bindings.KeysOf(Of(action)).Skip(1).Where(k => k != key)]);
        return other;
    }

    private void Set(BoundAction action, List<Key> keys) => bindings.Bind(Of(action), keys, bindings.ButtonsOf(Of(action)));

    private static PlayerAction Of(BoundAction action) => action switch
    {
        BoundAction.Tap => PlayerAction.Tap,
        BoundAction.AimLeft => PlayerAction.AimLeft,
        BoundAction.AimRight => PlayerAction.AimRight,
        _ => PlayerAction.Pause,
    };
}
