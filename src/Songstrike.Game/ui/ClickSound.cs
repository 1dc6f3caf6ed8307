using Songstrike.Engine;

/// <summary>A button's click sound, played with the click the button itself handles (every handler on the object hears it).</summary>
public sealed class ClickSound : Component, IPointerClickHandler
{
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is not { Interactable: false })
        {
            SoundEffects.Play(Host, SoundEffects.Click);
        }
    }
}
