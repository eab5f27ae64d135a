using System.Numerics;

namespace Velmora.Play.Autoplay;

/// <summary>A marble as a player sees it on screen.</summary>
public struct SeenMarble
{
    public Vector3 position;
    /// <summary>Where it will be when a shot fired now reaches it (its motion carried on).</summary>
    public Vector3 velocity;
    /// <summary>Colour 0 to 4, or −1 for a marble whose colour a player cannot match (hidden, black).</summary>
    public int colour;
    /// <summary>Shots pass through pushers, so they never block a line of fire.</summary>
    public bool passable;
    /// <summary>How many touching marbles of its colour it sits among, itself included.</summary>
    public int run;
    /// <summary>Path length left to the hole.</summary>
    public float toHole;
    /// <summary>The front marble of its chain.</summary>
    public bool front;
}

/// <summary>What a ball in the cannon is good for.</summary>
public enum BallUse
{
    /// <summary>Nothing of its colour in reach: it can only be fired at the front of a chain.</summary>
    Front = 0,
    /// <summary>It lands next to a marble of its colour (or it is a special that works anywhere).</summary>
    Match = 1,
    /// <summary>It lands on two or more of its colour: they explode.</summary>
    Explode = 2,
}

/// <summary>The best shot for a ball: where to aim and what it will do.</summary>
public readonly record struct AimPlan(bool found, Vector3 aim, BallUse use, float toHole)
{
    /// <summary>Better uses first; among equal uses, the one nearer its hole.</summary>
    public bool IsBetterThan(AimPlan other) =>
        found && (!other.found || use > other.use || (use == other.use && toHole < other.toHole));
}

/// <summary>
/// Chooses shots from what is on screen: for each marble of the ball's colour it follows the
/// line of fire and takes the first marble the shot would touch; a shot that reaches its
/// colour counts, one that would be stopped by another colour does not.
/// </summary>
public sealed class AimPlanner
{
    public readonly List<SeenMarble> marbles = new(512);

    /// <summary>Centre of the cannon.</summary>
    public Vector3 cannon;
    /// <summary>True when the cannon slides along x and fires straight up.</summary>
    public bool slides;
    /// <summary>Speed of a fired marble, for leading moving targets.</summary>
    public float shotSpeed = 12f;
    /// <summary>How far in front of the cannon centre a shot leaves it.</summary>
    public float muzzle = 0.74f;

    /// <summary>Colour −1 is a special ball: 0 to 4 colours, 5 multi-colour (matches any), 6 bomb or paint (anywhere).</summary>
    public const int MULTI = 5, ANYWHERE = 6;

    public AimPlan Plan(int ball)
    {
        var best = default(AimPlan);
        for (var i = 0; i < marbles.Count; i++)
        {
            var m = marbles[i];
            if (m.passable || m.colour < 0) continue;
            if (ball is >= 0 and < MULTI && m.colour != ball) continue;
            var aim = Lead(m);
            if (!Line(aim, out var origin, out var dir)) continue;
            var hit = FirstHit(origin, dir);
            if (hit < 0) continue;
            var h = marbles[hit];
            BallUse use;
            if (ball == ANYWHERE) use = BallUse.Match;
            else if (h.colour < 0 || (ball < MULTI && h.colour != ball)) continue;
            else use = h.run >= 2 ? BallUse.Explode : BallUse.Match;
            var plan = new AimPlan(true, aim, use, h.toHole);
            if (plan.IsBetterThan(best)) best = plan;
        }
        if (best.found) return best;
        // Nothing to match: the front of the chain nearest its hole.
        for (var i = 0; i < marbles.Count; i++)
        {
            var m = marbles[i];
            if (!m.front || m.passable) continue;
            var aim = Lead(m);
            if (!Line(aim, out _, out _)) continue;
            var plan = new AimPlan(true, aim, BallUse.Front, m.toHole);
            if (plan.IsBetterThan(best)) best = plan;
        }
        return best;
    }

    private Vector3 Lead(in SeenMarble m)
    {
        var d = Vector3.Distance(m.position, cannon);
        return m.position + m.velocity * (d / shotSpeed);
    }

    /// <summary>The line a shot at <paramref name="aim"/> flies; false when the cannon cannot fire there.</summary>
    public bool Line(Vector3 aim, out Vector3 origin, out Vector3 dir)
    {
        if (slides)
        {
            origin = new Vector3(aim.X, cannon.Y, 0);
            dir = Vector3.UnitY;
            return aim.Y > cannon.Y + muzzle;
        }
        origin = new Vector3(cannon.X, cannon.Y, 0);
        var d = new Vector3(aim.X, aim.Y, 0) - origin;
        dir = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitY;
        return d.Length() > muzzle;
    }

    /// <summary>The first marble a shot along the line touches, or −1.</summary>
    public int FirstHit(Vector3 origin, Vector3 dir)
    {
        var best = -1;
        var bestT = float.MaxValue;
        for (var i = 0; i < marbles.Count; i++)
        {
            var m = marbles[i];
            if (m.passable) continue;
            var t = LineOfFire.ContactDistance(origin, dir, m.position, muzzle - LineOfFire.CONTACT);
            if (t >= 0 && t < bestT)
            {
                bestT = t;
                best = i;
            }
        }
        return best;
    }
}
