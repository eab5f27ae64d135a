/*
 * Exercises marbles that are more than a plain colour: hidden and black ones, ice and protect
 * covers, paint balls, bombs and the guide marble. Most tests lay out a segment by hand, set
 * layers before the chain starts, fire or drop a marble onto a chosen target, and wait for it to
 * join or vanish. They then compare the recorded runs, the marbles left in the chain, the score
 * and the static colour census. Runs are listed front first, so their order is checked too.
 * Several asserts depend on the exact frame, so added or removed steps can change what they prove.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class SpecialMarbleTests() : ChainTestBase(seed: 23)
{
    // Effects are nobody's to find; the test reads the world's own list.
    private List<FollowTarget> Followers() =>
        f.World.Objects.Where(o => o.activeInHierarchy).Select(o => o.GetComponent<FollowTarget>()).OfType<FollowTarget>().ToList();

    /// <summary>
    /// Position and direction are set before Prepare and Fly. The start is 0.45 above the target,
    /// closer than the 0.52 between touching marbles, so contact comes almost at once. Paths here
    /// run towards +x, so a positive slant leads to the slot ahead.
    /// </summary>
    private static Sphere FireAt(Sphere target, Sphere fired, bool ahead)
    {
        fired.transform.position = target.transform.position + new Vector3(0, 0.45f, 0);
        fired.flyingDirection = Vector3.Normalize(new Vector3(ahead ? 0.3f : -0.3f, -1, 0));
        fired.Prepare();
        fired.Fly();
        return fired;
    }

    private static Sphere FireAt(Sphere target, Sphere.Type type, bool ahead) => FireAt(target, SphereController.Spawn(type), ahead);

    /// <summary>Straight down onto <paramref name="target"/>, so no neighbour is touched first.</summary>
    private static Sphere Drop(Sphere target, Sphere fired)
    {
        // From here a direct neighbour is about 0.69 away (0.45 up and 0.52 along) against 0.45
        // for the target, so the target is met first.
        fired.transform.position = target.transform.position + new Vector3(0, 0.45f, 0);
        fired.flyingDirection = -Vector3.UnitY;
        fired.Prepare();
        fired.Fly();
        return fired;
    }

    /// <summary>
    /// The colour is an index from zero: 0 paints S1 and 1 paints S2.
    /// </summary>
    private static Sphere Paint(int colour) =>
        GameObject.Instantiate(MonoUtils.instance!.sphereColors[colour]).GetComponent<Sphere>()!;

    /// <summary>
    /// Also satisfied when the marble is already Destroyed, as happens when its insertion completes
    /// a run.
    /// </summary>
    private void Joined(Sphere fired) => Assert.True(Until(() => fired.status != Sphere.Status.Flying && fired.status != Sphere.Status.Joining, 1));

    /// <summary>
    /// A colour with no entry reads as zero, so callers need not tell a missing entry from an empty
    /// one.
    /// </summary>
    private static int Census(Sphere.Type colour) => SphereController.currentTypes.FirstOrDefault(t => t.type == colour)?.number ?? 0;

    private static string Surface(Sphere s) => s.GetComponent<SpriteRenderer>()!.sprite;

    /// <summary>
    /// Reads the status only; the object itself may still be in the world.
    /// </summary>
    private static bool Gone(Sphere s) => s.status == Sphere.Status.Destroyed;

    // ---- hidden and black --------------------------------------------------------------------------

    [Fact]
    public void HiddenMarbleRevealedBesideAnExplosionKeepsItsCountWaitsAndThenMatchesAsItsColour()
    {
        Level();
        // The hidden marble is made first because the colours of its neighbours are chosen from
        // its hiddenType.
        var front = ChainFixture.Segment(c, 2, H);
        var hidden = front[0];
        var x = hidden.hiddenType;
        // Stepping by one and two modulo 5 gives two colours that differ from x and from each
        // other; x = 4 gives 0 and 1.
        var y = (Sphere.Type)(((int)x + 1) % 5);
        var z = (Sphere.Type)(((int)x + 2) % 5);
        // Two of its colour ahead of it: once shown, the three would make a run, yet nothing checks them.
        var ahead = ChainFixture.Segment(c, 3.04f, x, x);
        var rest = ChainFixture.Segment(c, 1.48f, y, y, z, P);
        // It was created first but stands third: ahead takes 3.04 and 2.52, hidden 2, rest starts
        // at 1.48. The list order and both links must be mended to match the positions before the
        // chain starts.
        c.spheres.Remove(hidden);
        c.spheres.Insert(2, hidden);
        SphereController.Link(ahead[1], hidden);
        SphereController.Link(hidden, rest[0]);
        f.Go(0.5f, ahead, front, rest);
        Check();
        // Taken while the marble is still hidden, so the later comparison shows that revealing it
        // does not count it a second time.
        var counted = Census(x);

        // Completes three of y right behind the hidden marble, which makes it the neighbour of an
        // explosion.
        Joined(FireAt(rest[1], y, ahead: false));

        Assert.Single(runs);
        Assert.Equal(x, hidden.type);
        Assert.Equal(MonoUtils.instance!.sphereMaterials[(int)x], Surface(hidden));
        Assert.Equal(counted, Census(x));
        var reveal = Followers();
        Assert.Contains(reveal, t => t.target == hidden.gameObject && t.offset == new Vector3(0, 0, -1));
        f.Step(3, Check);
        Assert.Single(runs);
        Assert.Equal(new[] { ahead[0], ahead[1], hidden }, c.spheres.Take(3));

        var fired = FireAt(hidden, x, ahead: false);
        Joined(fired);

        Assert.Equal(2, runs.Count);
        Assert.Equal(new[] { ahead[0], ahead[1], hidden, fired }, runs[1]);
        // The shot adds one of this colour and four explode, so the net change is minus three.
        Assert.Equal(counted - 3, Census(x));
    }

    [Fact]
    public void RunStartingWithHiddenMarblesNeverExplodesAndAThrownHiddenMarbleIsCountedByItsColour()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, H, H, S3, P);
        f.Go(0.5f, seg);

        // Lands between the two hidden marbles, giving three hidden in a row.
        var fired = FireAt(seg[2], H, ahead: true);
        Assert.Equal(H, fired.type);
        Joined(fired);
        f.Step(3, Check);

        Assert.Empty(runs);
        Assert.Equal(new[] { seg[0], seg[1], fired, seg[2], seg[3], seg[4] }, c.spheres);
        Assert.All(new[] { seg[1], fired, seg[2] }, s => Assert.Equal(H, s.type));
        // No run removes this marble, so it is exploded directly, and the check follows with no
        // frame between.
        fired.Explode();
        Check();
    }

    [Fact]
    public void BlackMarblesMatchEachOtherAndNeverEnterTheCensus()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, B, B, S2, P);
        f.Go(0.5f, seg);
        Assert.DoesNotContain(SphereController.currentTypes, t => t.type == B);

        var shot = FireAt(seg[2], B, ahead: false);
        Joined(shot);

        Assert.Equal(new[] { seg[1], seg[2], shot }, Assert.Single(runs));
        Assert.Equal(new[] { seg[0], seg[3], seg[4] }, c.spheres);
        // Asked again because a black marble has now been spawned, joined and exploded as well.
        Assert.DoesNotContain(SphereController.currentTypes, t => t.type == B);
    }

    // ---- covers ------------------------------------------------------------------------------------

    // The neighbour is ahead of the run's first marble, or (behind) behind its last one.
    public static TheoryData<bool, int, int, int, int, int, int, int, int> CoverCases => new()
    {
        // Ice beside an uncovered end of the run cracks; protect beside it does not.
        { false, 1, 0, 0, 0, 0, 0, 0, 0 },
        { false, 2, 0, 0, 0, 1, 0, 0, 0 },
        { false, 0, 2, 0, 0, 0, 2, 0, 0 },
        { true, 2, 0, 0, 0, 1, 0, 0, 0 },
        // A covered marble in the run loses one layer and stays; a covered end spares its neighbour.
        { false, 2, 0, 0, 2, 2, 0, 0, 1 },
        { true, 2, 0, 0, 2, 2, 0, 0, 1 },
        { true, 2, 0, 1, 0, 2, 0, 0, 0 },
        { false, 0, 0, 2, 0, 0, 0, 1, 0 },
        { false, 0, 0, 1, 0, 0, 0, 0, 0 },
    };

    /// <summary>
    /// The columns are the side, the ice and protect layers of the neighbour and of the run's near
    /// end, then the same four afterwards. In the row true, 2, 0, 1, 0 the run's end loses its only
    /// ice layer and stays, so the neighbour keeps both of its own; with an uncovered end the
    /// neighbour would drop to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoverCases))]
    public void AnExplosionCostsACoveredMarbleInItOneLayerAndCracksOnlyIceBesideIt(
        bool behind, int neighbourIce, int neighbourProtect, int inRunIce, int inRunProtect,
        int neighbourIceAfter, int neighbourProtectAfter, int inRunIceAfter, int inRunProtectAfter)
    {
        Level();
        // The two layouts mirror each other, so that inRun is the end of the run touching the
        // neighbour and other is the far end.
        var seg = behind ? ChainFixture.Segment(c, 2, S3, S2, S2, S1, P) : ChainFixture.Segment(c, 2, S1, S2, S2, S3, P);
        var (neighbour, inRun, other) = behind ? (seg[3], seg[2], seg[1]) : (seg[0], seg[1], seg[2]);
        (neighbour.iceLayer, neighbour.protectLayer) = (neighbourIce, neighbourProtect);
        (inRun.iceLayer, inRun.protectLayer) = (inRunIce, inRunProtect);
        f.Go(0.5f, seg);

        // Fired at the run's far end, so it touches no covered marble.
        var fired = FireAt(other, S2, ahead: behind);
        Joined(fired);
        f.Step(1, Check);

        // The shot joins at the far end, which is the front of the run when the neighbour is
        // behind it.
        Assert.Equal(behind ? new[] { fired, other, inRun } : new[] { inRun, other, fired }, Assert.Single(runs));
        Assert.True(Gone(other) && Gone(fired));
        Assert.Equal((neighbourIceAfter, neighbourProtectAfter), (neighbour.iceLayer, neighbour.protectLayer));
        Assert.Equal((inRunIceAfter, inRunProtectAfter), (inRun.iceLayer, inRun.protectLayer));
        // Having had a layer before the explosion is what saves the marble: one that ends with
        // zero layers still stays.
        Assert.Equal(inRunIce + inRunProtect == 0, Gone(inRun));
        // A cover object must exist exactly while layers remain. The frame stepped above lets a
        // used-up cover go first.
        Assert.Equal(neighbourIceAfter != 0, neighbour.iceCover.Exists());
        Assert.Equal(neighbourProtectAfter != 0, neighbour.protectCover.Exists());
        if (!Gone(inRun))
        {
            Assert.Equal(inRunIceAfter != 0, inRun.iceCover.Exists());
            Assert.Equal(inRunProtectAfter != 0, inRun.protectCover.Exists());
        }
    }

    [Fact]
    public void TwoIceLayersTakeATouchAndAnExplosionThenTheMarbleExplodesLikeAnyOther()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, S2, S3, P);
        var iced = seg[1];
        iced.iceLayer = 2;
        f.Go(0.5f, seg);
        // Held on to so that the same object can be followed through the picture change and its
        // removal.
        var cover = iced.iceCover;
        Assert.True(cover.Exists());
        Assert.Equal(SpriteNames.IceCoverOf(2), cover.GetComponent<SpriteRenderer>()!.sprite);
        // The cover sits 0.27 nearer the viewer, since larger z is farther away.
        Assert.True(Vector3.Distance(iced.transform.position - new Vector3(0, 0, 0.27f), cover.transform.position) < 0.02f);

        // Touch: one layer, and the break burst for one layer left rides on the marble.
        var first = FireAt(iced, S2, ahead: false);
        // One frame is enough for the touch, and the shot has not yet made its run.
        f.Step(1, Check);
        Assert.Equal(1, iced.iceLayer);
        // One layer left has a picture of its own.
        Assert.Equal(SpriteNames.IceCoverOf(1), cover.GetComponent<SpriteRenderer>()!.sprite);
        Assert.NotEqual(SpriteNames.IceCoverOf(2), SpriteNames.IceCoverOf(1));
        var burst = iced.transform.GetChild(0).gameObject;
        Assert.StartsWith("BreakIce1", burst.name);
        Assert.Equal(new Vector3(0, 0, -0.3f), burst.transform.localPosition);

        // Explosion: the last layer goes instead of the marble.
        Joined(first);
        // The run counts three marbles, though only two of them explode.
        Assert.Equal(new[] { iced, first, seg[2] }, Assert.Single(runs));
        Assert.Equal(0, iced.iceLayer);
        Assert.False(Gone(iced));
        f.Step(1, Check);
        Assert.False(cover.Exists());

        var second = FireAt(iced, S2, ahead: false);
        Joined(second);
        // The marble and the second shot are only two alike between S1 and S3, so a third is
        // needed.
        Assert.Single(runs);
        var third = FireAt(iced, S2, ahead: false);
        Joined(third);

        Assert.Equal(2, runs.Count);
        Assert.Contains(iced, runs[1]);
        Assert.True(Gone(iced));
    }

    [Fact]
    public void ATouchLeavesProtectLayersAlone()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, S3, P);
        seg[1].protectLayer = 2;
        f.Go(0.5f, seg);

        // The shot's colour matches neither neighbour, so no run forms and a touch is the only
        // thing that could cost a layer.
        Joined(FireAt(seg[1], S4, ahead: false));

        Assert.Equal(2, seg[1].protectLayer);
        Assert.True(seg[1].protectCover.Exists());
    }

    // ---- paint ball ----------------------------------------------------------------------------------

    [Fact]
    public void PaintBallRecoloursTwoEachWayIncludingHiddenAndMultiColourAndTheyMatchOnlyAtTheNextInsertion()
    {
        Level();
        var seg = ChainFixture.Segment(c, 2, S1, S2, H, S3, Multi, S5, S4, P);
        f.Go(0.5f, seg);
        var hidden = seg[2];
        var hiddenColour = hidden.hiddenType;
        Check();
        var hiddenCount = Census(hiddenColour);
        // Marbles about to be painted that count as the hidden marble's colour now (the hidden one included).
        var countedAsHidden = seg.Skip(1).Take(5)
            .Count(s => (s.type == Sphere.Type.Hidden ? s.hiddenType : s.type) == hiddenColour);
        // The ball lands on index 3 and reaches two each way, so indexes 1 to 5 turn into S1 and
        // index 6 keeps its colour.
        var ball = Paint(0);
        Assert.Equal(Sphere.Type.Color, ball.type);

        Drop(seg[3], ball);
        Assert.True(Until(() => Gone(ball), 1));

        var painted = seg.Skip(1).Take(5).ToArray();
        Assert.All(painted, s => Assert.Equal(S1, s.type));
        Assert.All(painted, s => Assert.Equal(MonoUtils.instance!.sphereMaterials[0], Surface(s)));
        Assert.Equal(S4, seg[6].type);
        // The painted multi-colour marble is now an ordinary S1 and has to leave this list.
        Assert.Empty(c.listMultiColors);
        Assert.Equal(6, Census(S1));
        // The hidden colour varies with the seed. If it is S4, the count goes from 2 to 1, as only
        // the hidden marble is painted and index 6 stays. If it is S1, painting takes nothing
        // away, hence the condition.
        if (hiddenColour != S1) Assert.Equal(hiddenCount - countedAsHidden, Census(hiddenColour));
        Assert.True(GameState.IsNormal());
        var effects = Followers();
        // One effect per painted marble; the ids are sorted because the order of effects does not
        // matter.
        Assert.Equal(painted.Select(s => s.gameObject.InstanceId).Order(), effects.Select(t => t.target!.InstanceId).Order());

        // Six alike in a row, and still nothing explodes until something is inserted.
        f.Step(30, Check);
        Assert.Empty(runs);
        Assert.True(Until(() => !effects.Any(e => e.Exists()), 3));

        var fired = FireAt(seg[5], S1, ahead: false);
        Joined(fired);

        // The six painted alike and the shot explode together, which leaves no S1 in the census.
        Assert.Equal(seg.Take(6).Append(fired), Assert.Single(runs));
        Assert.Equal(0, Census(S1));
    }

    [Fact]
    public void PaintingTheHeadBehindAGapToTheColourAheadPullsTheFrontBackAtOnceAndTheJunctionExplodes()
    {
        Level();
        var front = ChainFixture.Segment(c, 3, S1, S2);
        // The front's tail is at 2.48 and this head at 0.96, leaving one unit free beyond the 0.52
        // of touching marbles.
        var rear = ChainFixture.Segment(c, 3 - 1.04f - 1f, S3, S4, P);
        f.Go(0.5f, front, rear);

        Drop(rear[0], Paint(1));
        f.Step(1, Check);

        Assert.Equal(new[] { S2, S2 }, rear.Take(2).Select(s => s.type));
        // No marble was inserted: the new colour of the rear head alone starts the pull, because
        // it now equals the front's tail.
        Assert.Equal((-1, Sphere.REVERSE_SPEED), (front[0].direction, front[0].speed));
        Assert.True(GameState.IsReversing());
        Assert.True(Until(() => runs.Count == 1, 3));
        Assert.Equal(new[] { front[1], rear[0], rear[1] }, runs[0]);
    }

    // ---- bomb ---------------------------------------------------------------------------------------

    public static TheoryData<Sphere.Type[], int, int[]> BombCases => new()
    {
        // Two links each way, and beyond them the runs of the hit marble's colour touching the block.
        { new[] { S2, S1, S1, S3, S4, S1, S5, S2, S1, S1, S3, P }, 5, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        // Near the tail: the pusher behind is not part of the block.
        { new[] { S2, S3, S4, S1, S5, P }, 3, new[] { 1, 2, 3, 4 } },
        // A lone marble: the minimum is one.
        { new[] { S3 }, 0, new[] { 0 } },
        // The block begins with a hidden marble at the front: nothing explodes.
        { new[] { H, S3, S1, S4, S5, S2, P }, 2, Array.Empty<int>() },
    };

    /// <summary>
    /// In the first row the hit is at 5, so the block is 3 to 7. The S1 pairs at 1 to 2 and 8 to 9
    /// touch it and share the hit marble's colour, which stretches it to 1 to 9. Nine marbles score
    /// 9 × 10 × 13 = 1170.
    /// </summary>
    [Theory]
    [MemberData(nameof(BombCases))]
    public void BombBlowsUpTheBlockAroundTheMarbleItHitsNextFrame(Sphere.Type[] types, int target, int[] exploded)
    {
        Level();
        var seg = ChainFixture.Segment(c, 3, types);
        f.Go(0.5f, seg);
        var score = f.Main.score;
        var hit = seg[target];
        var bomb = Drop(hit, SphereController.Spawn(Sphere.Type.Bomb));

        Assert.True(Until(() => Gone(bomb), 1));
        // Effects are nobody's to find; the test reads the world's own list.
        var fx = f.World.Objects.FirstOrDefault(o => o.name == "BombExplosion" && o.Exists());
        Assert.NotNull(fx);
        Assert.Equal(-1, fx.transform.position.Z);
        Assert.True(MathF.Abs(fx.transform.position.X - hit.transform.position.X) < 0.05f);
        // The impact frame only marks the hit marble and leaves the normal state; the block
        // explodes in the next frame.
        Assert.Empty(runs);
        Assert.False(GameState.IsNormal());
        Assert.True(hit.willExplode);

        f.Step(1, Check);
        if (exploded.Length == 0)
        {
            Assert.Empty(runs);
            // Nothing leaves the chain in this case, not even the marble that was hit and marked.
            Assert.Equal(seg, c.spheres);
        }
        else
        {
            Assert.Equal(exploded.Select(i => seg[i]), Assert.Single(runs));
            Assert.All(exploded, i => Assert.True(Gone(seg[i])));
            Assert.Equal(score + exploded.Length * (exploded.Length + 1) * 13, f.Main.score);
            Assert.Equal(seg.Where((_, i) => !exploded.Contains(i)), c.spheres);
        }
        // Applies to the row without an explosion too: the bomb's flight has to end there as well.
        Assert.True(Until(GameState.IsNormal, 3));
    }

    [Fact]
    public void CoveredMarblesInTheBombBlockLoseALayerAndTheirMark()
    {
        Level();
        var seg = ChainFixture.Segment(c, 3, S2, S3, S1, S4, S5, S2, P);
        seg[1].iceLayer = 1;
        seg[3].protectLayer = 2;
        f.Go(0.5f, seg);

        Drop(seg[2], SphereController.Spawn(Sphere.Type.Bomb));
        Assert.True(Until(() => runs.Count == 1, 1));

        // The run lists the whole block, covered survivors included, while the chain below keeps
        // those survivors.
        Assert.Equal(seg.Take(5), runs[0]);
        // The mark must be cleared on a marble that stays. It remains in the chain although its
        // last ice layer is gone.
        Assert.Equal((0, false), (seg[1].iceLayer, seg[1].willExplode));
        Assert.Equal((1, false), (seg[3].protectLayer, seg[3].willExplode));
        Assert.Equal(new[] { seg[1], seg[3], seg[5], seg[6] }, c.spheres);
        f.Step(1, Check);
    }

    [Fact]
    public void BombWhoseHitMarbleIsGoneByTheNextFrameScoresNothingAndStillEndsItsFlight()
    {
        Level();
        var seg = ChainFixture.Segment(c, 3, S2, S3, S1, S4, P);
        f.Go(0.5f, seg);
        var bomb = Drop(seg[2], SphereController.Spawn(Sphere.Type.Bomb));
        Assert.True(Until(() => Gone(bomb), 1));
        // Read after the impact and before the hit marble is removed, so the comparison covers the
        // frame in which the block would have gone off.
        var score = f.Main.score;

        // Falls in the one-frame delay between the bomb's impact and its explosion.
        seg[2].Explode();
        f.Step(1, Check);

        Assert.Empty(runs);
        Assert.Equal(score, f.Main.score);
        Assert.True(Until(GameState.IsNormal, 3));
    }

    // ---- guide marble ------------------------------------------------------------------------------

    [Fact]
    public void EachPathSendsOneGuideMarbleOfTheTwoPathTemplateOutsideTheChainAtItsOwnSpeed()
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20), ChainFixture.Straight(-8, 8, 20, y: 2) }));
        // Keeps guides that have already gone, so those that appeared and those that ended can
        // both be counted.
        var traces = new HashSet<Trace>();
        var gone = 0;
        // The condition is never true, so the run lasts its full time and its result is ignored.
        f.RunUntil(() => false, 7, () =>
        {
            Check();
            f.World.ForEachComponent<Trace>(t => traces.Add(t));
            foreach (var t in traces)
            {
                if (!t.Exists()) continue;
                Assert.StartsWith("Trace2", t.gameObject.name);
                Assert.Equal(LevelTemplates.TRACE_SPEED, t.speed);
                // A guide keeps a constant speed, with no tween under way in any frame where it
                // exists.
                Assert.Null(t.tweeningTo);
            }
            Assert.All(f.Main.sphereControllers, ch => Assert.DoesNotContain(ch.spheres, s => s.type == Sphere.Type.Trace));
            gone = traces.Count(t => !t.Exists());
        });

        Assert.Equal(2, traces.Count);
        Assert.Equal(2, gone);
        // One guide for each path, not two on the same one.
        Assert.Equal(new[] { 0, 1 }, traces.Select(t => t.controller!.index).OrderBy(i => i));
        // A guide finishing its path is neither counted as a fallen marble nor loses the level.
        Assert.Equal(0, f.Main.numBallFallHoles);
        Assert.False(f.Main.isFail);
    }
}
