namespace Platform;

/// <summary>
/// Widths and heights of text in canvas units. The window backend installs one that reads the real
/// fonts; headless runs use <see cref="ApproxTextMeasure"/>, and tests can install a fake one.
/// </summary>
public interface ITextMeasure
{
    /// <summary>How far the pen moves after one character.</summary>
    float Advance(int codepoint, float fontSize, bool bold);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float fontSize);

    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Half-width Latin, full-width Japanese; good enough for layouts with no window.</summary>
public sealed class ApproxTextMeasure : ITextMeasure
{
    public float Advance(int cp, float fontSize, bool bold) =>
        fontSize * (cp == ' ' ? 0.3f : TextLayout.IsWide(cp) ? 1f : 0.55f) * (bold ? 1.05f : 1f);
    public float Ascent(float fontSize) => fontSize * 0.86f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMeasure
{
    /// <summary>The measure the current engine's text layouts use; changing it invalidates cached layouts.</summary>
    public static ITextMeasure Current
    {
        get => EngineState.Current.TextMeasure;
        set => EngineState.Current.TextMeasure = value;
    }

    internal static int Generation => EngineState.Current.TextGeneration;
}

/// <summary>One laid-out line: a range of the string, its width, and where it starts in the element's rect.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Baseline);

/// <summary>Lines of a text in the local space of its rect (+Y up), with the font size used.</summary>
public sealed class TextLayoutResult
{
    public required string Source { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public required float FontSize { get; init; }
    public required bool Bold { get; init; }
    public required float LineStep { get; init; }
    public required float Ascent { get; init; }
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height { get; init; }

    /// <summary>The pen position before the character at index, on its line: x and the line's baseline.</summary>
    public (float X, float Baseline, int Line) CaretAt(int index, ITextMeasure m)
    {
        if (Lines.Count == 0) return (0, 0, 0);
        for (int li = 0; li < Lines.Count; li++)
        {
            var l = Lines[li];
            bool last = li == Lines.Count - 1;
            int end = l.Start + l.Length;
            int nextStart = last ? int.MaxValue : Lines[li + 1].Start;
            if (index < nextStart || last)
            {
                float x = l.X;
                int stop = Math.Min(Math.Max(index, l.Start), end);
                for (int i = l.Start; i < stop;)
                {
                    int cp = Utf.CodepointAt(Source, i, out int n);
                    x += m.Advance(cp, FontSize, Bold);
                    i += n;
                }
                return (x, l.Baseline, li);
            }
        }
        var ll = Lines[^1];
        return (ll.X + ll.Width, ll.Baseline, Lines.Count - 1);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Breaks text into lines: at '\n', and when wrapping, at spaces or between Japanese characters (never
/// before closing punctuation or small kana, never after an opening bracket); a word longer than the line
/// is broken between characters.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(string text, float fontSize, bool bold, float rectWidth, float rectHeight,
        TextAnchor anchor, bool wrap, float lineSpacing, ITextMeasure m)
    {
        var ranges = new List<(int Start, int Length, float Width)>();
        BreakLines(text ?? "", fontSize, bold, wrap ? rectWidth : float.PositiveInfinity, m, ranges);

        float ascent = m.Ascent(fontSize);
        float step = m.LineHeight(fontSize) * lineSpacing;
        float blockH = ranges.Count == 0 ? 0 : (ranges.Count - 1) * step + fontSize;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // coordinates start at the rect's top-left corner, +Y up
        float top = row switch { 0 => 0, 1 => -(rectHeight - blockH) / 2, _ => -(rectHeight - blockH) };
        var lines = new List<TextLine>(ranges.Count);
        for (int i = 0; i < ranges.Count; i++)
        {
            var (s, len, w) = ranges[i];
            float x = col switch { 0 => 0, 1 => (rectWidth - w) / 2, _ => rectWidth - w };
            lines.Add(new TextLine(s, len, w, x, top - ascent - i * step));
        }
        return new TextLayoutResult
        {
            Source = text ?? "", Lines = lines, FontSize = fontSize, Bold = bold, LineStep = step, Ascent = ascent, Height = blockH,
        };
    }

    /// <summary>Splits into lines; each range excludes the line break and trailing spaces.</summary>
    public static void BreakLines(string text, float fontSize, bool bold, float maxWidth, ITextMeasure m,
        List<(int Start, int Length, float Width)> output)
    {
        int pos = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int pEnd = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, pos, pEnd, fontSize, bold, maxWidth, m, output);
            if (nl < 0) break;
            pos = nl + 1;
        }
    }

