/*
 * Tests how WaveString.TryParse turns a wave's text into marble tokens. Good waves are parsed and
 * each token is written back as a short text by Describe, to be compared in order with the
 * expected list. Bad ones must return false with an error that names the token and the letter at
 * fault. The last test pins the two tables in Const that pair token texts with marble kinds.
 */
using Velmora.Play;
using T = Velmora.Chain.Sphere.Type;

namespace Velmora.Tests.Levels;

public class WaveStringTests
{
    // Each marble: a fixed kind, "n" for a uniformly random colour, "g" for the generator's colour; then ice and protect layers.
    public static TheoryData<string, string[]> Waves => new()
    {
        { "3 3 n h b", new[] { "Sphere3", "Sphere3", "n", "Hidden", "Black" } },
        { "1p2", new[] { "g/0/2" } },
        { "p2i1", new[] { "g/1/2" } },
        { "ni2", new[] { "n/2/0" } },
        { "i2", new[] { "g/2/0" } },
        { "3i2", new[] { "g/2/0" } },
        { "1  2", new[] { "Sphere1", "g", "Sphere2" } },
        { "   ", new[] { "g" } },
        { " 4\t5\n", new[] { "Sphere4", "Sphere5" } },
        { "x h2 5", new[] { "g", "g", "Sphere5" } },
        { "i0p9", new[] { "g/0/9" } },
    };

    /// <summary>
    /// A random colour wins over the type, and no type at all gives "g". Layers are added only when
    /// one is above 0: "ni2" becomes "n/2/0", and "1p2" becomes "g/0/2" because its type is null.
    /// </summary>
    private static string Describe(WaveToken t)
    {
        var kind = t.randomColour ? "n" : t.type?.ToString() ?? "g";
        return t.iceLayer == 0 && t.protectLayer == 0 ? kind : $"{kind}/{t.iceLayer}/{t.protectLayer}";
    }

    [Theory]
    [MemberData(nameof(Waves))]
    public void TokensGiveKindAndLayersFrontFirst(string wave, string[] expected)
    {
        var tokens = new List<WaveToken>();
        Assert.True(WaveString.TryParse(wave, tokens, out var error), error);
        Assert.Equal(expected, tokens.Select(Describe));
    }

    [Theory]
    [InlineData("1i", "1i", "'i'")]
    [InlineData("2 3 p", "p", "'p'")]
    [InlineData("ix2", "ix2", "'i'")]
    [InlineData("1 i3 pp", "pp", "'p'")]
    public void LayerLetterWithoutADigitIsRefusedNamingTheToken(string wave, string token, string letter)
    {
        // The list starts with one token, so the last assert shows that a refused wave empties it.
        var tokens = new List<WaveToken> { new(T.Sphere1, false, 0, 0) };
        Assert.False(WaveString.TryParse(wave, tokens, out var error));
        Assert.Contains($"\"{token}\"", error);
        Assert.Contains(letter, error);
        Assert.Empty(tokens);
    }

    [Fact]
    public void TokenTableIsParallel()
    {
        // The tables are matched by index, so an entry added to one needs its partner at the same
        // place in the other.
        Assert.Equal(Const.ballTypeStrings.Length, Const.ballTypes.Length);
        Assert.Equal(new[] { T.Sphere1, T.Sphere2, T.Sphere3, T.Sphere4, T.Sphere5, T.Hidden, T.Black }, Const.ballTypes);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "h", "b" }, Const.ballTypeStrings);
    }
}
