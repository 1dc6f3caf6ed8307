using Songstrike.Engine;
using Songstrike.Game;

/// <summary>The play scene's touch-to-start overlay: the first press on it starts the run, or a tap or confirm key or button.</summary>
public sealed class Guide : Component, IPointerDownHandler
{
    /// <summary>The play scene's panels.</summary>
    public CanvasController? canvas;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => canvas.OrNull()?.StartButton();

    protected override void Update()
    {
        InputBindings bindings = InputBindings.Of(Host);
        if (!Host.Gui.HasKeyboardFocus && (bindings.Pressed(Input, PlayerAction.Tap) || bindings.Pressed(Input, PlayerAction.Confirm)))
        {
            canvas.OrNull()?.StartButton();
        }
    }
}
