/*
 * Checks that panels, captions and labels follow HouseStyle: text contrast, card and button
 * make-up, tap handling, and the timing of pops and fades. Most tests build a MenuWorld, find
 * objects by name, step frames or seconds and read the components back. Those about a run read
 * GameController.Instance only after WithAuthoredPlay has set the run up. WorstContrastBehind
 * repaints what lies under a text in order to measure it, while AssertHouseButtons and
 * AssertPopsIn hold the checks that several panels share.
 */
using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Menus;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Tests.Scenes;

public sealed class HouseStyleTests
{
    public static TheoryData<HouseStyle.Kind> Kinds() => [HouseStyle.Kind.Primary, HouseStyle.Kind.Positive, HouseStyle.Kind.Quiet];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_button_s_caption_passes_WCAG_AA_over_the_whole_of_its_gradient(HouseStyle.Kind kind)
    {
        (Color top, Color bottom, Color caption) = HouseStyle.ColoursOf(kind);
        // The caption is measured against each end of the gradient separately; 4.5:1 is the AA
        // bound for text of normal size.
        Assert.True(HouseStyle.Contrast(caption, top) >= 4.5f, $"{kind} top {HouseStyle.Contrast(caption, top)}");
        Assert.True(HouseStyle.Contrast(caption, bottom) >= 4.5f, $"{kind} bottom {HouseStyle.Contrast(caption, bottom)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Text_on_the_cards_and_the_shade_passes_WCAG_AA(float along)
    {
        // The two cases are the ends of the card's gradient: 0 gives CardTop and 1 gives
        // CardBottom.
        Color card = Color.Lerp(HouseStyle.CardTop, HouseStyle.CardBottom, along);
        foreach (Color text in new[] { HouseStyle.Light, HouseStyle.Soft, HouseStyle.Accent })
        {
            Assert.True(HouseStyle.Contrast(text, card) >= 4.5f, $"{text} on {card}");
        }
    }

    [Theory]
    [InlineData("Score")]
    [InlineData("Combo")]
    public void The_run_s_score_and_combo_pass_WCAG_AA_on_what_is_drawn_behind_their_glyphs(string name)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameController game = GameController.Instance!;
        // The ready screen is put away so that the texts are measured as they stand during a run.
        game.canvasControl!.StartPanel!.SetActive(false);
        // A streak gives the combo something to show. Without visible text the measure would have
        // no glyphs to sample and would return its starting ratio of 21.
        game.tally.combo = 12;
        world.Seconds(1f);
        Text text = game.canvasControl.GameObject.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == name);
        Assert.False(string.IsNullOrEmpty(text.Value), $"'{name}' shows nothing");

        (float worst, Color behind) = WorstContrastBehind(world.Host, text);
        Assert.True(worst >= TextContrast.AA, $"'{name}' ({text.Value}) is {worst:F2}:1 on {behind}");

        // A broken streak takes its card away with it: no empty card is left at the top.
        game.tally.combo = 0;
        // The canvas needs a frame to take up the zero before the card is looked at.
        world.Frames(1);
        GameObject card = text.Transform.Parent!.GameObject;
        // Only the score's card outlives the broken streak; the combo's must be inactive.
        Assert.Equal(name == "Score", card.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("PERFECT")]
    [InlineData("GOOD")]
    public void A_hit_label_pops_on_the_world_itself_so_a_dark_edge_carries_it_at_AA(string name)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        // A small window is the hard case for the edge, as its width in pixels follows the
        // canvas's scale.
        world.Host.SetScreenSize(360, 640);
        world.Frames(1);
        GameObject label = GameController.Instance!.canvasControl!.GameObject.Find(name)!;
        Text text = label.GetComponent<Text>()!;
        Outline edge = label.GetComponent<Outline>()!;
        Assert.NotNull(edge);

        // Its own colour is lost on the pale track and the sky; the edge it stands in is not.
        Color track = PlayPalette.Lane, sky = PlayPalette.Sky;
        // Both contrasts must fall short: this shows that the label does depend on its edge, which
        // the next check then measures.
        Assert.True(HouseStyle.Contrast(text.Color, track) < TextContrast.AA && HouseStyle.Contrast(text.Color, sky) < TextContrast.AA);
        Assert.True(HouseStyle.Contrast(text.Color, edge.EffectColor) >= TextContrast.AA, $"{name} on its edge: {HouseStyle.Contrast(text.Color, edge.EffectColor):F2}");
        // An edge that was partly clear would let the world blend into it, and the ratio just
        // measured would not be the one on screen.
        Assert.Equal(1f, edge.EffectColor.A);
        // EffectDistance is in canvas units: at a scale factor of 0.5, a distance of 3 would give
        // just the 1.5 pixels asked for.
        float pixels = edge.EffectDistance * RectTransform.Of(label).Canvas!.ScaleFactor;
        Assert.True(pixels >= 1.5f, $"{name}'s edge is {pixels:F2} px in a 360x640 window");
    }

