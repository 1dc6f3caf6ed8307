using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Ui;

/// <summary>
/// Menus without a mouse: the bound direction keys, the d-pad and the left stick move the focus between the
/// buttons the pointer could reach now, confirm clicks the focused one, and a ring in the house style shows which
/// it is. Held directions repeat after a moment, as a held key does in a text. It stands aside while a run is
/// being played (the same keys aim and tap then) and while a text field has the keyboard.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>Real seconds a direction is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatEvery = 0.12f;

    /// <summary>Reference units between a focused button's edge and its ring.</summary>
    public const float Margin = 14f;

    /// <summary>The ring drawn round the focused button; its canvas is the one this component sits on.</summary>
    public Image? ring;

    private static readonly HostLocal<List<IClaimsMenuKeys>> Claims = new();

    private Func<Key, bool>? claimedKey;
    private Vector2 heldDirection;
    private double repeatAt;

    /// <summary>Lets <paramref name="claim"/>'s keys go to it rather than to the focus, until <see cref="RemoveClaim"/>.</summary>
    public static void AddClaim(Host host, IClaimsMenuKeys claim)
    {
        List<IClaimsMenuKeys> claims = Claims.GetOrCreate(host, static () => []);
        if (!claims.Contains(claim))
        {
            claims.Add(claim);
        }
    }

    public static void RemoveClaim(Host host, IClaimsMenuKeys claim) => Claims.Get(host)?.Remove(claim);

    /// <summary>True while the ring shows, round <see cref="UiSystem.Focused"/>.</summary>
    public bool IsShowing => ring.OrNull()?.GameObject.ActiveSelf ?? false;

    protected override void Start()
    {
        // A new screen starts with no highlight: the first press shows it, on the first button.
        Host.Ui.FocusVisible = false;
    }

    protected override void Update()
    {
        if (!Navigating())
        {
            heldDirection = Vector2.Zero;
            Show(false);
            return;
        }

        InputState input = Input;
        InputBindings bindings = InputBindings.Of(Host);
        Func<Key, bool>? claimed = Claims.Get(Host) is { Count: > 0 } ? claimedKey ??= Claimed : null;
        Vector2 pressed = Direction(input, bindings, pressedOnly: true, claimed);
        Vector2 held = Direction(input, bindings, pressedOnly: false, claimed);
        double now = Time.UnscaledTime;
        if (pressed != Vector2.Zero || (held != Vector2.Zero && held != heldDirection))
        {
            Host.Ui.MoveFocus(pressed != Vector2.Zero ? pressed : held);
            repeatAt = now + RepeatDelay;
        }
        else if (held != Vector2.Zero && now >= repeatAt)
        {
            Host.Ui.MoveFocus(held);
            repeatAt = now + RepeatEvery;
        }

        heldDirection = held;
        if (bindings.Pressed(input, PlayerAction.Confirm, claimed))
        {
            Host.Ui.SubmitFocus();
        }

        Place();
    }

    private bool Claimed(Key key)
    {
        List<IClaimsMenuKeys>? claims = Claims.Get(Host);
        for (int i = 0; claims is not null && i < claims.Count; i++)
        {
            if (claims[i].ClaimsKey(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Menus read the keys unless a run is being played or a text field (the developer console) has them.</summary>
    private bool Navigating()
    {
        if (Host.Gui.HasKeyboardFocus)
        {
            return false;
        }

        return GameController.Instance.OrNull()?.playerController.OrNull() is not { isPlay: true, IsPaused: false };
    }

    /// <summary>The way pressed (or held), in window pixels (y down); the stick counts as held once it leans far enough.</summary>
    private static Vector2 Direction(InputState input, InputBindings bindings, bool pressedOnly, Func<Key, bool>? claimed)
    {
        bool On(PlayerAction action) => pressedOnly ? bindings.Pressed(input, action, claimed) : bindings.Held(input, action, claimed);
        float x = (On(PlayerAction.Right) ? 1f : 0f) - (On(PlayerAction.Left) ? 1f : 0f);
        float y = (On(PlayerAction.Down) ? 1f : 0f) - (On(PlayerAction.Up) ? 1f : 0f);
        if (!pressedOnly && x == 0f && y == 0f)
        {
            float sx = input.GetPadAxis(PadAxis.LeftX), sy = input.GetPadAxis(PadAxis.LeftY);
            if (MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) >= InputBindings.StickStep)
            {
                // The stick moves along the way it leans most, so a diagonal lean still steps one way.
                return MathF.Abs(sx) >= MathF.Abs(sy) ? new Vector2(MathF.Sign(sx), 0f) : new Vector2(0f, MathF.Sign(sy));
            }
        }

        // Two ways at once (up and left, say) step one way: up or down first.
        return y != 0f ? new Vector2(0f, y) : new Vector2(x, 0f);
    }

    /// <summary>Puts the ring round the focused button, when focus shows.</summary>
    private void Place()
    {
        if (ring.OrNull() is not { } image || GetComponent<Canvas>() is not { } canvas || !Host.Ui.TryGetFocusRect(out RectangleF r))
        {
            Show(false);
            return;
        }

        float s = canvas.ScaleFactor;
        if (!(s > 0f))
        {
            Show(false);
            return;
        }

        Vector2 centre = canvas.ScreenToCanvas(new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        var size = new Vector2((r.Width / s) + (2f * Margin), (r.Height / s) + (2f * Margin));
        RectTransform rect = RectTransform.Of(image.GameObject);
        rect.AnchoredPosition = centre;
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
            image.Sprite = HouseStyle.FocusRingOf(size);
        }

        Show(true);
    }

    private void Show(bool shown)
    {
        if (ring.OrNull() is { } image && image.GameObject.ActiveSelf != shown)
        {
            image.GameObject.SetActive(shown);
        }
    }
}
