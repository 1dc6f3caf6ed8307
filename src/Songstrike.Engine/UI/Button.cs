namespace Songstrike.Engine;

/// <summary>
/// Runs <see cref="OnClick"/> when the pointer is pressed and released over it while it is interactable,
/// enabled and shown. The pointer reaches it through any raycast-target graphic on its object or below it.
/// It shows its state (<see cref="State"/>) by tinting <see cref="TargetGraphic"/> with <see cref="Colors"/>;
/// the backend draws the tinted colour (<see cref="Graphic.DrawColor"/>).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetChosen;
    private ButtonColors colors = ButtonColors.Default;

    public UiEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable ignores clicks and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the first graphic on the button's own object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetChosen)
            {
                targetChosen = true;
                targetGraphic = GameObject.GetComponent<Graphic>();
            }

            return targetGraphic.OrNull();
        }
        set
        {
            if (targetGraphic.IsAlive())
            {
                targetGraphic.TransitionTint = Color.White;
            }

            targetChosen = true;
            targetGraphic = value;
            ApplyTint();
        }
    }

    public ButtonColors Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    /// <summary>Held down by the pointer (pressed here and not yet released).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over the button or one of its children.</summary>
    public bool IsHovered { get; private set; }

    public SelectionState State =>
        !interactable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color StateColor => colors.For(State);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        IsHovered = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        if (TargetGraphic is { } g)
        {
            g.TransitionTint = Color.White;
        }
    }

    private void ApplyTint()
    {
        if (GameObject is not null && TargetGraphic is { } g)
        {
            g.TransitionTint = IsActiveAndEnabled ? StateColor : Color.White;
        }
    }
}