    [Fact]
    public void Contrast_is_the_WCAG_ratio()
    {
        // Black on white is (1 + 0.05) / (0 + 0.05) = 21, the highest ratio there is; a colour on
        // itself gives 1, the lowest.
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
        // Read while the pop is not running, since the fade changes this colour's alpha.
        Assert.Equal(HouseStyle.Shade, panel.GetComponent<Image>()!.Color);
        // The panel's own buttons (the song offer under the result card keeps the menu's rows).
        AssertHouseButtons(panel);
        canvas.StartPanel!.SetActive(false);
        AssertPopsIn(world, panel);
    }

    [Theory]
    [InlineData("QuitPanel", new[] { "Quit", "Stay" })]
    [InlineData("AudioSyncPanel", new[] { "Save", "Again", "Picture", "Close" })]
    [InlineData("PictureSyncPanel", new[] { "Save", "Earlier", "Later", "Close" })]
    [InlineData("PausePanel", new[] { "Resume", "Restart", "Hit bar", "Settings", "Menu", "Quit" })]
    public void The_small_overlays_share_the_house_card_its_bold_title_and_buttons_in_order_and_pop_in(string name, string[] buttons)
    {
        // The pause panel is looked for in a run, the other three in the opened menu.
        MenuWorld world = name == "PausePanel" ? MenuWorld.WithAuthoredPlay(0) : MenuWorld.Opened();
        // The panels start hidden, so hidden objects must be searched too; Single also fails if
        // two panels share the name.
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
        // Compares the whole sequence, so a missing, extra or misplaced button fails.
        Assert.Equal(buttons, made.Select(b => b.GameObject.Name));
        // The primary kind's caption colour is what marks the first button as the main action.
        Assert.Equal(HouseStyle.ColoursOf(HouseStyle.Kind.Primary).Caption, made[0].GameObject.Find("Caption")!.GetComponent<Text>()!.Color);
        // Pairs each button with the next: heights 0, -70, -140 give (0, -70) and (-70, -140). Y
        // must fall by at least a button's height each time, which checks the order down the card
        // and the overlap at once.
        float[] ys = [.. made.Select(b => RectTransform.Of(b.GameObject).AnchoredPosition.Y)];
        Assert.All(ys.Zip(ys.Skip(1)), pair => Assert.True(pair.First - pair.Second >= HouseStyle.ButtonHeight, $"buttons at {pair.First} and {pair.Second} overlap"));

        AssertPopsIn(world, panel);
    }

    [Fact]
    public void The_ready_screen_keeps_its_controls_on_the_top_card_its_words_legible_on_their_own_and_a_tap_on_the_words_starts()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameObject start = GameController.Instance!.canvasControl!.StartPanel!;
        Assert.NotNull(start.GetComponent<PanelPop>());
        // Waits out the pop, with a little to spare, so that the rectangles are read from a panel
        // at rest.
        world.Seconds(PanelPop.Duration + 0.05f);
        RectangleF settings = RectTransform.Of(start.Find("SettingsCard")!).ScreenRect;
        RectangleF ready = RectTransform.Of(start.Find("ReadyCard")!).ScreenRect;
        // Screen rectangles count y downwards, so the upper card's bottom must lie strictly above
        // the lower card's top.
        Assert.True(settings.Y + settings.Height < ready.Y, $"the controls' card {settings} runs into the words' card {ready}");

        // Nothing but the panel itself and the volume controls on their card takes a tap.
        foreach (Graphic g in start.GetComponentsInChildren<Graphic>().Where(g => g.RaycastTarget && g.GameObject != start))
        {
            RectangleF r = RectTransform.Of(g.GameObject).ScreenRect;
            // The rectangle must lie inside the controls' card on all four sides. The panel itself
            // is left out above because it covers more and takes the tap that starts the run.
            Assert.True(r.X >= settings.X && r.Y >= settings.Y && r.X + r.Width <= settings.X + settings.Width && r.Y + r.Height <= settings.Y + settings.Height,
                $"'{g.GameObject.Name}' {r} takes taps outside the controls' card {settings}");
        }

