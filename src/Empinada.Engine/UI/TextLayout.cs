namespace Empinada.Engine.UI;

/// <summary>Breaks text into lines that fit a width, given a way to measure a line.</summary>
public static class TextLayout
{
    /// <summary>Lines of <paramref name="text"/>, broken at spaces (or inside a word longer than the width) and at line breaks.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth || candidate.Length == 0)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                // A word wider than the line is cut where it no longer fits.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int n = line.Length - 1;
                    while (n > 1 && measure(line[..n]) > maxWidth)
                        n--;
                    if (char.IsHighSurrogate(line[n - 1]))
                        n--;
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The mark that ends a cut line.</summary>
    public const string EllipsisMark = "…";

    /// <summary><paramref name="line"/> as it is when it fits <paramref name="maxWidth"/>, else its longest start that fits with "…" after it.</summary>
    public static string Ellipsize(string line, float maxWidth, Func<string, float> measure)
    {
        if (measure(line) <= maxWidth)
            return line;
        int n = line.Length;
        while (n > 0 && measure(line[..n].TrimEnd() + EllipsisMark) > maxWidth)
        {
            n--;
            // Never split a character made of two code units.
            if (n > 0 && char.IsHighSurrogate(line[n - 1]))
                n--;
        }
        return line[..n].TrimEnd() + EllipsisMark;
    }
}
