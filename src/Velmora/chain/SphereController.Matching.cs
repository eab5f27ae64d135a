using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Chain;

/// <summary>Matching after an insertion or a merge, the explosion and its rewards, and what each gap does next.</summary>
public partial class SphereController
{
    public const int PUSHER_SCORE = 10000;
    public const float REVERSE_DELAY = 0.3f;

    /// <summary>What an exploded run of <paramref name="n"/> marbles scores.</summary>
    public static int RunPoints(int n) => n * (n + 1) * 13;

    /// <summary>Told of every run that explodes, after the level controller; tests listen here (the list is the chain's own, emptied afterwards).</summary>
    internal Action<List<Sphere>>? onExploded;

    /// <summary>Looks for a run through <paramref name="sphere"/> and explodes it when it has at least <paramref name="minForExploding"/> marbles.</summary>
    public void OnListSpheresChanged(Sphere sphere, int minForExploding)
    {
        // A match asked for a frame late (the junction of a merge) may find its marble already
        // exploded by another run: its one-way links to the rest of that run still stand while it
        // shrinks, and walking them would explode the same run a second time.
        if (!Sphere.InPlay(sphere)) return;
        var isMulti = sphere.type == Sphere.Type.MultiColor;
        if (isMulti && sphere.isHeader)
        {
            // A gap ahead: the marble waits until something reaches it.
            var before = sphere.GetNext();
            if (before.Exists() && before.type != Sphere.Type.Pusher)
            {
                ArrangeSpheres(false);
                return;
            }
        }

        var run = RentRun();
        try
        {
            if (isMulti) sphere.AddTheSamesOfMultiColor(run);
            else sphere.AddTheSames(run);
            Matched(sphere, isMulti, run, minForExploding);
        }
        finally
        {
            ReturnRun(run);
        }
    }

    // Runs are looked for after every insertion and merge, and a check can start another (a
    // multi-colour marble's, an explosion's): each takes a list of its own from these.
    private readonly Stack<List<Sphere>> freeRuns = new();

    // Room for a long run from the start, so a longer one than ever before rarely grows the list.
    private List<Sphere> RentRun() => freeRuns.Count > 0 ? freeRuns.Pop() : new List<Sphere>(32);

    private void ReturnRun(List<Sphere> run)
    {
        run.Clear();
        freeRuns.Push(run);
    }

    /// <summary>What follows the search for a run: the explosion, or the multi-colour marbles' turn, then the pushers and the gaps.</summary>
    private void Matched(Sphere sphere, bool isMulti, List<Sphere> run, int minForExploding)
    {
        bool exploded;
        if (run.Count > 0 && run.Count >= minForExploding && run[0].type != Sphere.Type.Hidden)
        {
            ExplodeRun(run);
            exploded = true;
        }
        else
        {
            exploded = false;
            if (!isMulti)
                for (var k = listMultiColors.Count - 1; k >= 0; k--)
                    if (k < listMultiColors.Count) OnListSpheresChanged(listMultiColors[k], 3);
        }

        // A pusher with no coloured marble left ahead of it has nothing to push.
        for (var k = listPushers.Count - 1; k >= 0; k--)
        {
            if (k >= listPushers.Count) continue;
            var p = listPushers[k];
            if (!p.isHeader) continue;
            var i = spheres.IndexOf(p);
            if (i == 0 || (i > 0 && spheres[i - 1].type == Sphere.Type.Pusher))
            {
                p.Explode();
                ScoreNumber.AddScore(PUSHER_SCORE);
            }
        }

        ArrangeSpheres(exploded);
    }

    private void ExplodeRun(List<Sphere> run)
    {
        var first = run[0];
        var last = run[^1];
        if (!first.IsCovered)
        {
            RevealHiddenSphere(first.leader);
            BreakIceSphere(first.leader);
        }
        if (!last.IsCovered)
        {
            RevealHiddenSphere(last.follower);
            BreakIceSphere(last.follower);
        }

        // Exploding marbles carry their head's replacement so the marble taking over drops that speed.
        var head = Sphere.GetHead(first);
        foreach (var s in run)
        {
            if (s.IsCovered) continue;
            s.MarkExploding();
            s.CarryReplacementOf(head);
        }
        foreach (var s in run)
        {
            if (s.iceLayer != 0)
            {
                s.BreakIce();
                s.willExplode = false;
            }
            else if (s.protectLayer != 0)
            {
                s.BreakProtect();
                s.willExplode = false;
            }
            else s.Explode();
        }

        if (BallShooter.instance.Exists()) BallShooter.instance.UpdateBalls();
        var n = run.Count;
        ScoreNumber.AddScore(RunPoints(n));
        var main = MainController.instance;
        if (main.Exists())
        {
            main.BigExplode(run);
            main.HitBoss2(run);
            main.GiveCompliment(run);
            main.SpawnRandomItem(run);
        }
        onExploded?.Invoke(run);
        Sound.PlayEffect(Sound.Others.Match, 0.8f);
    }