        foreach (string name in new[] { "Hint", "HowTo" })
        {
            Text text = start.Find(name)!.GetComponent<Text>()!;
            RectangleF r = RectTransform.Of(text.GameObject).ScreenRect;
            // Only the vertical bounds are checked, with a pixel of slack at the bottom.
            Assert.True(r.Y >= ready.Y && r.Y + r.Height <= ready.Y + ready.Height + 1f, $"'{name}' {r} leaves its card {ready}");
            Assert.Equal(FontStyle.Bold, text.FontStyle);
            Assert.True(HouseStyle.Contrast(text.Color, HouseStyle.CardTop) >= 4.5f && HouseStyle.Contrast(text.Color, HouseStyle.CardBottom) >= 4.5f, $"'{name}' fails AA");
        }

        // The middle of the words' card is pressed to show that the words let the tap through to
        // the panel. Press and release get a frame each.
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
        Image shade = world.Menu.loadingPanel!.Find("Shade")!.GetComponent<Image>()!;
        // No frame has run since the button's call, so the panel must come up within that call.
        Assert.True(world.Menu.loadingPanel.ActiveSelf);
        Assert.Equal(HouseStyle.SceneDark, shade.Color);
        Assert.Equal(1f, shade.Color.A);
        RectangleF screen = new(0, 0, world.Host.ScreenWidth, world.Host.ScreenHeight);
        RectangleF covered = RectTransform.Of(shade.GameObject).ScreenRect;
        Assert.True(covered.X <= screen.X && covered.Y <= screen.Y && covered.X + covered.Width >= screen.Width && covered.Y + covered.Height >= screen.Height);

