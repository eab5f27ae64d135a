using System.Numerics;

namespace Velmora.Platform;

/// <summary>How wide characters are at a size and how tall a line is; the host's font, or an estimate.</summary>
public interface ITextMeasure
{
    /// <summary>Advance in pixels of the character at text[i] (a low surrogate adds nothing).</summary>
    float Advance(string text, int i, float size);
    /// <summary>Height of one line's box.</summary>
    float LineBox(float size);
    /// <summary>From one line's top to the next one's.</summary>
    float LineAdvance(float size);
}

/// <summary>
/// Line breaking and fitting shared by labels and the renderer: lines break at spaces and between
/// Chinese or Japanese characters (never before closing or after opening punctuation), and a text
/// too big for its box shrinks until it fits.
/// </summary>
public static class TextLayout
{
    private const string Closing = "、。，．！？：；）」』】〕〉》ー～…・!?,.:;)]}%ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    private const string Opening = "（「『【〔〈《([{";

    /// <summary>Whether a line may end before text[i] (0 &lt; i &lt; length).</summary>
    public static bool CanBreakBefore(string text, int i)
    {
        char prev = text[i - 1], c = text[i];
        if (c == ' ' || char.IsLowSurrogate(c)) return false;
        if (prev == ' ') return true;
        if (Closing.Contains(c) || Opening.Contains(prev)) return false;
        return IsWide(prev) || IsWide(c);
    }

    /// <summary>Characters set without spaces between words: CJK ideographs, kana, full-width forms.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>Lines of text at '\n' and, when maxWidth &gt; 0, wherever a line would grow wider than it.</summary>
    public static void SplitLines(string text, float maxWidth, float size, ITextMeasure measure, List<(int start, int end)> lines)
    {
        lines.Clear();
        var p = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', p);
            var end = nl < 0 ? text.Length : nl;
            if (maxWidth <= 0) lines.Add((p, end));
            else Wrap(text, p, end, maxWidth, size, measure, lines);
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    private static void Wrap(string text, int start, int end, float maxWidth, float size, ITextMeasure measure, List<(int, int)> lines)
    {
        var before = lines.Count;
        var lineStart = start;
        var fitBreak = -1;
        var width = 0f; // of text[lineStart..i)
        var spaces = 0f; // trailing spaces within it
        for (var i = lineStart; i <= end; i++)
        {
            if (i > lineStart && (i == end || CanBreakBefore(text, i)))
            {
                if (width - spaces <= maxWidth + 0.5f) fitBreak = i;
                else
                {
                    // Break at the last place that fitted; a piece wider than the line gets one of its own.
                    var cut = fitBreak > lineStart ? fitBreak : i;
                    lines.Add((lineStart, TrimEnd(text, lineStart, cut)));
                    lineStart = cut;
                    while (lineStart < end && text[lineStart] == ' ') lineStart++;
                    fitBreak = -1;
                    width = spaces = 0;
                    i = lineStart - 1;
                    continue;
                }
            }
            if (i == end) break;
            var a = measure.Advance(text, i, size);
            width += a;
            spaces = text[i] == ' ' ? spaces + a : 0;
        }
        if (lineStart < end || lines.Count == before) lines.Add((lineStart, TrimEnd(text, lineStart, end)));
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    public static float Width(string text, int start, int end, float size, ITextMeasure measure)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += measure.Advance(text, i, size);
        return w;
    }

    /// <summary>
    /// The largest size up to <paramref name="size"/> at which the text, wrapped to the box's width,
    /// fits it (<paramref name="lines"/> holds its lines). A box without width never wraps; one line
    /// may be taller than its box, but no line is ever wider.
    /// </summary>
    public static float Fit(string text, Vector2 box, float size, ITextMeasure measure, List<(int start, int end)> lines)
    {
        if (box.X <= 0)
        {
            SplitLines(text, 0, size, measure, lines);
            return size;
        }
        var s = size;
        for (var attempt = 0; attempt < 12; attempt++)
        {
            SplitLines(text, box.X, s, measure, lines);
            var widest = Widest(text, s, measure, lines);
            var height = measure.LineAdvance(s) * (lines.Count - 1) + measure.LineBox(s);
            var fitsH = box.Y <= 0 || lines.Count == 1 || height <= box.Y + 0.5f;
            if (widest <= box.X + 0.5f && fitsH) return s;
            // One line that does not fit has no place to break: make it exactly as wide as the box.
            if (lines.Count == 1) return s * box.X / widest;
            s *= 0.9f;
        }
        var w = Widest(text, s, measure, lines);
        return w > box.X ? s * box.X / w : s;
    }

    private static float Widest(string text, float size, ITextMeasure measure, List<(int start, int end)> lines)
    {
        var widest = 0f;
        foreach (var (a, b) in lines) widest = MathF.Max(widest, Width(text, a, b, size, measure));
        return widest;
    }
}
