using Songstrike.Engine;

/// <summary>
/// One row of the menu's song list. The list lays it out (<see cref="ListSongManager.SetInfoSongItem"/>); on its
/// first frame the row takes its looks from the menu controller.
/// </summary>
public sealed class SongItemController : SongRowView
{
    /// <summary>A decoration group hidden on locked rows.</summary>
    public GameObject? ObStart;

    /// <summary>The score group; its first child carries the high score's text.</summary>
    public GameObject? ObScore;

    /// <summary>The button that steps the song's difficulty (Easy, Normal, Hard), and its caption; may be absent.</summary>
    public Button? difficultyButton;

    public Text? difficultyCaption;

    /// <summary>Binds the difficulty button; a null handler (a locked row) hides it.</summary>
    public void BindDifficulty(Action? onDifficulty)
    {
        if (!difficultyButton.IsAlive())
        {
            return;
        }

        difficultyButton.OnClick.RemoveAllListeners();
        difficultyButton.GameObject.SetActive(onDifficulty is not null);
        if (onDifficulty is not null)
        {
            difficultyButton.OnClick.AddListener(onDifficulty);
        }
    }

    /// <summary>
    /// The row's best score and stars at song <paramref name="id"/>'s chosen difficulty (Normal's are the song's own
    /// keys), and the difficulty on its chip. The first layout only ever switches star images on
    /// (<paramref name="onlyLight"/>); a change of difficulty shows the new difficulty's stars, off ones included.
    /// Stars beyond the images are not shown.
    /// </summary>
    public void ShowProgress(int id, bool onlyLight)
    {
        RunDifficulty difficulty = DifficultyProgress.Chosen(id);
        if (ScoreText is { } score)
        {
            score.Value = DifficultyProgress.getHighScore(id, difficulty).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        int stars = DifficultyProgress.getStars(id, difficulty);
        for (int i = 0; i < starEarnedLightImage.Length; i++)
        {
            if (i < stars || !onlyLight)
            {
                starEarnedLightImage[i].OrNull()?.GameObject.SetActive(i < stars);
            }
        }

        if (difficultyCaption.IsAlive())
        {
            difficultyCaption.Value = DifficultyProgress.Label(difficulty);
        }
    }

    /// <summary>The text showing the high score: the first child of <see cref="ObScore"/>, or null.</summary>
    public Text? ScoreText => ObScore.IsAlive() && ObScore.ChildCount > 0 ? ObScore.GetChild(0).GetComponent<Text>() : null;

    protected override void Start()
    {
        if (MainMenuController.instance.OrNull() is not { } menu)
        {
            return;
        }

        SetSprite(playButtonImage, menu.playSprite);
        SetSprite(adsButtonImage, menu.watchAdsSprite);
        SetSprite(barLockMusicItemImage, menu.lockBarMusicItemSprite);
        SetSprite(barUnlockMusicItemImage, menu.unlockBarMusicItemSprite);
        SetSprite(barSelectedMusicItemImage, menu.selectedBarMusicItemSprite);
        foreach (Image? image in new[] { barLockMusicItemImage, barUnlockMusicItemImage, barSelectedMusicItemImage, playButtonImage, adsButtonImage })
        {
            image.OrNull()?.SetNativeSize();
        }
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image.IsAlive())
        {
            image.Sprite = sprite;
        }
    }
}
