/*
 * Turns the entry tree recorded in one pass into pixel rectangles. ImmediateGui.EndPass calls
 * Measure on the root, then Place with the window rectangle and the same spacing, and Emit draws
 * from the results. Measure builds size limits through SumChildren and ApplyOptions; Place divides
 * real space through PlaceRow, Distribute and Across, recursing into the children. The class keeps
 * no state: everything is written into the entries, and Place rewrites a scroll view's
 * ContentSize, so it must run exactly once after each Measure.
 */
namespace Songstrike.Engine;

/// <summary>
/// The automatic layout of one pass, run once all calls are recorded: sizes bottom-up, then rectangles
/// top-down. Along a group's direction children get their preferred size; spare room goes to flexible spaces
/// when there are any, else shared among the children that stretch; too little room shrinks every child from
/// its preferred toward its minimum size alike. Across the direction a stretching child fills the group and
/// any other keeps its preferred size. Children sit at the group's top left; areas lie outside the flow.
/// </summary>
internal static class GuiLayout
{
    /// <summary>
    /// Children come first because a group's limits are built from theirs. The maximum of a group
    /// or control stays at the infinity set by GuiEntry.Reset unless a fixed size or an option caps
    /// it.
    /// </summary>
    public static void Measure(GuiEntry e, float spacing, ITextMeasurer measurer)
    {
        foreach (GuiEntry child in e.Children)
        {
            Measure(child, spacing, measurer);
        }

        GuiPadding pad = e.Style.Padding;
        switch (e.Kind)
        {
            case GuiEntryKind.Control:
                int lines = 1;
                // Null text is 0 wide but still counts as one line high.
                float textW = e.Text is null ? 0 : MeasureLines(e.Text, e.Style.FontSize, measurer, out lines);
                float lineH = measurer.LineHeight(e.Style.FontSize);
                e.PrefW = e.MinW = textW + pad.Horizontal;
                e.PrefH = e.MinH = (lineH * lines) + pad.Vertical;
                if (e.Command == GuiCommandKind.TextField)
                {
                    // An empty field still shows a usable box.
                    e.PrefW = Math.Max(e.PrefW, (lineH * 4) + pad.Horizontal);
                    // Long text must not force the field wide. With a line height of 16 and 8 of
                    // horizontal padding, the preferred width is at least 72 and the minimum at
                    // most 24.
                    e.MinW = Math.Min(e.MinW, pad.Horizontal + lineH);
                }

                e.StretchW = e.Style.StretchWidth;
                e.StretchH = e.Style.StretchHeight;
                break;
            case GuiEntryKind.Space:
                // The sizes were already set by ImmediateGui.Space, which knows the direction of
                // the enclosing group.
                e.StretchW = e.StretchH = false;
                break;
            case GuiEntryKind.FlexibleSpace:
                // Keeps the zero sizes from Reset, so it gets room only from what Distribute has
                // left over.
                break;
            case GuiEntryKind.Horizontal:
                SumChildren(e, spacing, horizontal: true);
                e.StretchW = e.Style.StretchWidth;
                e.StretchH = e.Style.StretchHeight;
                break;
            case GuiEntryKind.Vertical:
            case GuiEntryKind.Root:
            case GuiEntryKind.Area:
                SumChildren(e, spacing, horizontal: false);
                e.StretchW = e.Style.StretchWidth;
                e.StretchH = e.Style.StretchHeight;
                break;
            case GuiEntryKind.ScrollView:
                SumChildren(e, spacing, horizontal: false);
                // Saved before the minimum is cleared and the options change PrefH: a view limited
                // to 100 high still knows that its content needs 400. Padding is included until
                // Place removes it.
                e.ContentSize = new System.Numerics.Vector2(e.PrefW, e.PrefH);
                // A scroll view can be as small as anyone likes: that is what scrolling is for.
                e.MinW = e.MinH = 0;
                e.StretchW = e.Style.StretchWidth;
                e.StretchH = e.Style.StretchHeight;
                break;
        }

        // Comes last so that fixed sizes and options override what the content asked for.
        ApplyOptions(e);
    }

