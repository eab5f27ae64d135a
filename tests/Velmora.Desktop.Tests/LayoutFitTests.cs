/*
 * Tours a screen in one language and measures each visible label with the font the game would
 * choose for that language. A wrapped label must not need more height than its box has, and each
 * line must fit without shrinking below SmallestShare. Problems are collected along the way and
 * reported together at the end.
 */
using Velmora.Desktop.Rendering;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Tests.Localization;

namespace Velmora.Desktop.Tests;

/// <summary>Every label of every screen, measured with the font that draws it, fits its box in every language.</summary>
public class LayoutFitTests : ScreenTour
{
    /// <summary>A label may shrink to fit its box, but not below this share of its size: then the text is too long for it.</summary>
    private const float SmallestShare = 0.7f;

    [Theory]
    [MemberData(nameof(EveryScreenInEveryLanguage))]
    public void EveryLabelFitsItsBoxWithoutShrinkingMuch(string screen, GameLanguage language)
    {
        var kit = Languages.KitName(language);
        var font = new FontChoice(FontChoice.Candidates()).For(kit) ?? throw new Xunit.Sdk.XunitException("no font draws " + kit + "; run tools/make-font-subsets.sh");
        var face = new TrueTypeFace(font);
        // Static, and set before the tour so that code measuring text through it uses the real
        // font. It is cleared in the finally block, or later tests would measure with this face
        // too.
        TextMetrics.Face = face;
        try
        {
            var cramped = new List<string>();
            // One list handed to each Fit call, so a new one is not made for each line.
            var lines = new List<(int, int)>();
            foreach (var shown in Visit(screen, language))
            {
                if (shown.Label is not { } label || label.text.Trim().Length == 0 || !label.gameObject.activeInHierarchy) continue;
                var rect = label.rectTransform.GetLayoutRect();
                var size = label.fontSize;
                var boxes = label.wrap ? Text.Wrap(label.text, size, rect.width) : label.text.Split('\n');
                // Three lines at size 20 with a spacing of 1.2 need 72 pixels, and the box may be
                // at most 1 pixel shorter than that.
                if (label.wrap && boxes.Count * size * label.lineSpacing > rect.height + 1)
                    cramped.Add($"{shown.Where}: \"{label.text}\" needs {boxes.Count} lines in {rect.height:0} px");
                foreach (var line in boxes)
                {
                    var box = new System.Numerics.Vector2(rect.width, size * label.lineSpacing);
                    var fit = TextLayout.Fit(line, box, size, face, lines);
                    // Fit returns the size at which the line goes into the box. At font size 30, a
                    // result below 21 counts as cramped.
                    if (fit < size * SmallestShare)
                        cramped.Add($"{shown.Where}: \"{line}\" shrinks to {fit / size:P0} in {rect.width:0}x{rect.height:0}");
                }
            }
            // The same label can turn up more than once in a tour, so equal complaints are listed
            // once.
            Assert.True(cramped.Count == 0, $"Texts too long for their boxes on the {screen} screen in {language}:\n  " + string.Join("\n  ", cramped.Distinct()));
        }
        finally
        {
            TextMetrics.Face = null;
        }
    }
}
