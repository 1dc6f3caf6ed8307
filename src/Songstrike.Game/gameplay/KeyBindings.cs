using Songstrike.Engine;

/// <summary>
/// Which key does each <see cref="BoundAction"/>, kept in the preferences under "KEY_" and the action's name in
/// capitals ("KEY_TAP", "KEY_AIMLEFT"), as the key's name. Missing keys read as the defaults; a stored name that
/// is no key, a key the game keeps for itself (full screen, the console), or two actions on one key (a damaged
/// store) read as the defaults again, with a line saying so, so the player is never left without a way to play.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The keys a fresh game plays with.</summary>
    public static readonly IReadOnlyDictionary<BoundAction, Key> Defaults = new Dictionary<BoundAction, Key>
    {
        [BoundAction.Tap] = Key.Space,
        [BoundAction.AimLeft] = Key.Left,
        [BoundAction.AimRight] = Key.Right,
        [BoundAction.Pause] = Key.Escape,
    };

    /// <summary>Every action, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<BoundAction> Actions = Enum.GetValues<BoundAction>();

    private readonly Dictionary<BoundAction, Key> keys;

    private KeyBindings(Dictionary<BoundAction, Key> keys) => this.keys = keys;

    /// <summary>The defaults, not read from anywhere.</summary>
    public static KeyBindings Default => new(new Dictionary<BoundAction, Key>(Defaults));

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public Key this[BoundAction action] => keys[action];

    /// <summary>The preferences key of <paramref name="action"/>'s binding.</summary>
    public static string PreferenceKey(BoundAction action) => "KEY_" + action.ToString().ToUpperInvariant();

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

    /// <summary>The bindings stored in <paramref name="store"/>; see the class summary for what a bad store reads as.</summary>
    public static KeyBindings Load(IPreferencesStore store, EngineLog? log = null)
    {
        var keys = new Dictionary<BoundAction, Key>(Defaults);
        foreach (BoundAction action in Actions)
        {
            string key = PreferenceKey(action);
            if (!store.HasKey(key))
            {
                continue;
            }

            string name = store.GetString(key);
            if (Enum.TryParse(name, ignoreCase: false, out Key bound) && Enum.IsDefined(bound) && CanBind(bound))
            {
                keys[action] = bound;
            }
            else
            {
                log?.Warning($"Settings: the key '{name}' stored for {key} cannot be bound; it plays with {Defaults[action]}.");
            }
        }

        if (keys.Values.Distinct().Count() != keys.Count)
        {
            log?.Warning("Settings: two actions were stored on one key; the keys are back to their defaults.");
            return Default;
        }

        return new KeyBindings(keys);
    }

    /// <summary>Stores every binding.</summary>
    public void Save(IPreferencesStore store)
    {
        foreach (BoundAction action in Actions)
        {
            store.SetString(PreferenceKey(action), keys[action].ToString());
        }
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. An action that had the key takes the one
    /// <paramref name="action"/> had, so no key does two things and no action is left without one. Answers the
    /// action that swapped, or null; a key that <see cref="CanBind"/> refuses changes nothing.
    /// </summary>
    public BoundAction? Bind(BoundAction action, Key key)
    {
        if (!CanBind(key) || keys[action] == key)
        {
            return null;
        }

        BoundAction? other = null;
        foreach ((BoundAction a, Key k) in keys)
        {
            if (k == key)
            {
                other = a;
            }
        }

        if (other is BoundAction swapped)
        {
            keys[swapped] = keys[action];
        }

        keys[action] = key;
        return other;
    }
}