        world.Frames(3);
        Assert.Equal(SongstrikeScenes.Play, world.Host.Scenes.Active.BuildIndex);
        Image cover = world.Host.FindFirst<SceneFade>()!.GetComponent<Image>()!;
        // Borrowing the cover's own alpha leaves only red, green and blue to compare, as the fade
        // may already have begun.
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
        Assert.All(strip.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget, $"{g.GameObject.Name} takes taps"));

        world.Frames(1);
        // After one frame the card must still be growing; once the pop's duration has passed it
        // must be at full size.
        Assert.True(card.Transform.LocalScale.X < 1f);
        world.Seconds(PanelPop.Duration + 0.05f);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The lowest contrast of a text's colour with what the renderer draws under its glyphs: the world's sky (the
    /// camera's clear colour and the fog it fades into), then every graphic drawn before the text at that point, its
    /// sprite's pixels tinted, laid over it by its alpha.
    /// </summary>
    private static (float Worst, Color Behind) WorstContrastBehind(Host host, Text text)
    {
        // The list is in drawing order, so the items before the text's index are the ones that can
        // lie behind it.
        IReadOnlyList<UiDrawItem> items = host.Ui.CollectDrawList();
        int at = Enumerable.Range(0, items.Count).Single(i => items[i].Graphic == text);
        UiDrawItem item = items[at];
        // Either colour may be behind the text, so each point is tried on both and the worse
        // counts.
        Color[] skies = [host.Rendering.MainCamera!.ClearColor, host.Rendering.FogColor];
        (float Worst, Color Behind) result = (21f, Color.White);
        foreach (TextLayoutRun run in text.GetLayout().Where(static r => !string.IsNullOrWhiteSpace(r.Text)))
        {
            for (int gx = 0; gx < 12; gx++)
            {
                for (int gy = 0; gy < 5; gy++)
                {
                    // Samples the centres of a 12 by 5 grid over the run: a run 120 wide is read
                    // at 5, 15, up to 115. The local point is then scaled and moved to the window
                    // by the text's draw item.
                    var point = new System.Numerics.Vector2(
                        item.ScreenRect.X + ((run.X + (run.Width * (gx + 0.5f) / 12f)) * item.Scale.X),
                        item.ScreenRect.Y + ((run.Y + (run.Height * (gy + 0.5f) / 5f)) * item.Scale.Y));
                    foreach (Color sky in skies)
                    {
                        Color c = sky.WithAlpha(1f);
                        // Goes from back to front, as each layer is blended over the result of
                        // those before it; another order would give another colour.
                        for (int i = 0; i < at; i++)
                        {
                            // Only images on canvases outside world space are laid down; other
                            // graphics add nothing to the background.
                            if (items[i].Canvas.RenderMode != CanvasRenderMode.WorldSpace && items[i].Graphic is Image image && items[i].Contains(point))
                            {
                                Color top = ColourAt(image, items[i].ScreenRect, point);
                                c = Color.Lerp(c, top.WithAlpha(1f), top.A).WithAlpha(1f);
                            }
                        }

                        // The contrast uses the run's own colour, as one text may hold runs of
                        // several colours.
                        float ratio = HouseStyle.Contrast(text.ColorOf(run), c);
                        if (ratio < result.Worst)
                        {
                            // The background is kept with its ratio so that a failure can name the
                            // colour that caused it.
                            result = (ratio, c);
                        }
                    }
                }
            }
        }

        return result;
    }

    /// <summary>The colour an image draws at a window pixel: its tint times its sprite's texel there; clear outside what it draws.</summary>
    private static Color ColourAt(Image image, RectangleF rect, System.Numerics.Vector2 point)
    {
        // Gives the part of the rectangle the image really fills and the fraction of the sprite
        // shown there.
        image.GetDrawGeometry(rect, out RectangleF draw, out RectangleF fraction);
        // The size checks also keep the divisions below from meeting zero. An alpha of 0 leaves
        // the caller's blend unchanged.
        if (!draw.Contains(point.X, point.Y) || draw.Width <= 0f || draw.Height <= 0f)
        {
            return Color.White.WithAlpha(0f);
        }

        if (image.Sprite is not { } sprite)
        {
            // Without a sprite the image is a flat fill of its tint.
            return image.DrawColor;
        }

        // Sprites are read with y from the top of their rectangle, as the renderer draws them.
        float u = fraction.X + (fraction.Width * (point.X - draw.X) / draw.Width);
        float v = fraction.Y + (fraction.Height * (point.Y - draw.Y) / draw.Height);
        Texture2D texture = sprite.Texture;
        // Cutting to a whole texel can land one past the end: a point at the right edge of a
        // sprite that reaches the side of a 64-wide texture gives 64, which is clamped to 63.
        int x = Math.Clamp((int)(sprite.Rect.X + (u * sprite.Rect.Width)), 0, texture.Width - 1);
        int y = Math.Clamp((int)(sprite.Rect.Y + (v * sprite.Rect.Height)), 0, texture.Height - 1);
        // Pixels lie row by row at four bytes each: in a 64-wide texture, x 2 and y 1 start at
        // byte (64 + 2) * 4 = 264.
        int p = ((y * texture.Width) + x) * 4;
        byte[] px = texture.Pixels;
        return Color.FromBytes(px[p], px[p + 1], px[p + 2], px[p + 3]) * image.DrawColor;
    }

    /// <summary>
    /// Takes only the holder's direct children that carry a Button, so buttons nested deeper are
    /// not judged. They come back in child order, which the caller may compare with the order it
    /// expects.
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
        // The panel must be hidden when passed in, as it is being shown that starts the pop.
        panel.SetActive(true);
        world.Frames(1);
        Assert.True(panel.GetComponent<Image>()!.Color.A < HouseStyle.Shade.A);
        // The first child stands for the panel's contents; the panel itself only fades.
        Assert.True(panel.Transform.GetChild(0).LocalScale.X < 1f);
        world.Seconds(PanelPop.Duration + 0.05f);
        Assert.Equal(HouseStyle.Shade.A, panel.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(1f, panel.Transform.GetChild(0).LocalScale.X, 3);
    }

    [Fact]
    public void A_scene_fades_in_from_dark_without_taking_a_tap_then_its_cover_goes()
    {
        MenuWorld world = MenuWorld.Create();
        world.Host.Scenes.LoadScene(SongstrikeScenes.Menu);
        // Leaves time for the scene to load and its cover to appear, yet little enough that the
        // cover is still mostly opaque.
        world.Frames(2);
        SceneFade fade = world.Host.FindFirst<SceneFade>()!;
        Image cover = fade.GetComponent<Image>()!;
        Assert.True(fade.GameObject.ActiveInHierarchy);
        Assert.False(cover.RaycastTarget);
        Assert.True(cover.Color.A > 0.5f, $"cover alpha {cover.Color.A} on the first frames");

        world.Seconds(SceneFade.Duration + 0.05f);
        // A finished cover must be inactive, not merely clear.
        Assert.False(fade.GameObject.ActiveInHierarchy);
    }
}
