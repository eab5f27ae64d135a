/*
 * Queues pointer, button, key and text events on a world's InputState between frames, then checks
 * in which frame each one shows up. Probe writes down what it sees in its Update, one string per
 * frame, and the theory compares those strings with the expected ones. The other tests check that
 * waiting moves are merged and that a press and release queued together still click a UI button.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.UI;

namespace Velmora.Tests.Engine;

/// <summary>Everything the host queues between two frames reaches the world, in order, one edge per frame.</summary>
public class InputQueueTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> frames = new();

        /// <summary>
        /// A quiet frame adds an empty string, so the list index is the frame number. Text within a
        /// frame follows the order of these checks (buttons, keys, typed text), not the order of
        /// the queue.
        /// </summary>
        protected internal override void Update()
        {
            var input = world.Input;
            var seen = new List<string>();
            for (var b = 0; b < InputState.BUTTONS; b++)
            {
                if (input.GetButtonDown(b)) seen.Add($"down{b}@{input.Pointer.X}");
                if (input.GetButtonUp(b)) seen.Add($"up{b}@{input.Pointer.X}");
            }
            foreach (var k in new[] { Key.F1, Key.Escape })
                if (input.GetKeyDown(k)) seen.Add(k.ToString());
            if (input.Typed.Length > 0) seen.Add("typed:" + input.Typed);
            frames.Add(string.Join(" ", seen));
        }
    }

    /// <summary>
    /// The x values differ so that the label after @ tells which event's position the frame saw.
    /// </summary>
    private static readonly Vector2 A = new(10, 0), B = new(20, 0), C = new(30, 0);

    // Each case queues its events before the first frame, then runs four frames.
    public static TheoryData<string, Action<InputState>, string[]> Cases => new()
    {
        {
            "a click inside one frame", i => { i.ButtonEvent(0, true, A); i.ButtonEvent(0, false, A); },
            new[] { "down0@10", "up0@10", "", "" }
        },
        {
            "a double click inside one frame", i => { i.ButtonEvent(0, true, A); i.ButtonEvent(0, false, A); i.ButtonEvent(0, true, B); i.ButtonEvent(0, false, B); },
            new[] { "down0@10", "up0@10", "down0@20", "up0@20" }
        },
        {
            "a right click, then a move: the move waits so the release is seen where it happened", i => { i.ButtonEvent(1, true, A); i.ButtonEvent(1, false, B); i.MovePointer(C); },
            new[] { "down1@10", "up1@20", "", "" }
        },
        {
            "left and right at once take a frame each", i => { i.ButtonEvent(0, true, A); i.ButtonEvent(1, true, A); i.ButtonEvent(1, false, A); i.ButtonEvent(0, false, A); },
            new[] { "down0@10", "down1@10", "up1@10", "up0@10" }
        },
        {
            "a key tapped twice, and text, with the keys in the clicks' frame", i => { i.PressKey(Key.F1); i.TypeChar('a'); i.PressKey(Key.F1); i.TypeChar('b'); i.ButtonEvent(0, true, A); i.PressKey(Key.Escape); },
            new[] { "F1 typed:a", "down0@10 F1 Escape typed:b", "", "" }
        },
        {
            "level-style writes queue only changes", i => { i.SetButton(0, true); i.SetButton(0, true); i.SetButton(0, false); i.SetButton(2, false); },
            new[] { "down0@0", "up0@0", "", "" }
        },
    };

    /// <summary>
    /// An event that cannot share a frame holds back those behind it. In the two-tap case the
    /// second F1 must wait for frame two, and 'b', the press and Escape wait with it, although none
    /// of them clashes with frame one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void QueuedEventsArriveInOrderOneButtonEdgePerFrame(string name, Action<InputState> queue, string[] expected)
    {
        var world = World.CreateCurrent();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        // Gets the probe started before anything is queued; clearing its record then makes entry 0
        // the first frame after the events.
        world.Step(1 / 60f);
        probe.frames.Clear();
        queue(world.Input);
        world.StepFrames(4);
        Assert.True(expected.SequenceEqual(probe.frames), $"{name}: [{string.Join(" | ", probe.frames)}]");
        // Four frames must be enough to empty the queue; the double click needs all four, one for
        // each edge.
        Assert.Equal(0, world.Input.Pending);
    }

    [Fact]
    public void ManyMovesWhileNoFrameRunsKeepTheQueueShortAndLeaveTheLastPosition()
    {
        var world = World.CreateCurrent();
        // Each move replaces the one still waiting, so a long pause does not grow the queue and
        // only x = 999 arrives.
        for (var x = 0; x < 1000; x++) world.Input.MovePointer(new Vector2(x, 5));
        Assert.Equal(1, world.Input.Pending);
        world.Step(1 / 60f);
        Assert.Equal(new Vector2(999, 5), world.Input.Pointer);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesClicksAButtonOnce()
    {
        var f = new UIFixture();
        var button = UIFactory.CreateButton(f.Root, "Play", "ui_button", "Play");
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Step();
        // The middle of a 1280 by 720 screen, where the button was placed by its 0.5 anchors.
        var centre = new Vector2(640, 360);
        f.World.Input.ButtonEvent(0, true, centre);
        f.World.Input.ButtonEvent(0, false, centre);
        // Press and release take a frame each; the third would reveal a second click.
        f.Step(3);
        Assert.Equal(1, clicks);
    }
}
