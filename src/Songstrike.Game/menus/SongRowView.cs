using Songstrike.Engine;

/// <summary>
/// The widgets of one song row, shared by the menu's list rows and the result panel's offer items, and the
/// three looks a row is drawn in: unlocked, locked and selected. The row's own object carries a button of its
/// own, so the whole row is clickable; the side button is <see cref="playButton"/>.
/// </summary>
public abstract class SongRowView : Component
{
    /// <summary>The play button's object; carried for the scene, not read.</summary>
    public GameObject? playButtonObject;

    /// <summary>The group of star images.</summary>
    public GameObject? starEarnedObject;

    /// <summary>The "play" icon of the side button.</summary>
    public Image? playButtonImage;

    /// <summary>The "watch video" icon of the side button.</summary>
    public Image? adsButtonImage;

    /// <summary>The lit stars: element i is shown when the song has more than i stars.</summary>
    public Image[] starEarnedLightImage = [];

    public Image? barLockMusicItemImage;
    public Image? barUnlockMusicItemImage;
    public Image? barSelectedMusicItemImage;

    /// <summary>The side button (play or watch video); carries the animation that runs while the row is selected.</summary>
    public Button? playButton;

    /// <summary>The highlight ring of the selected row.</summary>
    public GameObject? Ring;

    public Text? nameSong;
    public Text? nameSinger;

    /// <summary>The button of the row itself.</summary>
    public Button? RowButton => GetComponent<Button>();

    /// <summary>The animation of the side button, or null when the scene gave it none.</summary>
    public PlayButtonAnimation? PlayAnimation => playButton.OrNull()?.GetComponent<PlayButtonAnimation>();

    /// <summary>Shows the song's name and artist.</summary>
    public void ShowTexts(Song song)
    {
        if (nameSong.IsAlive())
        {
            nameSong.Value = song.s_Name;
        }

        if (nameSinger.IsAlive())
        {
            nameSinger.Value = song.artist;
        }
    }

    /// <summary>Drops every handler code bound to the row and its side button; the scene's own stay.</summary>
    public void RemoveBoundHandlers()
    {
        RowButton.OrNull()?.OnClick.RemoveAllListeners();
        playButton.OrNull()?.OnClick.RemoveAllListeners();
    }

    /// <summary>Binds a click on the row and a click on the side button.</summary>
    public void BindHandlers(Action onRow, Action onSide)
    {
        RowButton.OrNull()?.OnClick.AddListener(onRow);
        playButton.OrNull()?.OnClick.AddListener(onSide);
    }

    /// <summary>The unlocked look: play icon and unlock bar.</summary>
    public void ShowUnlockedLook()
    {
        Show(playButtonImage, true);
        Show(adsButtonImage, false);
        Show(barUnlockMusicItemImage, true);
        Show(barLockMusicItemImage, false);
        Show(barSelectedMusicItemImage, false);
        ResetBarHolder(barUnlockMusicItemImage);
    }

    /// <summary>The locked look: watch-video icon and lock bar.</summary>
    public void ShowLockedLook()
    {
        Show(playButtonImage, false);
        Show(adsButtonImage, true);
        Show(barUnlockMusicItemImage, false);
        Show(barLockMusicItemImage, true);
        Show(barSelectedMusicItemImage, false);
        ResetBarHolder(barLockMusicItemImage);
    }

    /// <summary>The selected look on top of the row's content: selected bar and ring, the side button animating.</summary>
    public void MarkSelected()
    {
        Show(barUnlockMusicItemImage, false);
        Show(barLockMusicItemImage, false);
        Show(barSelectedMusicItemImage, true);
        Ring.OrNull()?.SetActive(true);
        SetAnimating(true);
    }

    /// <summary>Takes the selected look off again, back to the bar of the song's lock state, the side button at rest.</summary>
    public void RestoreFromSelected(bool locked)
    {
        Show(barUnlockMusicItemImage, !locked);
        Show(barLockMusicItemImage, locked);
        Show(barSelectedMusicItemImage, false);
        SetAnimating(false);
        Ring.OrNull()?.SetActive(false);
        if (playButton.IsAlive())
        {
            playButton.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }
    }

    protected static void Show(Graphic? graphic, bool shown) => graphic.OrNull()?.GameObject.SetActive(shown);

    private void SetAnimating(bool on)
    {
        if (PlayAnimation is { } animation)
        {
            animation.Enabled = on;
        }
    }

    // The bars share one holder, which the look puts back in its resting place.
    private static void ResetBarHolder(Image? bar)
    {
        if (bar.IsAlive() && bar.Transform.Parent is { } holder)
        {
            holder.LocalPosition = System.Numerics.Vector3.Zero;
        }
    }
}
