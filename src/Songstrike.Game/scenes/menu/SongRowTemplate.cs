using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The song row of the menu's list, as an editor would hold the prefab: bars, texts, stars, score, the side
/// button with its two icons and its animation, and the selection ring. The row's own button makes the whole
/// row clickable; the side button (play or watch video) sits on the right.
/// </summary>
public static class SongRowTemplate
{
    public const float Width = MenuArt.BarWidth;
    public const float Height = MenuArt.BarHeight;
    public const int StarCount = 3;

    /// <summary>Where the side button sits in the row.</summary>
    public static readonly Vector2 SideButtonPosition = new(370f, 0f);

    public static readonly Template Row = new("SongRow", Build);

    /// <summary>The offer item of the result panel: the same row, laid out by the offer instead of the list.</summary>
    public static readonly Template OfferItem = new("OfferItem", BuildOffer);

    private static void Build(GameObject root)
    {
        SongItemController row = root.AddComponent<SongItemController>();
        BuildCommon(root, row);

        // A locked row shows only its bar and texts; these groups belong to unlocked rows.
        RectTransform obStart = UiKit.Box(root.Transform, "ObStart", new Vector2(-420f, 0f), new Vector2(60f, 60f));
        UiKit.Label(obStart.Transform, "Note", "♪", 56, Vector2.Zero, new Vector2(60f, 60f), color: MenuArt.Gold, bold: true);
        row.ObStart = obStart.GameObject;

        RectTransform obScore = UiKit.Box(root.Transform, "ObScore", new Vector2(170f, 0f), new Vector2(200f, 120f));
        UiKit.Label(obScore.Transform, "Score", "0", 44, new Vector2(0f, -14f), new Vector2(200f, 60f), color: Color.White, bold: true);
        Text best = UiKit.Label(obScore.Transform, "Best", "BEST", 32, new Vector2(0f, 30f), new Vector2(200f, 36f), color: MenuArt.Muted);
        root.GetComponent<SelectedRowInk>()!.Add(best, MenuArt.Ink.WithAlpha(0.8f));
        row.ObScore = obScore.GameObject;

        // Under the artist, beside the stars: the song's difficulty, which a tap steps on.
        row.difficultyCaption = Chip(root, "Difficulty", "NORMAL", DifficultyChipPosition, out Button difficulty);
        row.difficultyButton = difficulty;

        // The side button and the ring come last so they draw over the texts.
        BuildSideButton(root, row);
    }

    /// <summary>Where the difficulty chip sits in a list row, and its size.</summary>
    public static readonly Vector2 DifficultyChipPosition = new(-110f, -60f);

    public static readonly Vector2 ChipSize = new(170f, 46f);

    private static Text Chip(GameObject root, string name, string caption, Vector2 position, out Button button)
    {
        Image chip = UiKit.Picture(root.Transform, name, null, position, ChipSize, color: MenuArt.Ink.WithAlpha(0.45f));
        button = chip.GameObject.AddComponent<Button>();
        Text text = UiKit.Label(chip.Transform, "Caption", caption, 32, Vector2.Zero, ChipSize, color: MenuArt.Gold, bold: true);
        text.RaycastTarget = false;
        return text;
    }

    private static void BuildOffer(GameObject root)
    {
        ItemSong item = root.AddComponent<ItemSong>();
        BuildCommon(root, item);
        BuildSideButton(root, item);

        // The offer shows no stars.
        item.starEarnedObject!.SetActive(false);
    }

    private static void BuildCommon(GameObject root, SongRowView row)
    {
        RectTransform rect = RectTransform.Of(root);
        rect.SizeDelta = new Vector2(Width, Height);
        root.AddComponent<Button>();

        // The three bars share one holder; the row's looks put it back at rest.
        RectTransform bars = UiKit.Box(root.Transform, "Bars", Vector2.Zero, new Vector2(Width, Height));
        // The template carries the looks too, so a row never shows bare for the frame before it takes the menu's.
        row.barUnlockMusicItemImage = UiKit.Picture(bars.Transform, "BarUnlock", MenuArt.UnlockBar, Vector2.Zero);
        row.barLockMusicItemImage = UiKit.Picture(bars.Transform, "BarLock", MenuArt.LockBar, Vector2.Zero);
        UiKit.Label(row.barLockMusicItemImage.Transform, "Hint", "Watch a video to unlock", 32, new Vector2(60f, -44f), new Vector2(420f, 40f),
            TextAnchor.MiddleRight, MenuArt.Gold);
        row.barSelectedMusicItemImage = UiKit.Picture(bars.Transform, "BarSelected", MenuArt.SelectedBar, Vector2.Zero);
        row.barSelectedMusicItemImage.GameObject.SetActive(false);

        row.nameSong = UiKit.Label(root.Transform, "Name", "", 46, new Vector2(-130f, 35f), new Vector2(520f, 60f), TextAnchor.MiddleLeft, bold: true);
        row.nameSinger = UiKit.Label(root.Transform, "Singer", "", 36, new Vector2(-130f, -15f), new Vector2(520f, 44f), TextAnchor.MiddleLeft, MenuArt.Muted);
        SelectedRowInk ink = root.AddComponent<SelectedRowInk>();
        ink.selectedBar = row.barSelectedMusicItemImage;
        ink.Add(row.nameSinger, MenuArt.Ink.WithAlpha(0.85f));

        RectTransform stars = UiKit.Box(root.Transform, "Stars", new Vector2(-290f, -60f), new Vector2(StarCount * 50f, 50f));
        row.starEarnedObject = stars.GameObject;
        var lit = new Image[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            var at = new Vector2((i - 1) * 50f, 0f);
            Image socket = UiKit.Picture(stars.Transform, "Star" + i, MenuArt.StarDim, at, color: MenuArt.StarDimTint);
            socket.RaycastTarget = false;
            ink.Add(socket, MenuArt.Ink.WithAlpha(0.4f));
            lit[i] = UiKit.Picture(stars.Transform, "StarLit" + i, MenuArt.StarLit, at);
            lit[i].RaycastTarget = false;
            lit[i].GameObject.SetActive(false);
        }

        row.starEarnedLightImage = lit;
    }

    private static void BuildSideButton(GameObject root, SongRowView row)
    {
        Image ring = UiKit.Picture(root.Transform, "Ring", MenuArt.SelectionRing, SideButtonPosition);
        ring.RaycastTarget = false;
        ring.Color = MenuArt.Gold;
        ring.GameObject.SetActive(false);
        row.Ring = ring.GameObject;

        RectTransform side = UiKit.Box(root.Transform, "PlayButton", SideButtonPosition, new Vector2(MenuArt.IconSize, MenuArt.IconSize));
        row.playButton = side.GameObject.AddComponent<Button>();
        side.GameObject.AddComponent<PlayButtonAnimation>().Enabled = false;
        row.playButtonObject = side.GameObject;
        row.playButtonImage = UiKit.Picture(side.Transform, "PlayIcon", MenuArt.Play, Vector2.Zero);
        row.adsButtonImage = UiKit.Picture(side.Transform, "AdsIcon", MenuArt.Watch, Vector2.Zero);
        row.adsButtonImage.GameObject.SetActive(false);
    }
}
