namespace Varkoda.Desktop.Drawing;

/// <summary>Widths of characters in a font, in units of the font size (1 = one em).</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: characters [Start, End) of the text and their width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks text into lines that fit a width: at spaces where it can, inside a word only when a single
/// word is wider than the box; "\n" always breaks. Reuses its line list, so laying out every frame is free.
/// </summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new(8);

    /// <param name="maxWidth">Box width in the same units as <paramref name="size"/>; 0 or less for no wrapping.</param>
    public void Layout(string text, float size, float maxWidth, IGlyphMetrics m)
    {
        Lines.Clear();
        var wrap = maxWidth > 0;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;          // index of the last space on this line
        var widthAtSpace = 0f;       // line width before that space
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Lines.Add(new TextLine(lineStart, i, width));
                i++;
                lineStart = i; width = 0; lastSpace = -1;
                continue;
            }
            var len = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var cp = len == 2 ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
            var adv = m.Advance(cp) * size;
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (wrap && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    Lines.Add(new TextLine(lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, size, m);
                }
                else
                {
                    Lines.Add(new TextLine(lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
            i += len;
        }
        Lines.Add(new TextLine(lineStart, text.Length, TrimmedWidth(text, lineStart, text.Length, width, size, m)));
    }

    private static float TrimmedWidth(string text, int start, int end, float width, float size, IGlyphMetrics m)
    {
        while (end > start && text[end - 1] == ' ') { width -= m.Advance(' ') * size; end--; }
        return width;
    }

    public static float Measure(string text, int start, int end, float size, IGlyphMetrics m)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                w += m.Advance(char.ConvertToUtf32(ch, text[i + 1])) * size;
                i++;
            }
            else w += m.Advance(ch) * size;
        }
        return w;
    }
}
