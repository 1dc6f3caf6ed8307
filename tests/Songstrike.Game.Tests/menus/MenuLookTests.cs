using Songstrike.Engine;
using Songstrike.Game.Scenes;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Tests.Menus;

public sealed class MenuLookTests
{
    // WCAG contrast of two opaque colours: 1 (none) to 21 (black on white).
    private static double Contrast(Color a, Color b)
    {
        static double Lum(Color c)
        {
            static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
        }

        double la = Lum(a), lb = Lum(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // What a mark tinted <paramref name="mark"/> (alpha included) shows over the opaque <paramref name="under"/>.
    private static Color Over(Color mark, Color under) =>
        new(under.R + ((mark.R - under.R) * mark.A), under.G + ((mark.G - under.G) * mark.A), under.B + ((mark.B - under.B) * mark.A));

    // The middle pixel of a bar's picture: the colour a mark on the row stands on.
    private static Color Middle(Sprite bar)
    {
        Texture2D t = bar.Texture;
        int i = (((t.Height / 2) * t.Width) + (t.Width / 2)) * 4;
        return new Color(t.Pixels[i] / 255f, t.Pixels[i + 1] / 255f, t.Pixels[i + 2] / 255f);
    }

    private static GameObject Child(GameObject parent, string name) => parent.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    [Fact]
    public void BEST_the_artist_and_the_empty_stars_stand_out_on_the_selected_row_as_on_the_others()
    {
        MenuWorld world = MenuWorld.Opened();
        SongItemController selected = world.Row(0);
        SongItemController other = world.Row(1);
        world.Frames(1);

        Graphic[] Marks(SongItemController row) =>
        [
            Child(row.ObScore!, "Best").GetComponent<Text>()!,
            row.nameSinger!,
            Child(row.starEarnedObject!, "Star0").GetComponent<Image>()!,
        ];

        Color orange = Middle(MenuArt.SelectedBar);
        Color blue = Middle(MenuArt.UnlockBar);
        double[] onSelected = Marks(selected).Select(m => Contrast(Over(m.Color, orange), orange)).ToArray();
        double[] onOther = Marks(other).Select(m => Contrast(Over(m.Color, blue), blue)).ToArray();

        // The empty star is a faint socket on purpose; the texts must read.
        Assert.All(onSelected.Take(2), c => Assert.True(c >= 4.5, $"text contrast {c:0.00} on the orange row"));
        Assert.True(onSelected[2] >= onOther[2], $"empty star {onSelected[2]:0.00} on orange, {onOther[2]:0.00} on blue");

        // Selecting another row gives the first its usual colours back.
        Color[] usual = Marks(other).Select(m => m.Color).ToArray();
        world.Click(other.RowButton!);
        world.Frames(1);
        Assert.Equal(usual, Marks(selected).Select(m => m.Color));
        Assert.NotEqual(usual, Marks(other).Select(m => m.Color));
    }

    [Fact]
    public void The_now_playing_title_fades_out_under_the_bar_s_rounded_ends_and_is_clipped_inside_them()
    {
        MenuWorld world = MenuWorld.Opened();
        GameObject bar = world.Host.FindObject("TitleBar")!;
        Image fade = Child(bar, "EndFade").GetComponent<Image>()!;
        RectTransform clip = RectTransform.Of(Child(bar, "Clip"));

        // Drawn after the title, so it lies over it.
        Assert.True(fade.Transform.SiblingIndex > clip.Transform.SiblingIndex);
        Assert.Same(clip.Transform, world.List.nameSong!.Transform.Parent);
        Assert.NotNull(clip.GameObject.GetComponent<RectMask>());
        Assert.True(clip.Width < RectTransform.Of(bar).Width);

        Texture2D t = fade.Sprite!.Texture;
        byte Alpha(int x) => t.Pixels[((((t.Height / 2) * t.Width) + x) * 4) + 3];
        Assert.Equal(255, Alpha(4));
        Assert.Equal(255, Alpha(t.Width - 5));
        Assert.Equal(0, Alpha(t.Width / 2));
        Assert.InRange(Alpha(36), 40, 215);
    }
}
