using Songstrike.Engine;

/// <summary>The play scene's touch-to-start overlay: the first press on it starts the run.</summary>
public sealed class Guide : Component, IPointerDownHandler
{
    /// <summary>The play scene's panels.</summary>
    public CanvasController? canvas;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => canvas.OrNull()?.StartButton();
}
