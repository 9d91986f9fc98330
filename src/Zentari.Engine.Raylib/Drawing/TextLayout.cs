using System.Numerics;

namespace Zentari.Engine.Raylib;

/// <summary>Breaks text into lines and places a block of lines inside a rectangle.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Splits at line breaks and, when <paramref name="maxWidth"/> is positive, wraps at spaces so that
    /// each line fits; a single word wider than the line is broken between characters.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = BreakLongWord(word, maxWidth, measure, lines);
            }

            lines.Add(line);
        }

        return lines;
    }

    /// <summary>Top-left corner of a block of <paramref name="size"/> aligned inside <paramref name="rect"/>.</summary>
    public static Vector2 Place(TextAlign alignment, UIRect rect, Vector2 size)
    {
        var (h, v) = alignment switch
        {
            TextAlign.TopLeft => (0f, 0f),
            TextAlign.Top => (0.5f, 0f),
            TextAlign.TopRight => (1f, 0f),
            TextAlign.Left => (0f, 0.5f),
            TextAlign.Center => (0.5f, 0.5f),
            TextAlign.Right => (1f, 0.5f),
            TextAlign.BottomLeft => (0f, 1f),
            TextAlign.Bottom => (0.5f, 1f),
            _ => (1f, 1f),
        };
        return new Vector2(rect.X + ((rect.Width - size.X) * h), rect.Y + ((rect.Height - size.Y) * v));
    }

    /// <summary>Horizontal share of the free space a line gets (0 left, 0.5 centre, 1 right).</summary>
    public static float HorizontalShare(TextAlign alignment) => alignment switch
    {
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 0.5f,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 1f,
        _ => 0f,
    };

    private static string BreakLongWord(string word, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var rest = word;
        while (rest.Length > 1 && measure(rest) > maxWidth)
        {
            var take = rest.Length - 1;
            while (take > 1 && measure(rest[..take]) > maxWidth)
            {
                take--;
            }

            lines.Add(rest[..take]);
            rest = rest[take..];
        }

        return rest;
    }
}
