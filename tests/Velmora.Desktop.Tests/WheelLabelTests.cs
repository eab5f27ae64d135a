/*
 * Measures each prize text in each language's font and checks, at half-degree turns, that its box
 * keeps off the rim bulbs and the prize picture. Amounts pulls the texts out of the SQL content
 * with the Row pattern, WheelFace gives the centres of text and picture, and Gap gives the
 * distances. WheelFace is a component, so a World is created first and taken down in the finally
 * block.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velmora.Desktop.Rendering;
using Velmora.Localization;
using Velmora.LuckyDraw;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>The lucky draws' amounts, measured with the font that draws them, clear the rim's bulbs and their own picture at every turn.</summary>
public partial class WheelLabelTests
{
    public static TheoryData<GameLanguage> EveryLanguage() => new(Enum.GetValues<GameLanguage>());

    /// <summary>Every amount either wheel shows: a coin prize as its number, a booster as "x" and its number.</summary>
    private static IEnumerable<string> Amounts()
    {
        var sql = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "db", "KelvaData.sql"));
        foreach (Match row in Row().Matches(sql))
            yield return (row.Groups["prize"].Value == "1" ? "" : "x") + row.Groups["quantity"].Value;
    }

    /// <summary>
    /// Matches a five-value row: integer, quantity, decimal, prize, integer. For example (3, 500,
    /// 0.1, 1, 2) gives "500", and with a prize of 2 it gives "x500".
    /// </summary>
    [GeneratedRegex(@"\(\s*\d+\s*,\s*(?<quantity>\d+)\s*,\s*[\d.]+\s*,\s*(?<prize>\d+)\s*,\s*\d+\s*\)")]
    private static partial Regex Row();

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void EveryAmountClearsTheRimBulbsAndItsPictureAtEveryTurn(GameLanguage language)
    {
        var font = new FontChoice(FontChoice.Candidates()).For(Languages.KitName(language)) ?? throw new Xunit.Sdk.XunitException("no font for " + language);
        using var face = new TrueTypeFace(font);
        var world = World.CreateCurrent();
        try
        {
            var wheel = new GameObject("Wheel").AddComponent<WheelFace>();
            var radius = LuckDrawTemplates.WheelSize / 2;
            var size = radius * wheel.labelSize;
            var picture = radius * wheel.iconSize / 2;
            var bulb = LuckDrawTemplates.BulbSize / 2;
            var amounts = Amounts().Distinct().ToList();
            // Guards against a pattern that no longer matches the SQL: with no amounts the loops
            // below would check nothing and pass.
            Assert.Contains("1000", amounts);
            var clashes = new List<string>();
            foreach (var amount in amounts)
            {
                // Half the text's width and half its line height, the form Gap expects.
                var half = new Vector2(TextLayout.Width(amount, 0, amount.Length, size, face), face.LineBox(size)) / 2;
                Assert.True(2 * half.X <= radius * 0.6f, $"\"{amount}\" is wider than its box");
                // 720 half-degree steps run from 0 to 359.5, one full turn.
                for (var step = 0; step < 720; step++)
                {
                    var angle = step / 2f;
                    var at = wheel.LabelCentre(Vector2.Zero, radius, angle);
                    // The bulb counts as a circle, with one unit of clear space added to its
                    // radius.
                    for (var i = 0; i < 16; i++)
                        if (Gap(at, half, LuckDrawTemplates.RimBulb(i)) < bulb + 1)
                            clashes.Add($"\"{amount}\" at {angle}° touches bulb {i}");
                    if (Gap(at, half, wheel.IconCentre(Vector2.Zero, radius, angle)) < picture)
                        clashes.Add($"\"{amount}\" at {angle}° runs onto its picture");
                }
            }
            Assert.True(clashes.Count == 0, string.Join("\n", clashes.Take(12)) + (clashes.Count > 12 ? $"\n... {clashes.Count} in all" : ""));
        }
        finally
        {
            world.Shutdown();
            World.Current = null;
        }
    }

    /// <summary>From a text box (centre and half size) to a point: 0 when the point is inside.</summary>
    private static float Gap(Vector2 centre, Vector2 half, Vector2 point)
    {
        // Negative parts mean the point lies within the box on that axis and are clamped to 0.
        // With half (30, 10), a point (33, 14) from the centre gives (3, 4) and so 5; one at (33,
        // 5) gives (3, 0) and so 3.
        var d = Vector2.Abs(point - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length();
    }
}
