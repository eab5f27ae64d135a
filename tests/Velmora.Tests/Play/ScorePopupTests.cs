using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

/// <summary>Score pop-ups keep apart from each other and end their rise under the HUD.</summary>
public class ScorePopupTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    private List<BonusText> Shown() =>
        f.World.Objects.Select(o => o.GetComponent<BonusText>()).Where(b => b.Exists() && b.gameObject.activeInHierarchy).ToList()!;

    private static void AssertApart(IReadOnlyList<Vector3> at)
    {
        for (var i = 0; i < at.Count; i++)
        for (var j = i + 1; j < at.Count; j++)
            Assert.False(MathF.Abs(at[i].X - at[j].X) < 2 * BonusText.HALF_WIDTH && MathF.Abs(at[i].Y - at[j].Y) < BonusText.LINE - 1e-4f,
                $"pop-ups at {at[i]} and {at[j]} cover each other");
    }

    /// <summary>Where each kept rectangle at the top starts, in world units, under which no pop-up may rise.</summary>
    private static void AssertUnderTheHud(Vector3 at)
    {
        var top = at.Y + BonusText.RISE + BonusText.LINE / 2;
        foreach (var (name, rect) in HudLayout.All)
        {
            var (min, max) = HudLayout.ToWorld(rect);
            if (min.Y <= 0 || at.X + BonusText.HALF_WIDTH < min.X || at.X - BonusText.HALF_WIDTH > max.X) continue;
            Assert.True(top <= min.Y + 1e-4f, $"a pop-up from {at} rises into the {name}");
        }
    }

    [Theory]
    // A long run's points and its bonus, at one spot in the middle of the field.
    [InlineData(0f, 0f, 2)]
    // Three explosions at once right under the star bar.
    [InlineData(0f, 4.2f, 3)]
    // Under the score and the level number.
    [InlineData(-7.5f, 4.6f, 2)]
    [InlineData(6f, 4.8f, 4)]
    public void PopUpsShownTogetherStackApartAndUnderTheHud(float x, float y, int count)
    {
        var up = new List<(Vector3 at, float shownAt)>();
        for (var i = 0; i < count; i++)
        {
            var at = BonusText.Place(new Vector3(x + 0.1f * i, y, 0), up);
            up.Add((at, 0));
        }
        AssertApart(up.Select(u => u.at).ToList());
        foreach (var (at, _) in up) AssertUnderTheHud(at);
    }

    [Fact]
    public void ARunOfFiveShowsItsPointsAndItsBonusApartAndLaterOnesAtTheirOwnPlace()
    {
        f.Start(PlayFixture.Level());
        f.Main.OnCannonShoot();
        var run = Enumerable.Range(0, 5).Select(i => PlayFixture.Loose(Sphere.Type.Sphere1, new Vector3(-1 + i * 0.52f, 4.3f, 0))).ToList();
        f.Main.GiveCompliment(run);
        f.Step();
        var shown = Shown().Select(b => b.transform.position).ToList();
        Assert.Equal(2, shown.Count);
        AssertApart(shown);
        foreach (var at in shown) AssertUnderTheHud(at);

        // Once they are gone, a pop-up shows where it is asked for again.
        f.Step((int)(BonusText.LIFE * 60) + 2);
        Assert.Empty(Shown());
        BonusText.Show(new Vector3(1, 0, 0), "+39");
        f.Step();
        Assert.Equal(new Vector3(1, 0, 0), Assert.Single(Shown()).transform.position with { Z = 0 });
    }
}
