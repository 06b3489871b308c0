using System.Text;

namespace Tavlimo.Engine;

/// <summary>
/// Breaks a text into lines for a box: at line feeds always, and, when wrapping, at spaces so that no line
/// is wider than the box. A word wider than the box on its own is broken between characters.
/// </summary>
public static class TextLayout
{
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(raw) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            WrapParagraph(raw, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            // The last piece stays on the line, so that the next word may join it.
            var rest = word;
            while (rest.Length > 1 && measure(rest) > maxWidth)
            {
                int fit = FittingPrefix(rest, maxWidth, measure);
                if (fit >= rest.Length) break;
                lines.Add(rest[..fit]);
                rest = rest[fit..];
            }
            line.Append(rest);
        }
        lines.Add(line.ToString());
    }

    // At least one character, so that a box narrower than a letter still ends.
    private static int FittingPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        int n = 1;
        while (n < word.Length && measure(word[..(n + 1)]) <= maxWidth) n++;
        if (n < word.Length && char.IsHighSurrogate(word[n - 1])) n = n > 1 ? n - 1 : n + 1;
        return n;
    }
}
