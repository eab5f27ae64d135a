using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Scenes;
using Xunit.Abstractions;

namespace Velmora.Tests.Play;

/// <summary>
/// The window draws at whatever rate the screen has; the game under it must not notice. Booted as
/// the host boots and stepped through the host's clock, the same seed and the same input give the
/// same game at 60 Hz, at 144 Hz and at an uneven rate.
/// </summary>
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

    /// <summary>Level 1 booted exactly as the host boots it (music player, start-up object and all), with a fresh profile.</summary>
    private sealed class HostBoot : SceneFixture
    {
        public MainController Start(bool autoplay)
        {
            // A hint takes the first presses; the recorded hand is not there to dismiss it.
            foreach (var hint in Enum.GetValues<Guide.Type>()) Guide.SetDone(hint, true);
            VelmoraApp.Boot(World, new AppOptions { Level = 1, Seed = SEED, Autoplay = autoplay });
            return MainController.instance!;
        }

        public World Stepped => World;
    }

    private static Outcome Play(string rate, bool autoplay)
    {
        using var boot = new HostBoot();
        var main = boot.Start(autoplay);
        var world = boot.Stepped;
        var recording = autoplay ? new Dictionary<long, InputEvent>() : Recording();
        var clock = new FrameClock();
        Outcome? atEnd = null;
        var shots = 0;
        Sphere? lastFlying = null;
        // The host's hand-over: before each step, the input that arrived for it.
        void BeforeStep()
        {
            if (world.FrameCount == STEPS) atEnd ??= Snapshot(world, main.score, shots);
            if (recording.TryGetValue(world.FrameCount + 1, out var e))
            {
                world.Input.PointerRaw = Camera.Main(world)!.WorldToScreenPoint(e.Aim);
                world.Input.SetButton(0, e.Left);
                world.Input.SetButton(1, e.Right);
            }
            var flying = BallShooter.instance?.flyingBall;
            if (flying.Exists() && flying != lastFlying)
            {
                lastFlying = flying;
                shots++;
            }
        }
        using var frames = Display(rate).GetEnumerator();
        while (world.FrameCount < STEPS && frames.MoveNext()) clock.Advance(world, frames.Current, BeforeStep);
        Assert.Null(main.loadError);
        return atEnd ?? Snapshot(world, main.score, shots);
    }

    private static Outcome Snapshot(World world, int score, int shots) =>
        new(score, world.FrameCount, shots,
            world.Objects.Select(o => o.GetComponent<Sphere>()).Where(s => s.Exists()).Select(s => s!.transform.position).ToList());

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
