namespace Platform.UI;

/// <summary>
/// Measures text for layout. The desktop back end implements it with the TrueType font it draws
/// with; headless runs use <see cref="HeadlessFontMetrics"/>. Sizes are in canvas units (the same
/// unit as <see cref="Text.FontSize"/>); widths scale linearly with the size.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of a run of characters (no line breaks) at the font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance between two baselines at the font size.</summary>
    float LineHeight(float fontSize);
    /// <summary>Bumped when the font changes, so texts lay themselves out again.</summary>
    int Version => 0;
}

/// <summary>An approximation of a sans-serif font's metrics for runs without a window.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (var c in text)
            w += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.86f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.62f,
                _ => 0.56f,
            };
        return w * fontSize;
    }
    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>One laid-out line: a slice of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Greedy word wrapping and line measuring without allocations (lines go into a caller's list).</summary>
public static class TextLayout
{
    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> when wrapping
    /// (a word longer than a line is cut by characters); explicit '\n' always breaks.</summary>
    public static void Layout(string text, float fontSize, float maxWidth, bool wrap, IFontMetrics font, List<TextLine> lines)
    {
        lines.Clear();
        int n = text.Length, lineStart = 0;
        while (lineStart <= n)
        {
            int nl = text.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? n : nl;
            if (!wrap) AddLine(text, lineStart, paraEnd - lineStart, fontSize, font, lines);
            else WrapParagraph(text, lineStart, paraEnd, fontSize, maxWidth, font, lines);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }

    static void AddLine(string text, int start, int length, float size, IFontMetrics font, List<TextLine> lines)
    {
        // trailing '\r' and spaces do not count toward the width
        while (length > 0 && (text[start + length - 1] == '\r')) length--;
        int visible = length;
        while (visible > 0 && text[start + visible - 1] == ' ') visible--;
        lines.Add(new TextLine(start, length, font.MeasureWidth(text.AsSpan(start, visible), size)));
    }

    static void WrapParagraph(string text, int start, int end, float size, float maxWidth, IFontMetrics font, List<TextLine> lines)
    {
        if (start >= end) { lines.Add(new TextLine(start, 0, 0f)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            // longest prefix that fits, preferring a break after a space
            int lastBreak = -1, i = lineStart;
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = font.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), size);
                if (w > maxWidth && wordEnd > lineStart)
                {
                    if (lastBreak < 0)
                    {
                        // a single word wider than the line: cut it by characters
                        int cut = lineStart + 1;
                        while (cut < wordEnd && font.MeasureWidth(text.AsSpan(lineStart, cut + 1 - lineStart), size) <= maxWidth) cut++;
                        lastBreak = cut;
                    }
                    break;
                }
                if (wordEnd >= end) { lastBreak = end; break; }
                lastBreak = wordEnd + 1; // break after the space
                i = wordEnd + 1;
            }
            if (lastBreak <= lineStart) lastBreak = Math.Min(end, lineStart + 1);
            AddLine(text, lineStart, lastBreak - lineStart, size, font, lines);
            lineStart = lastBreak;
        }
    }
}
