using System.Numerics;
using Raylib_cs;
using Songstrike.Desktop.Rendering;
using Songstrike.Engine;
using EngineColor = Songstrike.Engine.Color;
using Image = Songstrike.Engine.Image;

namespace Songstrike.Desktop;

/// <summary>
/// Draws the UI canvases in their draw order, then the immediate-mode GUI's recorded commands, over the
/// world. Sprites are read with y from the top of their rectangle, as the engine's image geometry gives them.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Host host;
    private readonly TextureCache textures;
    private readonly FontSet fonts;

    public UiRenderer(Host host, TextureCache textures, FontSet fonts)
    {
        this.host = host;
        this.textures = textures;
        this.fonts = fonts;
    }

    public void Draw()
    {
        foreach (UiDrawItem item in host.Ui.CollectDrawList())
        {
            if (item.Clipped)
            {
                BeginClip(item.ClipRect);
            }

            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.ScreenRect);
                    break;
                case Text text:
                    DrawText(text, item);
                    break;
            }

            if (item.Clipped)
            {
                Raylib.EndScissorMode();
            }
        }

        DrawGui();
    }

    private void DrawImage(Image image, RectangleF rect)
    {
        image.GetDrawGeometry(rect, out RectangleF draw, out RectangleF fraction);
        if (draw.Width <= 0 || draw.Height <= 0)
        {
            return;
        }

        Raylib_cs.Color tint = WorldRenderer.ToRl(image.DrawColor);
        if (image.Sprite is not { } sprite || sprite.IsDestroyed)
        {
            Raylib.DrawRectangleRec(Rl(draw), tint);
            return;
        }

        RectangleF r = sprite.Rect;
        var source = new Rectangle(r.X + (fraction.X * r.Width), r.Y + (fraction.Y * r.Height), fraction.Width * r.Width, fraction.Height * r.Height);
        Raylib.DrawTexturePro(textures.Get(sprite.Texture), source, Rl(draw), Vector2.Zero, 0f, tint);
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        foreach (TextLayoutRun run in text.GetLayout())
        {
            if (string.IsNullOrEmpty(run.Text))
            {
                continue;
            }

            var position = new Vector2(item.ScreenRect.X + (run.X * item.Scale.X), item.ScreenRect.Y + (run.Y * item.Scale.Y));
            float size = run.FontSize * item.Scale.Y;
            Raylib.DrawTextEx(fonts.For(run.Style), run.Text, position, size, 0f, WorldRenderer.ToRl(text.ColorOf(run)));
        }
    }

    private void DrawGui()
    {
    }

    private static Vector2 Align(RectangleF rect, Vector2 size, TextAnchor anchor)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + ((rect.Width - size.X) / 2f), _ => rect.XMax - size.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + ((rect.Height - size.Y) / 2f), _ => rect.YMax - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    private static void BeginClip(RectangleF clip) =>
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private static Rectangle Rl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
