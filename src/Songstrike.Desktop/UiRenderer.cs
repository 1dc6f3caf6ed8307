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

    /// <summary>The view the world was drawn with this frame; world-space canvases are placed through it.</summary>
    public Camera3D? WorldCamera { get; set; }

    /// <summary>
    /// Read with WorldEye after the WorldCamera null check, so values left from an earlier frame do
    /// no harm while there is no camera. Both are in engine space, before Space.Point.
    /// </summary>
    public Vector3 WorldForward { get; set; }

    public Vector3 WorldEye { get; set; }

    /// <summary>Draws the UI; with <paramref name="layoutOnly"/>, only what the layout places (no <see cref="WorldAnchored"/> graphic, no immediate-mode GUI).</summary>
    public void Draw(bool layoutOnly = false)
    {
        IReadOnlyList<UiDrawItem> items = host.Ui.CollectDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (layoutOnly && item.Graphic.GameObject.GetComponent<WorldAnchored>() is not null)
            {
                continue;
            }

            if (item.Canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                DrawInWorld(item);
                continue;
            }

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

        if (!layoutOnly)
        {
            DrawGui();
        }
    }

    /// <summary>
    /// A graphic of a world-space canvas (health bars over enemies): its corners are projected to the window
    /// and it is drawn there, facing the player, over the world.
    /// </summary>
    private void DrawInWorld(in UiDrawItem item)
    {
        if (WorldCamera is not Camera3D camera)
        {
            return;
        }

        Vector3 a = item.Canvas.ItemPointToWorld(new Vector2(item.ScreenRect.X, item.ScreenRect.Y));
        Vector3 b = item.Canvas.ItemPointToWorld(new Vector2(item.ScreenRect.XMax, item.ScreenRect.YMax));
        // Depth of the rectangle's midpoint along the view. A point behind the eye can still
        // project to window coordinates, so it must be rejected before projection: depth 5 goes
        // on, depth -5 stops here.
        if (Vector3.Dot(((a + b) / 2f) - WorldEye, WorldForward) <= 0.1f)
        {
            return;
        }

        Vector2 pa = Raylib.GetWorldToScreen(Space.Point(a), camera);
        Vector2 pb = Raylib.GetWorldToScreen(Space.Point(b), camera);
        // Projection may swap the corners' order, so the smaller coordinates and absolute
        // differences rebuild a positive rectangle: (300, 200) and (260, 190) give X 260, Y 190,
        // 40 by 10.
        var rect = new RectangleF(MathF.Min(pa.X, pb.X), MathF.Min(pa.Y, pb.Y), MathF.Abs(pb.X - pa.X), MathF.Abs(pb.Y - pa.Y));
        // Drops what is under half a pixel, and what is wider than four screens, as a graphic very
        // near the eye can become.
        if (rect.Width < 0.5f || rect.Height < 0.5f || rect.Width > host.ScreenWidth * 4)
        {
            return;
        }

        switch (item.Graphic)
        {
            case Image image:
                DrawImage(image, rect);
                break;
            case Text text:
                // Text layout stays in canvas units, so it needs the ratio too: 100 units
                // projected to 40 pixels scale by 0.4. The 1e-3 floor prevents division by zero.
                var scale = new Vector2(rect.Width / Math.Max(item.ScreenRect.Width, 1e-3f), rect.Height / Math.Max(item.ScreenRect.Height, 1e-3f));
                DrawText(text, item with { ScreenRect = rect, Scale = scale });
                break;
        }
    }

    private void DrawImage(Image image, RectangleF rect)
    {
        image.GetDrawGeometry(rect, out RectangleF draw, out RectangleF fraction);
        if (draw.Width <= 0 || draw.Height <= 0)
        {
            return;
        }

        // Layout ignores rotation; drawing honours the object's turn about the screen's normal (stars, spinners).
        // The canvas is y up and the window y down, so a counter-clockwise turn draws clockwise-negative.
        float angle = -Rotations.SignedAngle(image.Transform.EulerAngles.Z);
        // Raylib puts the origin point at dest's position and turns about it, hence centre plus
        // half size: X 10 and width 40 give centre 30, origin 20, and an unturned left edge back
        // at 10.
        var centre = new Vector2(draw.X + (draw.Width / 2f), draw.Y + (draw.Height / 2f));
        var dest = new Rectangle(centre.X, centre.Y, draw.Width, draw.Height);
        var origin = new Vector2(draw.Width / 2f, draw.Height / 2f);
        Raylib_cs.Color tint = WorldRenderer.ToRl(image.DrawColor);
        if (image.Sprite is not { } sprite || sprite.IsDestroyed)
        {
            Raylib.DrawRectanglePro(dest, origin, angle, tint);
            return;
        }

        RectangleF r = sprite.Rect;
        // Maps the drawn fraction into the sprite's part of its texture: a rect at X 64, width 32,
        // with fraction 0.5 and 0.5, reads from 80 for 16 texels.
        var source = new Rectangle(r.X + (fraction.X * r.Width), r.Y + (fraction.Y * r.Height), fraction.Width * r.Width, fraction.Height * r.Height);
        Raylib.DrawTexturePro(textures.Get(sprite.Texture), source, dest, origin, angle, tint);
    }

    /// <summary>
    /// The directions an outline is drawn in around a text: the four diagonals reach every side of a glyph, and each
    /// copy is a blended pass over the glyphs' quads, which software GL pays for in fill (eight cost 3 % of a run's CPU).
    /// </summary>
    private static readonly Vector2[] OutlineDirections = [new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f)];

    private void DrawText(Text text, in UiDrawItem item)
    {
        IReadOnlyList<TextLayoutRun> runs = text.GetLayout();
        Outline? outline = text.GetComponent<Outline>() is { Enabled: true, EffectDistance: > 0f } o ? o : null;
        for (int i = 0; i < runs.Count; i++)
        {
            TextLayoutRun run = runs[i];
            if (string.IsNullOrEmpty(run.Text))
            {
                continue;
            }

            var position = new Vector2(item.ScreenRect.X + (run.X * item.Scale.X), item.ScreenRect.Y + (run.Y * item.Scale.Y));
            float size = run.FontSize * item.Scale.Y;
            Font font = fonts.For(run.Style);
            if (outline is not null)
            {
                // The edge first, the glyphs over it; at least a pixel out, or a small window would lose it.
                float reach = MathF.Max(1f, outline.EffectDistance * item.Scale.Y);
                Raylib_cs.Color edge = WorldRenderer.ToRl(outline.ColorFor(text, run));
                foreach (Vector2 direction in OutlineDirections)
                {
                    Raylib.DrawTextEx(font, run.Text, position + (direction * reach), size, 0f, edge);
                }
            }

            Raylib.DrawTextEx(font, run.Text, position, size, 0f, WorldRenderer.ToRl(text.ColorOf(run)));
        }
    }

    private void DrawGui()
    {
        IReadOnlyList<GuiCommand> commands = host.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            GuiCommand c = commands[i];
            BeginClip(c.Clip);
            if (c.Color.A > 0)
            {
                Raylib.DrawRectangleRec(Rl(c.Rect), WorldRenderer.ToRl(c.Color));
            }

            if (!string.IsNullOrEmpty(c.Text))
            {
                Font font = fonts.For(FontStyle.Normal);
                // Measured with the same font, size and zero spacing as the draw call below; if
                // they differed, centred and right-aligned text would shift.
                Vector2 size = Raylib.MeasureTextEx(font, c.Text, c.FontSize, 0f);
                Vector2 at = Align(c.ContentRect, size, c.Alignment);
                Raylib.DrawTextEx(font, c.Text, at, c.FontSize, 0f, WorldRenderer.ToRl(c.TextColor));
            }

            Raylib.EndScissorMode();
        }
    }

    private static Vector2 Align(RectangleF rect, Vector2 size, TextAnchor anchor)
    {
        // Relies on TextAnchor's numeric order, three columns to a row: value 5 gives column 2,
        // row 1, so right-aligned and vertically centred.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + ((rect.Width - size.X) / 2f), _ => rect.XMax - size.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + ((rect.Height - size.Y) / 2f), _ => rect.YMax - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    private static void BeginClip(RectangleF clip) =>
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private static Rectangle Rl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
