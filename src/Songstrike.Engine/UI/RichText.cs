using System.Globalization;
using System.Text;

namespace Songstrike.Engine;

/// <summary>
/// Splits text with the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (also #rrggbbaa, #rgb or a colour name) and
/// &lt;size=n&gt; into runs. Tags nest; a closing tag must close the innermost open one. A tag that is not
/// understood, or a closing tag that closes nothing, is shown as ordinary text, so a stray "&lt;" never hides
/// the rest of a label. Tags left open run to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["orange"] = new(1, 0.65f, 0),
    };

    private enum TagKind
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="parseTags"/> false the whole text is one run.</summary>
    public static List<TextRun> Parse(string text, float fontSize, bool parseTags = true)
    {
        var runs = new List<TextRun>();
        Parse(text, fontSize, parseTags, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string text, float fontSize, bool parseTags, List<TextRun> runs)
    {
        runs.Clear();
        if (!parseTags)
        {
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, FontStyle.Normal, fontSize, null));
            }

            return;
        }

        // Each open tag remembers the style in force inside it, so closing one restores the one outside.
        var open = new List<(TagKind Kind, TextRun Style)>();
        var pending = new StringBuilder();
        var current = new TextRun("", FontStyle.Normal, fontSize, null);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out bool closing, out TagKind kind, out string? value))
            {
                TextRun inside = current;
                bool understood = closing ? open.Count > 0 && open[^1].Kind == kind : TryApply(kind, value, ref inside);
                if (understood)
                {
                    Flush(pending, current, runs);
                    if (closing)
                    {
                        open.RemoveAt(open.Count - 1);
                        current = open.Count > 0 ? open[^1].Style : new TextRun("", FontStyle.Normal, fontSize, null);
                    }
                    else
                    {
                        open.Add((kind, inside));
                        current = inside;
                    }

                    i = end + 1;
                    continue;
                }
            }

            pending.Append(text[i]);
            i++;
        }

        Flush(pending, current, runs);
    }

    /// <summary>The text with every understood tag taken out, as it reads on screen.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (TextRun run in Parse(text, 1f))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    /// <summary>Reads "#rrggbb", "#rrggbbaa", "#rgb" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        value = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(value, out color))
        {
            return true;
        }

        if (value.Length < 2 || value[0] != '#')
        {
            return false;
        }

        ReadOnlySpan<char> hex = value.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            return false;
        }

        switch (hex.Length)
        {
            case 3:
                color = Color.FromBytes((byte)(((bits >> 8) & 0xF) * 17), (byte)(((bits >> 4) & 0xF) * 17), (byte)((bits & 0xF) * 17));
                return true;
            case 6:
                color = Color.FromBytes((byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
                return true;
            case 8:
                color = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadTag(string text, int start, out int end, out bool closing, out TagKind kind, out string? value)
    {
        kind = default;
        value = null;
        closing = false;
        end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        ReadOnlySpan<char> body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }

        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq >= 0 ? body[..eq] : body;
        if (eq >= 0)
        {
            if (closing)
            {
                return false;
            }

            value = body[(eq + 1)..].ToString();
        }

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Bold;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Italic;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
        }
        else
        {
            return false;
        }

        // Bold and italic take no value; colour and size need one.
        bool needsValue = kind is TagKind.Color or TagKind.Size;
        return closing || needsValue == (value is not null);
    }

    private static bool TryApply(TagKind kind, string? value, ref TextRun style)
    {
        switch (kind)
        {
            case TagKind.Bold:
                style = style with { Style = style.Style | FontStyle.Bold };
                return true;
            case TagKind.Italic:
                style = style with { Style = style.Style | FontStyle.Italic };
                return true;
            case TagKind.Color when value is not null && TryParseColor(value, out Color c):
                style = style with { Color = c };
                return true;
            case TagKind.Size when value is not null && float.TryParse(value.Trim().Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && float.IsFinite(size):
                style = style with { FontSize = size };
                return true;
            default:
                return false;
        }
    }

    private static void Flush(StringBuilder pending, TextRun style, List<TextRun> runs)
    {
        if (pending.Length > 0)
        {
            runs.Add(style with { Text = pending.ToString() });
            pending.Clear();
        }
    }
}
