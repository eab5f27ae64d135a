using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character one size wide, lines as tall as the size.</summary>
    private sealed class Mono : ITextMeasure
    {
        public float Advance(string text, int i, float size) => char.IsLowSurrogate(text[i]) ? 0 : size;
        public float LineBox(float size) => size;
        public float LineAdvance(float size) => size;
    }

    private static string[] Lines(string text, float width)
    {
        var spans = new List<(int start, int end)>();
        TextLayout.SplitLines(text, width, 1, new Mono(), spans);
        return spans.Select(s => text[s.start..s.end]).ToArray();
    }

    [Theory]
    [InlineData("Shoot a ball past it", 10, "Shoot a|ball past|it")]
    [InlineData("Replay", 3, "Replay")] // no place to break: a line of its own
    [InlineData("a verylongword b", 6, "a|verylongword|b")]
    [InlineData("one\ntwo three", 20, "one|two three")]
    [InlineData("点击炮台交换珠子", 3, "点击炮|台交换|珠子")]
    [InlineData("玉が穴に落ちた。", 7, "玉が穴に落ち|た。")] // the full stop never starts a line
    [InlineData("「ボス」を倒そう", 3, "「ボ|ス」を|倒そう")] // nor does a closing bracket, and an opening one never ends one
    [InlineData("获得 {0}！！！", 5, "获得|{0}！！！")] // nor do exclamation marks
    [InlineData("Velmora 必须停止", 9, "Velmora 必|须停止")]
    public void LinesBreakAtSpacesAndBetweenChineseOrJapaneseCharacters(string text, float width, string expected) =>
        Assert.Equal(expected.Split('|'), Lines(text, width));

    [Fact]
    public void ATextTooBigForItsBoxShrinksUntilItFitsAndNeverGetsWider()
    {
        var lines = new List<(int, int)>();
        var m = new Mono();
        // Fits as it is.
        Assert.Equal(10, TextLayout.Fit("Play", new Vector2(60, 20), 10, m, lines));
        // One word wider than the box: exactly the box's width.
        Assert.Equal(5, TextLayout.Fit("Continuar", new Vector2(45, 20), 10, m, lines), 3);
        // Wraps into a tall box at full size.
        Assert.Equal(10, TextLayout.Fit("Level Failed", new Vector2(60, 25), 10, m, lines));
        Assert.Equal(2, lines.Count);
        // Two lines that do not fit a short box: smaller, until they do.
        var fit = TextLayout.Fit("Level Failed", new Vector2(60, 12), 10, m, lines);
        Assert.InRange(fit, 5, 7);
        Assert.True(lines.Count * fit <= 12.5f && lines.All(l => (l.Item2 - l.Item1) * fit <= 60.5f));
    }
}