    public static void Place(GuiEntry e, RectangleF rect, RectangleF clip, float spacing)
    {
        e.Rect = rect;
        e.Clip = clip;
        GuiPadding pad = e.Style.Padding;
        // Padding larger than the rectangle leaves an empty content box instead of a negative
        // size.
        var content = new RectangleF(rect.X + pad.Left, rect.Y + pad.Top, Math.Max(0, rect.Width - pad.Horizontal), Math.Max(0, rect.Height - pad.Vertical));
        switch (e.Kind)
        {
            case GuiEntryKind.Horizontal:
                PlaceRow(e, content, clip, spacing, horizontal: true);
                break;
            case GuiEntryKind.Vertical:
            case GuiEntryKind.Root:
            case GuiEntryKind.Area:
                // Among these kinds only an area narrows the clip to its own rectangle. Children
                // that overflow a row or column stay visible up to the clip it was given.
                RectangleF inner = e.Kind == GuiEntryKind.Area ? Intersect(clip, rect) : clip;
                e.Clip = e.Kind == GuiEntryKind.Area ? inner : clip;
                PlaceRow(e, content, inner, spacing, horizontal: false);
                break;
            case GuiEntryKind.ScrollView:
                // Content keeps its preferred height and is at least as wide as the view; it moves by the scroll position.
                float contentW = Math.Max(content.Width, e.ContentSize.X - pad.Horizontal);
                // With exactly the preferred height there is no spare room, so flexible spaces and
                // stretching children gain nothing along the scroll direction.
                float contentH = e.ContentSize.Y - pad.Vertical;
                // From here on the size excludes padding, which makes it comparable with View when
                // scroll limits and thumb sizes are worked out.
                e.ContentSize = new System.Numerics.Vector2(contentW, contentH);
                e.View = content;
                var moved = new RectangleF(content.X - e.Scroll.X, content.Y - e.Scroll.Y, contentW, contentH);
                // Children are clipped to the view, while the entry's own Clip stays the outer one
                // for its background and scrollbars.
                PlaceRow(e, moved, Intersect(clip, content), spacing, horizontal: false);
                break;
        }
    }

