using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The main menu (build index 1): the night-sky background, and on one canvas the menu controller with its
/// preview source. The controller's children are the header (kept while loading), the content hidden during
/// the load (title bar with the marquee, the scrolling song list, the play control, the volume control) and
/// the loading panel.
/// </summary>
public static class MenuScene
{
    /// <summary>Layout units one notch of the mouse wheel scrolls the list: most of a row.</summary>
    public const float WheelStep = 160f;

    // Layout units between the title bar's ends and where its words are clipped.
    private const float TitleClipInset = 8f;

    /// <summary>Registers the menu; it reads the shipped catalogue unless <paramref name="catalogue"/> is given.</summary>
    public static void Register(Host host, DataSong? catalogue = null) =>
        host.Scenes.Register(SongstrikeScenes.Menu, "Menu", _ => Build(host, catalogue ?? DataSong.Shipped(host)));

    /// <summary>Builds the menu's objects into the active scene; every root is wired while hidden and shown at the end.</summary>
    public static void Build(Host host, DataSong catalogue)
    {
        var roots = new SceneRoots(host);

        SceneBackdrop.Build(roots.Add("Main Camera"), roots.Add("Background"));

        GameObject menuObject = roots.Add("MainMenu");
        menuObject.AddComponent<Canvas>();
        AudioSource preview = menuObject.AddComponent<AudioSource>();
        preview.Loop = true;
        MainMenuController menu = menuObject.AddComponent<MainMenuController>();
        menu.dataSong = catalogue;
        menu.unlockBarMusicItemSprite = MenuArt.UnlockBar;
        menu.lockBarMusicItemSprite = MenuArt.LockBar;
        menu.selectedBarMusicItemSprite = MenuArt.SelectedBar;
        menu.playSprite = MenuArt.Play;
        menu.watchAdsSprite = MenuArt.Watch;

        BuildHeader(UiKit.Fill(menuObject.Transform, "Header"));
        RectTransform content = UiKit.Fill(menuObject.Transform, "Content");
        menu.loadingPanel = BuildLoadingPanel(UiKit.Fill(menuObject.Transform, "LoadingPanel"));

        // The list goes first among the content, so its first frame (which selects row 0 and names it in the
        // title) comes before the marquee measures the title.
        ListSongManager list = BuildList(content.Transform);
        BuildTitleBar(content.Transform, list, catalogue);
        UiKit.LabelledButton(content.Transform, "PlayDisc", MenuArt.Disc, "", new Vector2(0f, 150f), () => list.ButtonPlayGameDiscMain(), UiKit.Bottom);
        // The music's and the sound effects' volumes share the bottom row.
        VolumeControl.Build(content.Transform, new Vector2(-250f, 30f), UiKit.Bottom, v => menu.SetVolume(v), VolumeControl.HalfTrackWidth);
        VolumeControl.BuildEffects(content.Transform, new Vector2(270f, 30f), UiKit.Bottom, VolumeControl.HalfTrackWidth);

        AudioCalibration sync = null!;
        Overlay.Parts syncParts = Overlay.Build(menuObject.Transform, "AudioSyncPanel", "AUDIO SYNC", "",
            ("Save", () => sync.Save()), ("Again", () => sync.Again()), ("Picture", () => sync.OpenPicture()), ("Close", () => sync.Close()));
        sync = syncParts.Root.AddComponent<AudioCalibration>();
        sync.panel = syncParts.Root;
        sync.message = syncParts.Message;
        sync.clicks = syncParts.Root.AddComponent<AudioSource>();
        sync.picture = BuildPictureSync(menuObject.Transform);
        UiKit.LabelledButton(content.Transform, "AudioSyncButton", MenuArt.SmallButton, "AUDIO SYNC", new Vector2(345f, 225f), sync.Open, UiKit.Bottom, fontSize: 34);
        UiKit.LabelledButton(content.Transform, "PracticeButton", MenuArt.SmallButton, "PRACTICE", new Vector2(-345f, 225f), list.OpenPractice, UiKit.Bottom, fontSize: 34);

        // After every control of the content, so the add panel's shade lies over all of them (dimmed, and out of reach
        // of a tap while the panel is up).
        MySongsPanel.AddTo(content.Transform, list);

        PracticePanel.AddTo(menuObject.Transform, list);

        QuitConfirm quit = menuObject.AddComponent<QuitConfirm>();
        quit.panel = Overlay.Build(menuObject.Transform, "QuitPanel", "QUIT?", "Leave Songstrike for now?", ("Quit", quit.Quit), ("Stay", quit.Stay)).Root;

        // Over every other overlay: it is opened from the content and leaves for the sync test by closing first.
        SettingsPanel settings = SettingsScreen.Build(menuObject.Transform, v => menu.SetVolume(v), sync);
        UiKit.LabelledButton(content.Transform, "SettingsButton", MenuArt.SmallButton, "SETTINGS", new Vector2(-345f, 318f), settings.Show, UiKit.Bottom, fontSize: 34);

        HouseStyle.FadeIn(menuObject.Transform);
        HouseStyle.FocusLayer(roots.Add("Focus"));
        roots.ShowAll();
    }

