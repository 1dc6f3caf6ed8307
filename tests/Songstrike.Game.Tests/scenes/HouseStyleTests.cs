/*
 * Checks the shared look of the game's panels and scene changes: text contrast, the make-up of
 * cards and buttons, the pop-in of overlays and the dark fade between scenes. The colour tests
 * read the palette directly. The panel tests open a menu or play world, pick out the built objects
 * by name and pass them to two helpers, one for a holder's own buttons and one for the opening
 * animation. The animation helper shows the panel itself, so it has to be handed one that is still
 * hidden.
 */
using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Menus;

namespace Songstrike.Game.Tests.Scenes;

public sealed class HouseStyleTests
{
    public static TheoryData<HouseStyle.Kind> Kinds() => [HouseStyle.Kind.Primary, HouseStyle.Kind.Positive, HouseStyle.Kind.Quiet];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_button_s_caption_passes_WCAG_AA_over_the_whole_of_its_gradient(HouseStyle.Kind kind)
    {
        (Color top, Color bottom, Color caption) = HouseStyle.ColoursOf(kind);
        // Both ends of the gradient are held to 4.5, the AA minimum for text of normal size.
        Assert.True(HouseStyle.Contrast(caption, top) >= 4.5f, $"{kind} top {HouseStyle.Contrast(caption, top)}");
        Assert.True(HouseStyle.Contrast(caption, bottom) >= 4.5f, $"{kind} bottom {HouseStyle.Contrast(caption, bottom)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Text_on_the_cards_and_the_shade_passes_WCAG_AA(float along)
    {
        // The two runs take the ends of the card's gradient, 0 for its top colour and 1 for its
        // bottom.
        Color card = Color.Lerp(HouseStyle.CardTop, HouseStyle.CardBottom, along);
        foreach (Color text in new[] { HouseStyle.Light, HouseStyle.Soft, HouseStyle.Accent })
        {
            Assert.True(HouseStyle.Contrast(text, card) >= 4.5f, $"{text} on {card}");
        }
    }

    [Fact]
    public void Contrast_is_the_WCAG_ratio()
    {
        // The ratio is (lighter + 0.05) / (darker + 0.05) on relative luminance, so black and
        // white give 1.05 / 0.05 = 21 and a colour against itself gives 1. The darker colour is
        // passed first here, so the order of the arguments must not matter.
        Assert.Equal(21f, HouseStyle.Contrast(Color.Black, Color.White), 2);
        Assert.Equal(1f, HouseStyle.Contrast(Color.White, Color.White), 3);
    }

    [Theory]
    [InlineData("Losepanel")]
    [InlineData("Winpanel")]
    [InlineData("LevelErrorPanel")]
    public void Every_overlay_of_the_run_is_built_in_the_house_style_and_pops_in(string name)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        CanvasController canvas = GameController.Instance!.canvasControl!;
        GameObject panel = canvas.GameObject.Find(name)!;
        Assert.NotNull(panel.GetComponent<PanelPop>());
        // Compared while the panel is still hidden, because the pop-in lowers this colour's alpha
        // at first and an equal check would then fail.
        Assert.Equal(HouseStyle.Shade, panel.GetComponent<Image>()!.Color);
        // The panel's own buttons (the song offer under the result card keeps the menu's rows).
        AssertHouseButtons(panel);
        // The play scene opens with the start panel up, so it is put away before another overlay
        // is shown.
        canvas.StartPanel!.SetActive(false);
        AssertPopsIn(world, panel);
    }

    [Theory]
    [InlineData("QuitPanel", new[] { "Quit", "Stay" })]
    [InlineData("AudioSyncPanel", new[] { "Save", "Again", "Close" })]
    [InlineData("PausePanel", new[] { "Resume", "Menu", "Quit" })]
    public void The_small_overlays_share_the_house_card_its_bold_title_and_buttons_in_order_and_pop_in(string name, string[] buttons)
    {
        // The pause panel belongs to a run, while the other two are found in the menu.
        MenuWorld world = name == "PausePanel" ? MenuWorld.WithAuthoredPlay(0) : MenuWorld.Opened();
        // The search goes by the PanelPop component and includes hidden objects, since the panel
        // is not up yet. A panel without the pop-in is not found, and Single fails on no match as
        // well as on two panels of the same name.
        GameObject panel = world.Host.FindAll<PanelPop>(includeHidden: true).Select(p => p.GameObject).Single(g => g.Name == name);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(HouseStyle.Shade, panel.GetComponent<Image>()!.Color);
        Assert.True(panel.GetComponent<Image>()!.RaycastTarget, "the shade must take the presses meant for what is under it");
        GameObject card = panel.Find("Card")!;
        Assert.NotNull(card.GetComponent<Image>()!.Sprite);
        Text title = card.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(FontStyle.Bold, title.FontStyle);
        Assert.Equal(HouseStyle.Accent, title.Color);
        Assert.True(HouseStyle.Contrast(card.Find("Message")!.GetComponent<Text>()!.Color, HouseStyle.CardTop) >= 4.5f);

        // One button a caption, top to bottom in the caller's order, the first the main action, none overlapping.
        Button[] made = AssertHouseButtons(card);
        // The sequences are compared element by element, so a missing, extra or misplaced button
        // fails.
        Assert.Equal(buttons, made.Select(b => b.GameObject.Name));
        Assert.Equal(HouseStyle.ColoursOf(HouseStyle.Kind.Primary).Caption, made[0].GameObject.Find("Caption")!.GetComponent<Text>()!.Color);
        float[] ys = [.. made.Select(b => RectTransform.Of(b.GameObject).AnchoredPosition.Y)];
        // Each pair is a button and the next one in order. A positive difference means the next
        // one stands lower, and a difference of at least the button height means the two do not
        // overlap.
        Assert.All(ys.Zip(ys.Skip(1)), pair => Assert.True(pair.First - pair.Second >= HouseStyle.ButtonHeight, $"buttons at {pair.First} and {pair.Second} overlap"));

        AssertPopsIn(world, panel);
    }

    [Fact]
    public void The_ready_screen_keeps_its_controls_on_the_top_card_its_words_legible_on_their_own_and_a_tap_on_the_words_starts()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameObject start = GameController.Instance!.canvasControl!.StartPanel!;
        Assert.NotNull(start.GetComponent<PanelPop>());
        // Waits for the pop-in to end, so the rectangles below are the settled ones and not those
        // of cards still growing.
        world.Seconds(PanelPop.Duration + 0.05f);
        RectangleF settings = RectTransform.Of(start.Find("SettingsCard")!).ScreenRect;
        RectangleF ready = RectTransform.Of(start.Find("ReadyCard")!).ScreenRect;
        // Screen y grows downward here, so the upper card must end before the lower one begins.
        Assert.True(settings.Y + settings.Height < ready.Y, $"the controls' card {settings} runs into the words' card {ready}");

        // Nothing but the panel itself and the volume controls on their card takes a tap.
        foreach (Graphic g in start.GetComponentsInChildren<Graphic>().Where(g => g.RaycastTarget && g.GameObject != start))
        {
            RectangleF r = RectTransform.Of(g.GameObject).ScreenRect;
            Assert.True(r.X >= settings.X && r.Y >= settings.Y && r.X + r.Width <= settings.X + settings.Width && r.Y + r.Height <= settings.Y + settings.Height,
                $"'{g.GameObject.Name}' {r} takes taps outside the controls' card {settings}");
        }

        foreach (string name in new[] { "Hint", "HowTo" })
        {
            Text text = start.Find(name)!.GetComponent<Text>()!;
            RectangleF r = RectTransform.Of(text.GameObject).ScreenRect;
            Assert.True(r.Y >= ready.Y && r.Y + r.Height <= ready.Y + ready.Height + 1f, $"'{name}' {r} leaves its card {ready}");
            Assert.Equal(FontStyle.Bold, text.FontStyle);
            Assert.True(HouseStyle.Contrast(text.Color, HouseStyle.CardTop) >= 4.5f && HouseStyle.Contrast(text.Color, HouseStyle.CardBottom) >= 4.5f, $"'{name}' fails AA");
        }

        // The middle of the words' card is where a text or card that caught taps would block the
        // start, so the press has to reach the panel behind them.
        var middle = new System.Numerics.Vector2(ready.X + (ready.Width / 2f), ready.Y + (ready.Height / 2f));
        world.Host.Input.PressPointer(middle);
        world.Frames(1);
        world.Host.Input.ReleasePointer(middle);
        world.Frames(1);
        Assert.False(start.ActiveSelf);
    }