    /// <summary>For every gap: pull the segment ahead back when the colours beside it match, else stop it.</summary>
    public void ArrangeSpheres(bool isExploding)
    {
        for (var i = 0; i < spheres.Count; i++)
        {
            var t = spheres[i];
            if (t.follower.Exists()) continue;
            if (t.type == Sphere.Type.Pusher)
            {
                // A wave's closing pusher is a tail like any other at the gate.
                if (i + 1 == spheres.Count && t.status != Sphere.Status.Joining && DistanceToLast() < FOUR_RADII) RollOn(t);
                continue;
            }
            // A gap an insertion is opening belongs to that insertion: pulling or stopping its
            // sides would close it under the fired marble, which then never links and the chain
            // state never returns to normal. The insertion arranges the chain again when it lands.
            if (t.status == Sphere.Status.Joining) continue;
            if (i + 1 < spheres.Count)
            {
                var n = spheres[i + 1];
                if (n.status == Sphere.Status.Joining) continue;
                if (t.type == n.type || t.type == Sphere.Type.MultiColor
                    || n.type == Sphere.Type.Pusher || n.type == Sphere.Type.MultiColor)
                {
                    if (!GameState.IsReversing()) Reverse(t, isExploding);
                }
                else Stop(t);
            }
            else if (DistanceToLast() >= FOUR_RADII) Stop(t);
            else RollOn(t);
        }
    }

    /// <summary>
    /// The rear segment still at the gate has nothing behind it that could catch it up (the next
    /// wave waits for it to leave the gate), so a stop from an earlier gap would hold the whole
    /// level for ever: it rolls on at the chain's speed instead.
    /// </summary>
    private void RollOn(Sphere tail)
    {
        var head = Sphere.GetHead(tail);
        if (head.speed == 0 && head.direction == 1) head.SetSpeed(defaultSpeed);
    }

    /// <summary>Pulls back the segment whose tail is <paramref name="sphere"/>; after an explosion it waits a moment first.</summary>
    public void Reverse(Sphere sphere, bool isExploding)
    {
        GameState.BeginReversing();
        if (!isExploding)
        {
            DoReverse(sphere);
            return;
        }
        Stop(sphere);
        ReverseLater(sphere);
    }

    private void ReverseLater(Sphere sphere) =>
        After(REVERSE_DELAY, (chain: this, link: new Link<Sphere>(sphere)), static s =>
        {
            var sphere = s.link.Target;
            if (Sphere.InPlay(sphere) && !sphere.follower.Exists() && !s.chain.NextIsJoining(sphere)) s.chain.DoReverse(sphere);
            else GameState.EndReversing();
        });

    private bool NextIsJoining(Sphere sphere)
    {
        var i = spheres.IndexOf(sphere);
        return i >= 0 && i + 1 < spheres.Count && spheres[i + 1].status == Sphere.Status.Joining;
    }

    public void DoReverse(Sphere sphere)
    {
        for (var s = sphere; s.Exists(); s = s.leader)
        {
            s.SetSpeedAtOnce(Sphere.REVERSE_SPEED);
            s.tweeningTo = null;
            s.direction = -1;
            if (s.isHeader)
            {
                s.EndReplacingPusher();
                break;
            }
        }
    }

    public void Stop(Sphere sphere)
    {
        for (var s = sphere; s.Exists(); s = s.leader)
        {
            s.SetSpeedAtOnce(0);
            s.tweeningTo = null;
            if (s.isHeader)
            {
                s.EndReplacingPusher();
                break;
            }
        }
    }

    // ---- neighbours of an explosion ------------------------------------------------------------------

    /// <summary>Shows a hidden marble's colour; the census already counts it as that colour.</summary>
    public static void RevealHiddenSphere(Sphere? sphere)
    {
        if (!sphere.Exists() || sphere.type != Sphere.Type.Hidden) return;
        var colour = (int)sphere.hiddenType;
        var registry = MonoUtils.instance;
        var sr = sphere.GetComponent<SpriteRenderer>();
        if (registry.Exists() && sr.Exists() && colour < registry.sphereMaterials.Length) sr.sprite = registry.sphereMaterials[colour];
        ChangeSphereType(sphere, sphere.hiddenType);
        if (!registry.Exists() || !registry.hiddenExplosion.Exists()) return;
        FollowTarget.Play(registry.hiddenExplosion, sphere.gameObject, new Vector3(0, 0, -1));
    }

    public static void BreakIceSphere(Sphere? sphere)
    {
        if (sphere.Exists() && sphere.iceLayer != 0) sphere.BreakIce();
    }
}
