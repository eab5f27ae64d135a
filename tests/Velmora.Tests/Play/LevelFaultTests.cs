/*
 * Puts a component that throws in its Update into a running level and checks that the fault is
 * logged while autoplay goes on scoring. LogCapture is opened before the fixture, so it also
 * outlives it: using variables are disposed in reverse order.
 */
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Play;

public class LevelFaultTests
{
    private sealed class ThrowsInUpdate : Component
    {
        protected internal override void Update() => throw new NullReferenceException("a link that was never set");
    }

    [Fact]
    public void AComponentThatThrowsInALevelIsNamedInTheLogAndTheLevelPlaysOn()
    {
        using var log = new LogCapture();
        using var f = new PlayFixture(seed: 7);
        // Lets the world log the exception and carry on, which is the behaviour under test.
        f.World.Strict = false;
        var main = f.StartLevel(1, autoplay: true);
        new GameObject("Saboteur").AddComponent<ThrowsInUpdate>();
        var scoreBefore = main.score;

        // 1200 frames, 20 game seconds, in which the component has many chances to throw.
        f.Step(20 * 60);

        // Exactly one error is expected for all those frames, not one for each throw.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("ThrowsInUpdate on 'Saboteur' threw in Update", line);
        Assert.Contains("a link that was never set", line);
        Assert.True(main.score > scoreBefore, "the level stopped scoring after the fault");
        Assert.Equal(MainController.Status.Playing, main.status);
    }
}