    private static void BreakParagraph(string s, int start, int end, float size, bool bold, float maxWidth, ITextMeasure m,
        List<(int, int, float)> output)
    {
        int lineStart = start;
        float width = 0;
        int lastOpp = -1;
        int prevCp = -1;
        int i = start;
        while (i < end)
        {
            int cp = Utf.CodepointAt(s, i, out int n);
            if (i > lineStart && CanBreakBefore(prevCp, cp)) lastOpp = i;
            float w = m.Advance(cp, size, bold);
            if (cp != ' ' && width + w > maxWidth + 0.01f && i > lineStart)
            {
                int at = lastOpp > lineStart ? lastOpp : i;
                output.Add((lineStart, TrimEnd(s, lineStart, at), MeasureTrimmed(s, lineStart, at, size, bold, m)));
                lineStart = at;
                while (lineStart < end && s[lineStart] == ' ') lineStart++;
                lastOpp = -1;
                width = Measure(s, lineStart, i, size, bold, m);
                prevCp = -1;
                if (lineStart > i) { i = lineStart; continue; }
            }
            width += w;
            prevCp = cp;
            i += n;
        }
        output.Add((lineStart, TrimEnd(s, lineStart, end), MeasureTrimmed(s, lineStart, end, size, bold, m)));
    }

    private static int TrimEnd(string s, int from, int to)
    {
        while (to > from && s[to - 1] == ' ') to--;
        return to - from;
    }

    private static float MeasureTrimmed(string s, int from, int to, float size, bool bold, ITextMeasure m) =>
        Measure(s, from, from + TrimEnd(s, from, to), size, bold, m);

    public static float Measure(string s, int from, int to, float size, bool bold, ITextMeasure m)
    {
        float w = 0;
        for (int i = from; i < to;)
        {
            int cp = Utf.CodepointAt(s, i, out int n);
            w += m.Advance(cp, size, bold);
            i += n;
        }
        return w;
    }

    public static float Measure(string s, float size, bool bold, ITextMeasure m) => Measure(s, 0, s.Length, size, bold, m);

    private static bool CanBreakBefore(int prev, int cp)
    {
        if (prev < 0) return false;
        if (cp == ' ') return false;
        if (prev == ' ') return true;
        if (!IsWide(prev) && !IsWide(cp)) return false;
        return !NoLineStart.Contains((char)Math.Min(cp, 0xFFFF)) && !NoLineEnd.Contains((char)Math.Min(prev, 0xFFFF));
    }

    private const string NoLineStart = "、。，．,.・：；:;！？!?ー～)）]］}｝」』】〉》〕ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々ゝゞヽヾ%％";
    private const string NoLineEnd = "(（[［{｛「『【〈《〔";

    /// <summary>Characters that take a full em: kana, kanji, full-width forms and Japanese punctuation.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x20000;

    /// <summary>Every codepoint of a string, surrogate pairs joined.</summary>
    public static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length;)
        {
            int cp = Utf.CodepointAt(s, i, out int n);
            yield return cp;
            i += n;
        }
    }
}

internal static class Utf
{
    /// <summary>The codepoint at index (a lone surrogate reads as itself) and how many chars it spans.</summary>
    public static int CodepointAt(string s, int index, out int length)
    {
        char c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[index + 1]);
        }
        length = 1;
        return c;
    }
}
