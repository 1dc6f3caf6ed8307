using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The press and release of a button: it shrinks to half size while held and grows back when let go. A
/// mirrored button (x scale not positive) keeps its scale. It plays no sound, whatever its name says.
/// </summary>
public sealed class BtnClickPlaySound : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds of each scale animation.</summary>
    public const float Duration = 0.1f;

    private static readonly Vector3 PressedScale = new(0.5f, 0.5f, 0f);
    private static readonly Vector3 ReleasedScale = new(1f, 1f, 0f);

    private Tween? running;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => ScaleTo(PressedScale);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => ScaleTo(ReleasedScale);

    private void ScaleTo(Vector3 target)
    {
        Vector3 current = Transform.LocalScale;
        if (current.X <= 0f)
        {
            target = current;
        }

        // The newer animation takes over from where the older one had got to.
        running?.Kill();
        running = Host.Tweens.Scale(Transform, target, Duration, Ease.Linear);
    }
}