    /// <summary>The picture half of the sync screen: the same card, a light that flashes on each click, and the nudges.</summary>
    private static PictureCalibration BuildPictureSync(Transform canvas)
    {
        PictureCalibration picture = null!;
        Overlay.Parts parts = Overlay.Build(canvas, "PictureSyncPanel", "PICTURE SYNC", "",
            ("Save", () => picture.Save()), ("Earlier", () => picture.Earlier()), ("Later", () => picture.Later()), ("Close", () => picture.Close()));
        picture = parts.Root.AddComponent<PictureCalibration>();
        picture.panel = parts.Root;
        picture.message = parts.Message;
        picture.clicks = parts.Root.AddComponent<AudioSource>();

        // The light sits above the card, on the shade, where nothing else moves.
        Image light = UiKit.Picture(parts.Root.Transform, "Flash", null, new Vector2(0f, 700f), new Vector2(220f, 220f), color: MenuArt.Gold);
        light.RaycastTarget = false;
        picture.flash = light;
        return picture;
    }

    private static void BuildHeader(RectTransform header)
    {
        UiKit.Label(header.Transform, "Logo", "SONGSTRIKE", 104, new Vector2(0f, -60f), new Vector2(1000f, 130f), color: MenuArt.Gold, bold: true, anchor: UiKit.Top);
        UiKit.Label(header.Transform, "Tagline", "pick a song, draw your bow", 40, new Vector2(0f, -190f), new Vector2(1000f, 50f), color: MenuArt.Muted, anchor: UiKit.Top);
    }

    private static void BuildTitleBar(Transform content, ListSongManager list, DataSong catalogue)
    {
        // Centred on its own middle: the marquee places the label relative to it.
        RectTransform bar = UiKit.Box(content, "TitleBar", new Vector2(0f, -320f), new Vector2(900f, 110f), UiKit.Top, UiKit.Center);
        Image barImage = UiKit.Picture(bar.Transform, "Bar", MenuArt.TitleBar, Vector2.Zero);
        barImage.RaycastTarget = false;

        // The words are clipped a little inside the bar, where its rounded ends are still taller than the letters, so
        // no sliver of a letter shows past the outline; the fade over them does the rest. Centred on the bar, so the
        // marquee's positions hold inside it as well.
        RectTransform clip = UiKit.Box(bar.Transform, "Clip", Vector2.Zero, new Vector2(900f - (2f * TitleClipInset), 110f));
        clip.GameObject.AddComponent<RectMask>();
        Text name = UiKit.Label(clip.Transform, "Name", catalogue.At(0)?.s_Name ?? "", 56, Vector2.Zero, new Vector2(600f, 90f), color: Color.White, bold: true);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        list.nameSong = name;

        // Over the title, so it fades in and out at the bar's rounded ends instead of being cut off at them.
        UiKit.Picture(bar.Transform, "EndFade", MenuArt.TitleBarFade, Vector2.Zero).RaycastTarget = false;

        ScrollingText marquee = bar.GameObject.AddComponent<ScrollingText>();
        marquee.displayNameText = name;
        marquee.barNameImage = barImage;
        marquee.isScrolling = true;
    }

    private static ListSongManager BuildList(Transform content)
    {
        RectTransform viewport = UiKit.Box(content, "SongList", new Vector2(0f, -400f), new Vector2(1000f, MenuArt.ListHeight), UiKit.Top);
        viewport.GameObject.AddComponent<RectMask>();

        // A clear image across the viewport catches the wheel and drags between and below the rows.
        UiKit.Picture(viewport.Transform, "Backing", null, Vector2.Zero, new Vector2(1000f, MenuArt.ListHeight), color: Color.Clear);
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.ScrollSensitivity = WheelStep;

        // The rows stack from the top; the stack is as tall as its rows, so the scroll rect knows its ends.
        RectTransform rows = UiKit.Box(viewport.Transform, "Rows", Vector2.Zero, new Vector2(1000f, 0f), UiKit.Top);
        VerticalLayoutGroup stack = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new UiPadding(0f, 0f, 12f, 12f);
        stack.Spacing = 18f;
        stack.ControlChildWidth = false;
        stack.FitHeight = true;
        scroll.Content = rows;

        ListSongManager list = rows.GameObject.AddComponent<ListSongManager>();
        list.songItemPrefabs = SongRowTemplate.Row;
        return list;
    }

    private static GameObject BuildLoadingPanel(RectTransform panel)
    {
        // The dark the play scene then fades in from, so the two screens meet without a cut.
        UiKit.Picture(panel.Transform, "Shade", null, Vector2.Zero, new Vector2(4000f, 4000f), color: HouseStyle.SceneDark);
        UiKit.Label(panel.Transform, "Loading", "LOADING…", 72, Vector2.Zero, new Vector2(900f, 120f), color: MenuArt.Gold, bold: true);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
