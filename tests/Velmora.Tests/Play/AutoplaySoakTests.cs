using Velmora.Chain;
using Velmora.Play;
using Velmora.Play.Autoplay;
using Velmora.Platform;
using Velmora.Tests.Chain;
using Xunit.Abstractions;

namespace Velmora.Tests.Play;

/// <summary>
/// The built-in player plays every shipped level (every file found in content/levels); the chains
/// must stay sound in every frame. Each level gets a few minutes of game time: enough for most to
/// end, and for all to go through their waves and specials.
/// </summary>
[Collection(ChainCollection.Name)]
public class AutoplaySoakTests(ITestOutputHelper output)
{
    private const float GAME_SECONDS = 150;

    public static TheoryData<int> ShippedLevels => new(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "Level_*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["Level_".Length..])).Order());

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void TheAutoplayerPlaysAShippedLevelWithTheChainsSoundInEveryFrame(int level)
    {
        Sphere? last = null;
        var shots = 0;
        // Firing is blocked while the chain state is not normal; in play that lasts well under a second.
        var blockedSince = 0f;
        var longestBlock = 0f;
        var scoreKept = true;
        var r = LevelRun.Play(level, seed: 2024 + level, GAME_SECONDS, main =>
        {
            ChainInvariants.Check(main.sphereControllers);
            if (GameState.IsNormal() || main.isFail || main.isWin) blockedSince = Time.time;
            longestBlock = MathF.Max(longestBlock, Time.time - blockedSince);
            var flying = BallShooter.instance!.flyingBall;
            if (flying.Exists() && flying != last)
            {
                last = flying;
                shots++;
            }
            scoreKept &= main.score == ScoreNumber.instance!.Number && main.score == (int)main.progress!.Current;
        });

        var ending = r.won ? "won" : r.lost ? "lost" : "still playing";
        output.WriteLine($"level {level}: {ending} after {r.seconds:0.0} s, score {r.score}, stars {r.stars}, {r.shots} shots, {r.explosions} explosions");
        Assert.Null(r.error);
        Assert.False(r.won && r.lost);
        Assert.Equal(shots, r.shots);
        Assert.True(r.shots > 10, "the autoplayer hardly fired");
        Assert.True(r.explosions > 0, "nothing ever exploded");
        Assert.True(longestBlock < 10, $"firing was blocked for {longestBlock:0.0} s of game time in a row");
        Assert.True(scoreKept, "the score, the counter and the star bar drifted apart");
    }
}
