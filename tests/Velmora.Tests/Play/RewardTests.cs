/*
 * Checks what a player gets for an explosion: compliment, bonus points, stars, burst, shake and
 * pop-ups. Most tests start a level without waves, announce a shot with OnCannonShoot and hand a
 * row of loose marbles to GiveCompliment, which stands for the explosion. The shot has to come
 * first, because the combo count depends on the shots between explosions. Bonus points travel as
 * tokens, so the score is read only after enough frames have been stepped.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

public class RewardTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A row of n marbles of one colour, 0.52 apart from x = -2, outside any chain. For n = 5 they
    /// stand at -2, -1.48, -0.96, -0.44 and 0.08, so run[2] is the middle one. A level must be
    /// started first.
    /// </summary>
    private static List<Sphere> Run(int n, float y = 1)
    {
        var list = new List<Sphere>();
        for (var i = 0; i < n; i++) list.Add(PlayFixture.Loose(Sphere.Type.Sphere1, new Vector3(-2 + i * 0.52f, y, 0)));
        return list;
    }

    /// <summary>
    /// Columns are run length, combo count, compliment and bonus; null means no compliment. Either
    /// number can earn a row: 5 marbles at once and a fifth explosion in a row both give GoodJob
    /// and 500.
    /// </summary>
    [Theory]
    [InlineData(3, 1, null, 0)]
    [InlineData(4, 2, null, 0)]
    [InlineData(3, 3, Compliment.Type.Threehit, 0)]
    [InlineData(4, 4, Compliment.Type.Fourhit, 0)]
    [InlineData(5, 1, Compliment.Type.GoodJob, 500)]
    [InlineData(3, 5, Compliment.Type.GoodJob, 500)]
    [InlineData(6, 2, Compliment.Type.Welldone, 1000)]
    [InlineData(3, 6, Compliment.Type.Welldone, 1000)]
    [InlineData(7, 1, Compliment.Type.Great, 2000)]
    [InlineData(8, 3, Compliment.Type.Excellent, 4000)]
    [InlineData(9, 1, Compliment.Type.Awesome, 8000)]
    [InlineData(3, 12, Compliment.Type.Awesome, 8000)]
    // The first matching row wins: a run of 5 on the seventh explosion is a good job, not great.
    [InlineData(5, 7, Compliment.Type.GoodJob, 500)]
    [InlineData(6, 5, Compliment.Type.GoodJob, 500)]
    [InlineData(4, 3, Compliment.Type.Threehit, 0)]
    public void ARunOfNAtComboCountCEarnsItsComplimentAndBonus(int n, int c, Compliment.Type? type, int bonus)
    {
        Assert.Equal((type, bonus), MainController.Reward(n, c));
    }

    [Fact]
    public void ThreeSuccessfulShotsInARowGiveThreeHitsAndAMissStartsTheCountAgain()
    {
        f.Start(PlayFixture.Level());
        var main = f.Main;
        // A miss is a shot with no GiveCompliment after it. The frames on either side keep the
        // shot, its explosion and the next shot apart in time.
        void Shot(bool explodes)
        {
            main.OnCannonShoot();
            f.Step(20);
            if (explodes) main.GiveCompliment(Run(3));
            f.Step(20);
        }

        Shot(true);
        Shot(false);
        Shot(true);
        Shot(true);
        // The count went 1, was broken by the miss, then 1 and 2, and two in a row earn no banner
        // yet.
        Assert.Equal(2, main.numContinuousExplode);
        Assert.Null(main.compliment!.shown);
        Shot(true);
        Assert.Equal(3, main.numContinuousExplode);
        Assert.Equal(Compliment.Type.Threehit, main.compliment.shown);
        Assert.Equal("Three Hits!", main.compliment.sRenderer!.text); // English
        Assert.False(main.compliment.anim!.IsIdle);
        // Three hits bring a banner but a bonus of 0, so nothing reaches the counter.
        Assert.Equal(0, ScoreNumber.instance!.Number);

        // A chain reaction after the same shot counts as another explosion.
        f.Step(90);
        // The 90 frames before this let the first banner finish, as a compliment arriving while
        // one is up is dropped.
        main.GiveCompliment(Run(3));
        Assert.Equal(4, main.numContinuousExplode);
        Assert.Equal(Compliment.Type.Fourhit, main.compliment.shown);
    }

    [Fact]
    public void ARunOfFiveOnTheFirstShotShowsGoodJobAndFlies500PointsIntoTheScoreAndTheBar()
    {
        f.Start(PlayFixture.Level());
        var main = f.Main;
        var run = Run(5);
        main.OnCannonShoot();
        f.Step(30);

        main.GiveCompliment(run);

        Assert.Equal(1, main.numContinuousExplode);
        Assert.Equal(Compliment.Type.GoodJob, main.compliment!.shown);
        // The run's own points rise beside it; the bonus is the "+500".
        var bonus = f.World.Objects.Select(o => o.GetComponent<BonusText>()).Single(b => b is { text: "+500" })!;
        // From the middle marble, moved whole lines off the run's own "+N" where it would cover it.
        var lines = (bonus.transform.position - run[2].transform.position) / BonusText.LINE;
        // The pop-up may be moved only up or down, and only by whole lines: the offset divided by
        // LINE has X and Z of 0 and a whole Y.
        Assert.Equal((0f, 0f), (lines.X, lines.Z));
        Assert.Equal(MathF.Round(lines.Y), lines.Y, 3);
        Assert.Equal(0, ScoreNumber.instance!.Number);
        f.Step(1);
        Assert.All(bonus.textMeshs.Take(2), t => Assert.Equal("+500", t.text));
        Assert.Contains(f.World.Objects, o => o.name == "ScoreToken" && !o.IsDestroyed);

        // Paid when the tokens get there, into the counter and the bar together.
        var target = MonoUtils.instance!.scoreMoveTarget!.position;
        // Tokens fly at 7 units a second, so a distance of 7 takes 1 s, or 60 frames. With the one
        // frame already run, the score is checked at about frame 59, still 0, and again at about
        // 63, when it must be paid.
        var arrival = Vector3.Distance(run[2].transform.position, target) / 7f;
        f.Step((int)(arrival / PlayFixture.Dt) - 2);
        Assert.Equal(0, ScoreNumber.instance.Number);
        f.Step(4);
        Assert.Equal(500, ScoreNumber.instance.Number);
        Assert.Equal("500", ScoreNumber.instance.label!.text);
        Assert.Equal(500, main.progress!.Current);
        Assert.Equal(500, main.score);

        // The "+500" fades from 0.7 s and is gone after its rise.
        Assert.True(f.RunUntil(() => !bonus.Exists(), 2));
        Assert.True(f.RunUntil(() => main.compliment.anim!.IsIdle, 1));
    }

    [Fact]
    public void AComplimentThatComesWhileTheBannerIsUpIsDroppedButItsBonusIsPaid()
    {
        f.Start(PlayFixture.Level());
        var main = f.Main;
        main.OnCannonShoot();
        main.GiveCompliment(Run(5));
        f.Step(5);
        // The second explosion after the same shot, six marbles long, earns Welldone and 1000. The
        // banner stays at GoodJob, yet the score still reaches 500 + 1000 = 1500.
        main.GiveCompliment(Run(6, y: -1));
        Assert.Equal(Compliment.Type.GoodJob, main.compliment!.shown);
        Assert.True(f.RunUntil(() => ScoreNumber.instance!.Number == 1500, 3));
    }

    /// <summary>
    /// With 2000 as the full bar the targets lie at 600, 1200 and 1800, so each is tried exactly
    /// and one point short. 5000 goes past the end of the bar.
    /// </summary>
    [Theory]
    [InlineData(1800, 3)]
    [InlineData(1799, 2)]
    [InlineData(1200, 2)]
    [InlineData(1199, 1)]
    [InlineData(600, 1)]
    [InlineData(599, 0)]
    [InlineData(0, 0)]
    [InlineData(5000, 3)]
    public void StarTargetsOfThreeTenthsSixTenthsAndNineTenthsOf2000(int score, int stars)
    {
        var level = PlayFixture.Level();
        // Set before the start, since the bar takes its maxProgress from the level's score.
        level.score = 2000;
        f.Start(level);
        var bar = f.Main.progress!;
        Assert.Equal(2000, bar.maxProgress);
        // The rule with targets given; the HUD's own are tuned with the level scores.
        bar.targetsPercent = new[] { 0.3f, 0.6f, 0.9f };

        // Paid in two parts: a star once reached stays reached.
        ScoreNumber.AddScore(score / 2);
        // The second part is the remainder, so odd scores lose nothing: 1799 is paid as 899 and
        // 900.
        ScoreNumber.AddScore(score - score / 2);
        f.Step(1);

        Assert.Equal(stars, bar.GetReachedTarget());
        for (var i = 0; i < 3; i++) Assert.Equal(i < stars, bar.stars[i]!.activeSelf);
        // The fill stops at full width: 5000 of 2000 would be 2.5 but is capped at 1, while the
        // number in the HUD goes on to 5000.
        Assert.Equal(MathF.Min(1, score / 2000f) * bar.maxWidth, bar.rectransform!.sizeDelta.X, 3);
        Assert.Equal(score, ScoreNumber.instance!.Number);
    }

    /// <summary>
    /// The middle of an even run lies between two marbles: four give x = -2 + 1.5 * 0.52 = -1.22,
    /// five give -0.96. Three are too few for the burst.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0f)]
    [InlineData(4, true, -2 + 1.5f * 0.52f)]
    [InlineData(5, true, -2 + 2 * 0.52f)]
    public void ARunOfFourOrMoreBurstsBigAtItsMiddleForThreeSeconds(int n, bool bursts, float x)
    {
        f.Start(PlayFixture.Level());
        f.Main.BigExplode(Run(n));
        var fx = f.World.Objects.Where(o => o.name == "LongSameExplosion" && !o.IsDestroyed).ToList();
        Assert.Equal(bursts ? 1 : 0, fx.Count);
        if (!bursts) return;
        Assert.Equal(x, fx[0].transform.position.X, 3);
        Assert.Equal(1, fx[0].transform.position.Y, 3);
        // After 170 frames, about 2.83 s, the burst must still be there; it has to be gone within
        // another 0.2 s.
        f.Step(170);
        Assert.True(fx[0].Exists());
        Assert.True(f.RunUntil(() => !fx[0].Exists(), 0.2f));
    }

    // Shots before the explosions, explosions after the last shot, run length: does the picture shake?
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(6, 1, true)]
    [InlineData(3, 2, true)]
    public void LongRunsAndChainReactionsShakeThePictureButNeverTheWorld(int n, int explosionsAfterShot, bool shakes)
    {
        f.Start(PlayFixture.Level());
        var main = f.Main;
        var cam = f.Camera;
        var camAt = cam.transform.position;
        main.OnCannonShoot();
        // Explosions after the one shot sit a unit higher each time. A run of six shakes alone,
        // while runs of three need a second explosion.
        for (var i = 0; i < explosionsAfterShot; i++) main.GiveCompliment(Run(n, 1 + i));
        f.Step(2);

        Assert.Equal(shakes, main.lastMatchFx.shook);
        Assert.Equal(shakes, cam.drawOffset != Vector2.Zero);
        // The shake lives in drawOffset alone. Moving the camera's transform instead would shift
        // everything worked out from its position.
        Assert.Equal(camAt, cam.transform.position);
        // Half a second later the offset must be exactly zero again, with no drift left behind.
        f.Step(30);
        Assert.Equal(Vector2.Zero, cam.drawOffset);
    }

    [Fact]
    public void AnExplosionFlashesEveryMarbleInItsColourAndShowsItsPointsWhereItHappened()
    {
        f.Start(PlayFixture.Level());
        var run = Run(4);
        f.Main.OnCannonShoot();
        f.Main.GiveCompliment(run);
        var shown = f.Main.lastMatchFx;
        Assert.Equal(4, shown.flashes);
        Assert.Equal(Velmora.Common.MarblePalette.Of(0), shown.tint);
        // Four marbles give "+260", the same text by which the pop-up is found below.
        Assert.Equal("+" + 4 * 5 * 13, shown.points);
        Assert.Equal(4, f.World.Objects.Count(o => o.name == "MatchShards" && !o.IsDestroyed));
        var middle = (run[1].transform.position + run[2].transform.position) / 2;
        var points = f.World.Objects.Select(o => o.GetComponent<BonusText>()).Single(b => b is { text: "+260" })!;
        // Compared in X and Y only, with half a unit of play, so depth does not matter and a small
        // shift of the pop-up is accepted.
        Assert.True(Vector2.Distance(new Vector2(middle.X, middle.Y), new Vector2(points.transform.position.X, points.transform.position.Y)) < 0.5f);
        // All of it goes by itself.
        f.Step(90);
        // After 90 frames, 1.5 s, no live object whose name starts with "Match" may remain, which
        // covers the shards counted above.
        Assert.DoesNotContain(f.World.Objects, o => o.name.StartsWith("Match", StringComparison.Ordinal) && !o.IsDestroyed);
    }
}
