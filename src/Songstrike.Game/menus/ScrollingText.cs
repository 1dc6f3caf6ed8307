using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// A marquee: the song-name label runs leftwards through its title bar and, once it has left the bar on the
/// left, comes back in just past the bar's right edge. Positions are local to the label's parent, in layout
/// units; what shows outside the bar is up to the scene's mask.
/// </summary>
public sealed class ScrollingText : Component
{
    public Text? displayNameText;
    public Image? barNameImage;
    public RectTransform? displayNameTextRect;
    public RectTransform? barNameTitleImageRect;

    /// <summary>The label's resting position.</summary>
    public Vector3 startDisplayNameTextPos;

    /// <summary>Where the label re-enters after leaving the bar.</summary>
    public Vector3 moveBeginDisplayNameTextPos;

    /// <summary>Scrolling on or off; the scene turns it on.</summary>
    public bool isScrolling;

    /// <summary>The x at which the label has left the bar.</summary>
    public float limitMove;

    /// <summary>Layout units per second.</summary>
    public float scrollingDisplayNameSpeed = 100f;

    /// <summary>The label's left edge starts this far inside the bar's left edge.</summary>
    public const float StartInset = 50f;

    /// <summary>The label re-enters with its left edge this far beyond the bar's right edge.</summary>
    public const float ReentryGap = 5f;

    /// <summary>Stops scrolling and puts the label back where it started.</summary>
    public void BackToTheOriginalPosition()
    {
        isScrolling = false;
        if (displayNameTextRect.IsAlive())
        {
            displayNameTextRect.AnchoredPosition = new Vector2(startDisplayNameTextPos.X, startDisplayNameTextPos.Y);
        }
    }

    public void SetStartAndMoveBeginDisplayNameTextPos(Vector3 startPosition, Vector3 moveBeginPosition)
    {
        startDisplayNameTextPos = startPosition;
        moveBeginDisplayNameTextPos = moveBeginPosition;
    }

    protected override void Awake()
    {
        displayNameTextRect = displayNameText.OrNull()?.RectTransform;
        barNameTitleImageRect = barNameImage.OrNull()?.RectTransform;
    }

    protected override void Start()
    {
        if (!displayNameText.IsAlive() || !displayNameTextRect.IsAlive() || !barNameTitleImageRect.IsAlive())
        {
            return;
        }

        (float bx, float bw) = Bar();
        float tw = displayNameText.PreferredWidth;
        displayNameTextRect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, tw);
        Transform label = displayNameText.Transform;
        label.LocalPosition = new Vector3(bx - (bw * 0.5f) + (tw * 0.5f) + StartInset, 0f, 0f);
        moveBeginDisplayNameTextPos = new Vector3(bx + (bw * 0.5f) + (tw * 0.5f) + ReentryGap, label.LocalPosition.Y, label.LocalPosition.Z);
        startDisplayNameTextPos = label.LocalPosition;
    }

    protected override void Update()
    {
        if (!isScrolling || !displayNameText.IsAlive() || !barNameTitleImageRect.IsAlive())
        {
            return;
        }

        (float bx, float bw) = Bar();
        limitMove = bx - (bw * 0.5f) - (displayNameText.PreferredWidth * 0.5f);
        Transform label = displayNameText.Transform;
        label.LocalPosition -= new Vector3(scrollingDisplayNameSpeed * Time.DeltaTime, 0f, 0f);
        if (label.LocalPosition.X <= limitMove)
        {
            label.LocalPosition = moveBeginDisplayNameTextPos;
        }
    }

    private (float X, float Width) Bar() => (barNameTitleImageRect!.Transform.LocalPosition.X, barNameTitleImageRect.Width);
}
