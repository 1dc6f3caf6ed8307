namespace Songstrike.Engine;

/// <summary>
/// Breaks runs into lines and places them in a box: explicit line breaks always, spaces when a line would
/// grow past the wrap width (a word wider than the box keeps a line of its own), leading spaces of a wrapped
/// line dropped, and trailing spaces left out of a line's width so alignment looks right.
/// </summary>
internal static class TextLayouter
{
    private struct Piece
    {
        public int Run;
        public int Start;
        public int Length;
        public float X;
        public float Width;
    }

    private struct Line
    {
        public int FirstPiece;
        public float Width;
        public float Height;
    }

    /// <summary>
    /// Lays <paramref name="runs"/> out into <paramref name="output"/> (cleared first) inside a box of
    /// <paramref name="boxWidth"/> x <paramref name="boxHeight"/>; returns the size the text takes.
    /// </summary>
    public static (float Width, float Height) Layout(
        IReadOnlyList<TextRun> runs, FontStyle baseStyle, float baseSize, float lineSpacing, bool wrap,
        float boxWidth, float boxHeight, TextAnchor alignment, ITextMeasurer measurer, List<TextLayoutRun>? output)
    {
        var pieces = new List<Piece>();
        var lines = new List<Line>();
        float x = 0, trailingSpace = 0, lineSize = 0;
        bool wrapped = false;
        lines.Add(new Line { FirstPiece = 0 });

        void EndLine(bool byWrap)
        {
            Line line = lines[^1];
            line.Width = x - trailingSpace;
            line.Height = measurer.LineHeight(lineSize > 0 ? lineSize : baseSize) * lineSpacing;
            lines[^1] = line;
            lines.Add(new Line { FirstPiece = pieces.Count });
            x = 0;
            trailingSpace = 0;
            lineSize = 0;
            wrapped = byWrap;
        }

        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            string text = run.Text;
            FontStyle style = run.Style | baseStyle;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    lineSize = Math.Max(lineSize, run.FontSize);
                    EndLine(byWrap: false);
                    i++;
                    continue;
                }

                bool space = text[i] == ' ';
                int end = i;
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == space)
                {
                    end++;
                }

                float w = measurer.MeasureWidth(text.AsSpan(i, end - i), run.FontSize, style);
                if (space && x == 0 && wrapped)
                {
                    i = end;
                    continue;
                }

                if (!space && wrap && x > 0 && x - trailingSpace + w > boxWidth + 1e-3f)
                {
                    EndLine(byWrap: true);
                }

                Append(pieces, lines[^1].FirstPiece, r, i, end - i, x, w);
                x += w;
                trailingSpace = space ? trailingSpace + w : 0;
                lineSize = Math.Max(lineSize, run.FontSize);
                i = end;
            }
        }

        Line last = lines[^1];
        last.Width = x - trailingSpace;
        last.Height = measurer.LineHeight(lineSize > 0 ? lineSize : baseSize) * lineSpacing;
        lines[^1] = last;

        float width = 0, height = 0;
        foreach (Line line in lines)
        {
            width = Math.Max(width, line.Width);
            height += line.Height;
        }

        if (output is null)
        {
            return (width, height);
        }

        output.Clear();
        (float hAlign, float vAlign) = Fractions(alignment);
        float top = (boxHeight - height) * vAlign;
        for (int l = 0; l < lines.Count; l++)
        {
            Line line = lines[l];
            int endPiece = l + 1 < lines.Count ? lines[l + 1].FirstPiece : pieces.Count;
            float left = (boxWidth - line.Width) * hAlign;
            for (int p = line.FirstPiece; p < endPiece; p++)
            {
                Piece piece = pieces[p];
                TextRun run = runs[piece.Run];
                float glyph = measurer.LineHeight(run.FontSize);
                output.Add(new TextLayoutRun(
                    run.Text.Substring(piece.Start, piece.Length), left + piece.X, top + line.Height - glyph,
                    piece.Width, glyph, run.FontSize, run.Style | baseStyle, run.Color));
            }

            top += line.Height;
        }

        return (width, height);
    }

    /// <summary>Horizontal and vertical placement of an alignment as fractions of the free space (y down).</summary>
    public static (float H, float V) Fractions(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Adds a token to the line, joining it to the previous piece when it continues the same run.</summary>
    private static void Append(List<Piece> pieces, int lineStart, int run, int start, int length, float x, float width)
    {
        if (pieces.Count > lineStart && pieces[^1] is { } prev && prev.Run == run && prev.Start + prev.Length == start)
        {
            prev.Length += length;
            prev.Width += width;
            pieces[^1] = prev;
            return;
        }

        pieces.Add(new Piece { Run = run, Start = start, Length = length, X = x, Width = width });
    }
}
