using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Chain;
using Xunit.Abstractions;

namespace Velmora.Tests.Play;

/// <summary>
/// The window draws at whatever rate the screen has; the game under it must not notice. The same
/// seed and the same input give the same game at 60 Hz, at 144 Hz and at an uneven rate.
/// </summary>
[Collection(ChainCollection.Name)]
public class FrameRateTests(ITestOutputHelper output)
{
    private const int SEED = 7;
    private const int STEPS = 40 * 60;

    /// <summary>What the hand on the mouse did before a step: where it pointed and which buttons it held.</summary>
    private readonly record struct InputEvent(long Step, Vector3 Aim, bool Left, bool Right);

    /// <summary>A player's forty seconds: aim somewhere, fire, now and then swap the marbles.</summary>
    private static Dictionary<long, InputEvent> Recording()
    {
        var rng = new Random(SEED);
        var events = new Dictionary<long, InputEvent>();
        for (long step = 90; step < STEPS; step += 18 + rng.Next(12))
        {
            var aim = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0);
            var swap = rng.Next(6) == 0;
            events[step] = new InputEvent(step, aim, Left: !swap, Right: swap);
            events[step + 3] = new InputEvent(step + 3, aim, false, false);
        }
        return events;
    }

    /// <summary>Time between drawn frames, for as many frames as it takes.</summary>
    private static IEnumerable<double> Display(string rate)
    {
        var rng = new Random(99);
        for (var frame = 0; ; frame++)
            yield return rate switch
            {
                "60 Hz" => 1 / 60.0,
                "144 Hz" => 1 / 144.0,
                // 3 to 45 ms, and a half-second hitch now and then.
                _ => frame % 400 == 399 ? 0.5 : 0.003 + rng.NextDouble() * 0.042,
            };
    }

    private sealed record Outcome(int Score, long Steps, int Shots, List<Vector3> Marbles);

    private static Outcome Play(string rate, bool autoplay)
    {
        // Every run starts from the same profile, with the hints seen: a hint takes the first presses.
        Velmora.Platform.Stores.Prefs.DeleteAll();
        foreach (var hint in Enum.GetValues<Guide.Type>()) Guide.SetDone(hint, true);
        using var f = new PlayFixture(SEED);
        var main = f.StartLevel(1, autoplay);
        Assert.Null(main.loadError);
        var recording = autoplay ? new Dictionary<long, InputEvent>() : Recording();
        var clock = new FrameClock();
        Outcome? atEnd = null;
        var shots = 0;
        Sphere? lastFlying = null;
        // The host's hand-over: before each step, the input that arrived for it.
        void BeforeStep()
        {
            if (f.World.FrameCount == STEPS) atEnd ??= Snapshot(f, main.score, shots);
            if (recording.TryGetValue(f.World.FrameCount + 1, out var e))
            {
                f.PointAt(e.Aim);
                f.World.Input.SetButton(0, e.Left);
                f.World.Input.SetButton(1, e.Right);
            }
            var flying = f.Shooter.flyingBall;
            if (flying.Exists() && flying != lastFlying)
            {
                lastFlying = flying;
                shots++;
            }
        }
        using var frames = Display(rate).GetEnumerator();
        while (f.World.FrameCount < STEPS && frames.MoveNext()) clock.Advance(f.World, frames.Current, BeforeStep);
        return atEnd ?? Snapshot(f, main.score, shots);
    }

    private static Outcome Snapshot(PlayFixture f, int score, int shots) =>
        new(score, f.World.FrameCount, shots,
            f.World.Objects.Select(o => o.GetComponent<Sphere>()).Where(s => s.Exists()).Select(s => s!.transform.position).ToList());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSameSeedAndInputGiveTheSameGameAtAnyFrameRate(bool autoplay)
    {
        var outcomes = new[] { "60 Hz", "144 Hz", "uneven" }.Select(rate => (rate, game: Play(rate, autoplay))).ToList();
        foreach (var (rate, game) in outcomes)
            output.WriteLine($"{(autoplay ? "autoplay" : "recorded input")}, {rate}: score {game.Score} after {game.Steps} steps, {game.Shots} shots, {game.Marbles.Count} marbles");

        var reference = outcomes[0].game;
        Assert.Equal(STEPS, reference.Steps);
        Assert.True(reference.Shots > 10 && reference.Score > 0 && reference.Marbles.Count > 0, "the fixture played hardly anything");
        foreach (var (rate, game) in outcomes.Skip(1))
        {
            Assert.True(reference.Score == game.Score, $"{rate}: score {game.Score}, at 60 Hz {reference.Score}");
            Assert.Equal(reference.Shots, game.Shots);
            Assert.Equal(reference.Marbles, game.Marbles);
        }
    }
}