    [Fact]
    public void Menu_to_play_dips_through_one_dark_the_loading_panel_covers_the_menu_with_it_and_the_run_rises_out_of_it()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        world.OpenMenu();
        world.List.ButtonPlayGame(0);
        // Read without stepping a frame, so the loading panel must be up and fully dark within the
        // call that starts the song.
        Image shade = world.Menu.loadingPanel!.Find("Shade")!.GetComponent<Image>()!;
        Assert.True(world.Menu.loadingPanel.ActiveSelf);
        Assert.Equal(HouseStyle.SceneDark, shade.Color);
        Assert.Equal(1f, shade.Color.A);
        RectangleF screen = new(0, 0, world.Host.ScreenWidth, world.Host.ScreenHeight);
        RectangleF covered = RectTransform.Of(shade.GameObject).ScreenRect;
        Assert.True(covered.X <= screen.X && covered.Y <= screen.Y && covered.X + covered.Width >= screen.Width && covered.Y + covered.Height >= screen.Height);

        // Three frames are enough for the play scene to become active, yet few enough that its
        // cover is still more than half dark.
        world.Frames(3);
        Assert.Equal(SongstrikeScenes.Play, world.Host.Scenes.Active.BuildIndex);
        Image cover = world.Host.FindFirst<SceneFade>()!.GetComponent<Image>()!;
        // The cover's own alpha is put into the expected colour, so only the shade of dark is
        // compared here and the progress of the fade is left to the next check.
        Assert.Equal(HouseStyle.SceneDark.WithAlpha(cover.Color.A), cover.Color);
        Assert.True(cover.Color.A > 0.5f, $"cover alpha {cover.Color.A} just after the switch");
    }

    [Fact]
    public void The_no_video_notice_is_a_house_card_with_bold_legible_text_that_pops_in_and_takes_no_tap()
    {
        MenuWorld world = MenuWorld.Opened();
        NoVideoNotice.Show(world.Host);
        GameObject strip = world.Host.FindFirst<NoVideoNotice>()!.Strip;
        Assert.NotNull(strip.GetComponent<PanelPop>());
        Image card = strip.Find("Card")!.GetComponent<Image>()!;
        Assert.NotNull(card.Sprite);
        Text text = card.GameObject.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal(NoVideoNotice.Message, text.Value);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        Assert.True(HouseStyle.Contrast(text.Color, HouseStyle.CardTop) >= 4.5f);
        Assert.True(HouseStyle.Contrast(text.Color, HouseStyle.CardBottom) >= 4.5f);
        // The notice lies over the menu, and a single graphic that caught taps would block what is
        // under it.
        Assert.All(strip.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget, $"{g.GameObject.Name} takes taps"));

        // The card is read on its first frame and again after the full duration, so one that
        // simply appeared at full size would fail the first check.
        world.Frames(1);
        Assert.True(card.Transform.LocalScale.X < 1f);
        world.Seconds(PanelPop.Duration + 0.05f);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Checks the buttons that are direct children of the holder and returns them in child order,
    /// which callers use to compare names and positions. Children without a Button give null and
    /// are dropped by OfType, and buttons nested deeper are not looked at. A holder with no button
    /// of its own fails.
    /// </summary>
    private static Button[] AssertHouseButtons(GameObject holder)
    {
        Button[] own = [.. Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).GetComponent<Button>()).OfType<Button>()];
        Assert.NotEmpty(own);
        Assert.All(own, b =>
        {
            Assert.NotNull(b.GetComponent<Image>()!.Sprite);
            Assert.NotNull(b.GetComponent<ClickSound>());
            Text caption = b.GameObject.Find("Caption")!.GetComponent<Text>()!;
            Assert.Equal(FontStyle.Bold, caption.FontStyle);
        });
        return own;
    }

    // Shown, the shade fades in and what stands on it grows to its size.
    private static void AssertPopsIn(MenuWorld world, GameObject panel)
    {
        panel.SetActive(true);
        world.Frames(1);
        Assert.True(panel.GetComponent<Image>()!.Color.A < HouseStyle.Shade.A);
        // Only the first child is read, so a panel checked here needs its growing content in that
        // place.
        Assert.True(panel.Transform.GetChild(0).LocalScale.X < 1f);
        // The 0.05 seconds on top of the duration make sure the last animated frame has run before
        // the end values are compared.
        world.Seconds(PanelPop.Duration + 0.05f);
        Assert.Equal(HouseStyle.Shade.A, panel.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(1f, panel.Transform.GetChild(0).LocalScale.X, 3);
    }

    [Fact]
    public void A_scene_fades_in_from_dark_without_taking_a_tap_then_its_cover_goes()
    {
        MenuWorld world = MenuWorld.Create();
        world.Host.Scenes.LoadScene(SongstrikeScenes.Menu);
        // Two frames see the load through and leave the cover close to its darkest.
        world.Frames(2);
        SceneFade fade = world.Host.FindFirst<SceneFade>()!;
        Image cover = fade.GetComponent<Image>()!;
        Assert.True(fade.GameObject.ActiveInHierarchy);
        // The cover lies over the whole scene while it fades, so as a tap target it would swallow
        // the player's first presses.
        Assert.False(cover.RaycastTarget);
        Assert.True(cover.Color.A > 0.5f, $"cover alpha {cover.Color.A} on the first frames");

        world.Seconds(SceneFade.Duration + 0.05f);
        // Being transparent is not enough: the cover's object has to be inactive once the fade is
        // over.
        Assert.False(fade.GameObject.ActiveInHierarchy);
    }
}
