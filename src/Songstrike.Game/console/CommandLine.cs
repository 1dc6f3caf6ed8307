/*
 * Scans the line once, character by character; CommandRegistry.Execute takes the first word as the
 * command's name and the rest as its arguments.
 */
using System.Text;

namespace Tallis.GMConsole;

/// <summary>Splits a typed line into words: spaces separate them, double quotes keep spaces inside one, \" is a quote.</summary>
internal static class CommandLine
{
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false;
        // Kept apart from the word's length so that a bare "" still yields an empty argument.
        bool started = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Tested before the plain quote, which would otherwise toggle quoting; a backslash
            // before anything else stays as typed.
            if (c == '\\' && i + 1 < line.Length && line[i + 1] == '"')
            {
                word.Append('"');
                started = true;
                i++;
            }
            else if (c == '"')
            {
                quoted = !quoted;
                started = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (started)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    started = false;
                }
            }
            else
            {
                word.Append(c);
                started = true;
            }
        }

        // Adds the word that runs to the line's end, including one whose quote was never closed.
        if (started)
        {
            words.Add(word.ToString());
        }

        return words;
    }
}
