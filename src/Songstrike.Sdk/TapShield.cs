using System.Collections;
using Songstrike.Engine;

namespace Songstrike.Sdk;

/// <summary>
/// A transparent full-screen catcher left up for a moment after a stand-in's card goes away. A player tapping
/// to dismiss a card that is just ending (or just closed) means that tap for the card; without this it would
/// land on whatever the game shows underneath, such as a start panel that acts on the press. The keyboard is
/// the card's for as long, so a key pressed at an advertisement (Escape to get rid of it) never reaches the game.
/// </summary>
internal sealed class TapShield : Component
{
    /// <summary>Real seconds the shield stays up after the card has gone.</summary>
    public const float Grace = 0.3f;

    private GameObject shield = null!;
    private RoutineHandle? lowering;

    public static TapShield Create(Host host, Transform parent)
    {
        GameObject obj = host.CreateObject("Shield", parent);
        RectTransform.Of(obj).Stretch();
        obj.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        obj.SetActive(false);
        TapShield tapShield = parent.GameObject.AddComponent<TapShield>();
        tapShield.shield = obj;
        return tapShield;
    }

    /// <summary>The card was shown (the shield is not needed under it) or has just gone (the shield stays a moment).</summary>
    public void CardShown(bool shown)
    {
        StopRoutine(lowering);
        lowering = null;
        ScreenUi.Show(shield, !shown);
        Host.Input.TakeKeyboard(this);
        if (!shown)
        {
            lowering = StartRoutine(Lower());
        }
    }

    protected override void OnDisable() => LetGo();

    private IEnumerator Lower()
    {
        yield return new WaitForSecondsRealtime(Grace);
        LetGo();
    }

    private void LetGo()
    {
        ScreenUi.Show(shield, false);
        Host.Input.ReleaseKeyboard(this);
        lowering = null;
    }
}