    /// <summary>
    /// Rectangles that do not overlap give a zero size, not a negative one: spans 0 to 10 and 20 to
    /// 30 give x 20, width 0.
    /// </summary>
    public static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float xMax = Math.Min(a.XMax, b.XMax), yMax = Math.Min(a.YMax, b.YMax);
        return new RectangleF(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    /// <summary>
    /// Sizes the children along the direction with Distribute, then walks a cursor over them.
    /// Floating areas neither move the cursor nor count towards the gaps.
    /// </summary>
    private static void PlaceRow(GuiEntry e, RectangleF content, RectangleF clip, float spacing, bool horizontal)
    {
        int flowing = 0;
        foreach (GuiEntry child in e.Children)
        {
            if (!child.IsFloating)
            {
                flowing++;
            }
        }

        // Gaps lie only between flowing children: three of them in 100 pixels with spacing 4 share
        // 92. Spaces count too, so a Space has a gap on both sides.
        float along = (horizontal ? content.Width : content.Height) - (spacing * Math.Max(0, flowing - 1));
        Distribute(e.Children, along, horizontal);
        float cursor = horizontal ? content.X : content.Y;
        foreach (GuiEntry child in e.Children)
        {
            if (child.IsFloating)
            {
                // An area is placed by its own rectangle, measured from the top left of what holds it.
                RectangleF r = child.AreaRect;
                Place(child, new RectangleF(content.X + r.X, content.Y + r.Y, r.Width, r.Height), clip, spacing);
                continue;
            }

            float across = horizontal ? content.Height : content.Width;
            float size = horizontal
                ? Across(child.StretchH, child.MinH, child.PrefH, child.MaxH, across)
                : Across(child.StretchW, child.MinW, child.PrefW, child.MaxW, across);
            RectangleF rect = horizontal
                ? new RectangleF(cursor, content.Y, child.Assigned, size)
                : new RectangleF(content.X, cursor, size, child.Assigned);
            Place(child, rect, clip, spacing);
            cursor += child.Assigned + spacing;
        }
    }

    /// <summary>
    /// Without stretch, a child preferring 100 with minimum 20 gets 60 when 60 is available, and 20
    /// when only 10 is, so it may overflow. The inner Max keeps Math.Clamp from throwing on a
    /// maximum below the minimum.
    /// </summary>
    private static float Across(bool stretch, float min, float pref, float max, float available) =>
        stretch ? Math.Clamp(available, min, Math.Max(min, max)) : Math.Min(pref, Math.Max(available, min));

    /// <summary>
    /// Writes each flowing child's Assigned size; gaps must already be taken out of available.
    /// </summary>
    private static void Distribute(List<GuiEntry> children, float available, bool horizontal)
    {
        float sumPref = 0, sumMin = 0;
        int flexible = 0;
        foreach (GuiEntry c in children)
        {
            if (c.IsFloating)
            {
                continue;
            }

            sumPref += horizontal ? c.PrefW : c.PrefH;
            sumMin += horizontal ? c.MinW : c.MinH;
            flexible += c.Kind == GuiEntryKind.FlexibleSpace ? 1 : 0;
        }

        if (available < sumPref)
        {
            // Preferred sizes 100 and 60 with minimums 40 and 60 in 130 pixels give k = 30 / 60 =
            // 0.5, so 70 and 60. Below the summed minimums k is 0 and the children overflow; equal
            // sums would divide by zero.
            float k = sumPref > sumMin ? Math.Clamp((available - sumMin) / (sumPref - sumMin), 0, 1) : 0;
            foreach (GuiEntry c in children)
            {
                float min = horizontal ? c.MinW : c.MinH, pref = horizontal ? c.PrefW : c.PrefH;
                c.Assigned = min + ((pref - min) * k);
            }

            return;
        }

        float extra = available - sumPref;
        foreach (GuiEntry c in children)
        {
            c.Assigned = horizontal ? c.PrefW : c.PrefH;
        }

        if (flexible > 0)
        {
            foreach (GuiEntry c in children)
            {
                if (c.Kind == GuiEntryKind.FlexibleSpace)
                {
                    // Two flexible spaces with 90 to spare get 45 each, and stretching children
                    // get nothing.
                    c.Assigned += extra / flexible;
                }
            }

            return;
        }

        // Share the spare room among stretching children; one that reaches its maximum leaves its share to the rest.
        for (int round = 0; round < children.Count && extra > 1e-3f; round++)
        {
            int takers = 0;
            foreach (GuiEntry c in children)
            {
                if (Takes(c, horizontal))
                {
                    takers++;
                }
            }

            if (takers == 0)
            {
                return;
            }

            // Fixed for the whole round, so child order does not matter. With 100 to spare and two
            // takers, one with room for 20, the first round gives 20 and 50 and the second gives
            // the other 30. Each round uses up the room or fills a child, so one round per child
            // is enough.
            float share = extra / takers;
            foreach (GuiEntry c in children)
            {
                if (Takes(c, horizontal))
                {
                    float room = (horizontal ? c.MaxW : c.MaxH) - c.Assigned;
                    float given = Math.Min(share, room);
                    c.Assigned += given;
                    extra -= given;
                }
            }
        }
    }

    /// <summary>
    /// The tolerance stops a child that is at its maximum but for float rounding from taking
    /// another share.
    /// </summary>
    private static bool Takes(GuiEntry c, bool horizontal) =>
        !c.IsFloating && (horizontal ? c.StretchW && c.Assigned < c.MaxW - 1e-3f : c.StretchH && c.Assigned < c.MaxH - 1e-3f);

    /// <summary>
    /// Adds sizes along the direction and takes the largest across it. A row of widths 30 and 50
    /// with spacing 4 and 4 of padding is 88 wide. Areas are skipped, so they never enlarge their
    /// holder.
    /// </summary>
    private static void SumChildren(GuiEntry e, float spacing, bool horizontal)
    {
        float minAlong = 0, prefAlong = 0, minAcross = 0, prefAcross = 0;
        int n = 0;
        foreach (GuiEntry c in e.Children)
        {
            if (c.IsFloating)
            {
                continue;
            }

            n++;
            minAlong += horizontal ? c.MinW : c.MinH;
            prefAlong += horizontal ? c.PrefW : c.PrefH;
            minAcross = Math.Max(minAcross, horizontal ? c.MinH : c.MinW);
            prefAcross = Math.Max(prefAcross, horizontal ? c.PrefH : c.PrefW);
        }

        float gaps = spacing * Math.Max(0, n - 1);
        GuiPadding pad = e.Style.Padding;
        if (horizontal)
        {
            e.MinW = minAlong + gaps + pad.Horizontal;
            e.PrefW = prefAlong + gaps + pad.Horizontal;
            e.MinH = minAcross + pad.Vertical;
            e.PrefH = prefAcross + pad.Vertical;
        }
        else
        {
            e.MinH = minAlong + gaps + pad.Vertical;
            e.PrefH = prefAlong + gaps + pad.Vertical;
            e.MinW = minAcross + pad.Horizontal;
            e.PrefW = prefAcross + pad.Horizontal;
        }
    }

    /// <summary>
    /// The style's fixed size goes first so that options given in the call can override it. It
    /// replaces the content size, padding included.
    /// </summary>
    private static void ApplyOptions(GuiEntry e)
    {
        if (e.Style.FixedWidth > 0)
        {
            e.MinW = e.PrefW = e.MaxW = e.Style.FixedWidth;
            e.StretchW = false;
        }

        if (e.Style.FixedHeight > 0)
        {
            e.MinH = e.PrefH = e.MaxH = e.Style.FixedHeight;
            e.StretchH = false;
        }

        Limit(ref e.MinW, ref e.PrefW, ref e.MaxW, ref e.StretchW, e.OptW, e.OptMinW, e.OptMaxW, e.OptExpandW);
        Limit(ref e.MinH, ref e.PrefH, ref e.MaxH, ref e.StretchH, e.OptH, e.OptMinH, e.OptMaxH, e.OptExpandH);
    }

    /// <summary>
    /// Applies the options for one axis in order, so later ones win; NaN, or -1 for expand, means
    /// not given.
    /// </summary>
    private static void Limit(ref float min, ref float pref, ref float max, ref bool stretch, float exact, float optMin, float optMax, int expand)
    {
        if (!float.IsNaN(exact))
        {
            min = pref = max = Math.Max(0, exact);
            stretch = false;
        }

        if (!float.IsNaN(optMin))
        {
            // Replaces the content's minimum and so may also lower it, letting a control shrink
            // below its text.
            min = Math.Max(0, optMin);
            pref = Math.Max(pref, min);
            max = Math.Max(max, min);
        }

        if (!float.IsNaN(optMax))
        {
            // The maximum wins a conflict: minimum 100 with maximum 60 ends with all three at 60.
            max = Math.Max(0, optMax);
            pref = Math.Min(pref, max);
            min = Math.Min(min, max);
        }

        if (expand >= 0)
        {
            // Can turn stretching back on after an exact size, but equal limits still hold the
            // size.
            stretch = expand == 1;
        }
    }

    /// <summary>
    /// Returns the widest line. Empty text counts as one line, and a trailing newline adds an empty
    /// one.
    /// </summary>
    private static float MeasureLines(string text, float fontSize, ITextMeasurer measurer, out int lines)
    {
        lines = 0;
        float width = 0;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            ReadOnlySpan<char> line = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            width = Math.Max(width, measurer.MeasureWidth(line, fontSize, FontStyle.Normal));
            lines++;
            if (end < 0)
            {
                return width;
            }

            start = end + 1;
        }
    }
}
