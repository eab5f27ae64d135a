/*
 * Vets a level's attackers and moving objects once LevelFiles.Load has parsed them, before the
 * backdrop and paths are built. Creatures goes through the bosses, then flowers, movers and
 * elephants, and stops at the first message; null means nothing was refused. The helpers return a
 * message or null too, so checks chain with ?? and a later one runs only if the earlier ones
 * passed. Null lists are replaced by empty ones on the way, which LevelCreatures.Place needs for
 * its loops. Several limits follow from how MovingPlatform and ElephantMove move, so a change
 * there must be matched here.
 */
using System.Numerics;
using Velmora.Chain;
using static Velmora.Play.LevelLimits;

namespace Velmora.Play;

/// <summary>
/// The faults of a level's bosses, creatures and decorations that the file format cannot catch:
/// each comes back as "field: what is wrong", the first one found.
/// </summary>
public static class LevelChecks
{
    /// <summary>Most creatures or decorations of one kind, and most positions of the heart boss.</summary>
    public const int MaxPlacements = 32;

    /// <summary>
    /// Each boss is checked only when its flag is set, so leftover values of a boss that is
    /// switched off do not refuse a level.
    /// </summary>
    public static string? Creatures(Attacks a)
    {
        if (a.boss1)
        {
            if ((Point("boss1_Position", a.boss1_Position) ?? Interval("boss1_FireInterval", a.boss1_FireInterval)) is { } e) return e;
            if (!Throwable(a.boss1_ballType)) return $"boss1_ballType is {a.boss1_ballType}; the thrower throws a colour, Hidden, Black, MultiColor or Bomb.";
        }
        if (a.boss2)
        {
            // The pattern fails for null as well as for an empty array, so the lines after it can
            // read Length and index freely.
            if (a.boss2_Positions is not { Length: > 0 }) return "boss2_Positions: a heart boss needs at least one position.";
            if (a.boss2_Positions.Length > MaxPlacements) return $"boss2_Positions has {a.boss2_Positions.Length} positions; at most {MaxPlacements} are allowed.";
            for (var i = 0; i < a.boss2_Positions.Length; i++)
                if (Point($"boss2_Positions[{i}]", a.boss2_Positions[i]) is { } e) return e;
            // Fire speed and interval must be above zero; the effect time goes through Range
            // alone, without the positive test that Speed and Interval put first.
            if ((Speed("boss2_FireSpeed", a.boss2_FireSpeed) ?? Interval("boss2_FireInterval", a.boss2_FireInterval)
                ?? Range("boss2_EffectTime", a.boss2_EffectTime, 0, MaxSeconds)) is { } e2) return e2;
            if (a.boss2_HeartStrength < 1) return $"boss2_HeartStrength is {a.boss2_HeartStrength}; a heart takes at least 1 hit.";
            if (Range("boss2_HeartStrength", a.boss2_HeartStrength, 1, MaxWaveMarbles) is { } e3) return e3;
            if (!(Sphere.IsNormalBall(a.boss2_ballType) || a.boss2_ballType == Sphere.Type.Black))
                return $"boss2_ballType is {a.boss2_ballType}; the boss is hurt by runs of a colour or of Black marbles.";
        }
        if (a.boss3 && (Point("boss3_Position", a.boss3_Position) ?? Range("boss3_Rotation", a.boss3_Rotation, -3600, 3600)
                ?? Speed("boss3_FireSpeed", a.boss3_FireSpeed) ?? Interval("boss3_FireInterval", a.boss3_FireInterval)) is { } e4)
            return e4;

        // An explicit null in the file becomes an empty list here, before the counts below read
        // it.
        a.hoaBooters ??= new List<FlowerCreature>();
        a.movingPlatforms ??= new List<MovingPlacement>();
        a.movingEmes ??= new List<MovingPlacement>();
        a.elephantMoves ??= new List<ElephantPlacement>();
        // Counting comes before the loops, so an overlong list is refused without its entries
        // being examined.
        if ((Count("hoaBooters", a.hoaBooters.Count) ?? Count("movingPlatforms", a.movingPlatforms.Count)
            ?? Count("movingEmes", a.movingEmes.Count) ?? Count("elephantMoves", a.elephantMoves.Count)) is { } e5) return e5;
        for (var i = 0; i < a.hoaBooters.Count; i++)
        {
            var h = a.hoaBooters[i];
            var at = $"hoaBooters[{i}]";
            if (h is null) return $"{at} is empty (null).";
            if ((Point(at + ".position", h.position) ?? Point(at + ".target", h.target) ?? Point(at + ".velocity", h.velocity)
                ?? Interval(at + ".delayBeforeFiring", h.delayBeforeFiring) ?? Range(at + ".dixuong", h.dixuong, -MaxCoordinate, MaxCoordinate)) is { } e) return e;
            // Only the flying kind is given a speed by LevelCreatures, so a physics flower's speed
            // is left unchecked.
            if (h.flower == FlowerKind.Flying && Speed(at + ".speed", h.speed) is { } e6) return e6;
            // With position y 2 and dixuong -1, a velocity y of 0 is refused and -0.5 passes. If
            // dixuong is level with the creature or above it, this rule does not apply.
            if (h.flower == FlowerKind.Physics && h.velocity.Y >= 0 && h.dixuong < h.position.Y)
                return $"{at}.velocity: a physics flower must drift down (velocity y below 0) to reach dixuong {h.dixuong}.";
        }
        if ((Moving(a.movingPlatforms, "movingPlatforms", DecorationLooks.Platforms) ?? Moving(a.movingEmes, "movingEmes", DecorationLooks.Creatures)) is { } e7)
            return e7;
        for (var i = 0; i < a.elephantMoves.Count; i++)
        {
            var e = a.elephantMoves[i];
            var at = $"elephantMoves[{i}]";
            if (e is null) return $"{at} is empty (null).";
            if ((Walk(at, "moveList1", e.moveList1, e.Elephant1) ?? Walk(at, "moveList2", e.moveList2, e.Elephant2)) is { } w) return w;
            // A step longer than twice the turning distance could walk past the turning point for ever.
            if (!Positive(e.speed) || e.speed > 2 * ElephantMove.TURN_DISTANCE)
                return $"{at}.speed is {e.speed}; it must be above 0 and at most {2 * ElephantMove.TURN_DISTANCE} units per frame.";
            if (!Positive(e.size) || e.size > MaxCoordinate) return $"{at}.size is {e.size}; it must be above 0.";
        }
        return null;
    }

    private static string? Moving(List<MovingPlacement> list, string name, IReadOnlyCollection<string> looks)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            var at = $"{name}[{i}]";
            if (m is null) return $"{at} is empty (null).";
            if (!looks.Contains(m.look)) return $"{at}.look is \"{m.look}\"; known: {string.Join(", ", looks)}.";
            // pos3 is checked in two-point mode too, because LevelCreatures makes a point object
            // from it in either mode.
            if ((Speed(at + ".speed", m.speed) ?? Point(at + ".pos1", m.pos1) ?? Point(at + ".pos2", m.pos2) ?? Point(at + ".pos3", m.pos3)) is { } e) return e;
            if (m.position is { } p && Point(at + ".position", p) is { } e2) return e2;
            // A two-point mover is given no pos3, so startPos 3 is valid only on a three-point
            // round.
            var last = m.haidiem ? 2 : 3;
            if (m.startPos < 1 || m.startPos > last) return $"{at}.startPos is {m.startPos}; it must be 1 to {last}.";
        }
        return null;
    }

    /// <summary>An elephant's list: where it starts again and, to its left on its line, where it turns back.</summary>
    private static string? Walk(string at, string field, Vector3[]? list, Vector3 start)
    {
        if (list is not { Length: >= 2 }) return $"{at}.{field} needs two points: where an elephant starts again and where it turns back.";
        if (list.Length > MaxPlacements) return $"{at}.{field} has {list.Length} points; at most {MaxPlacements} are allowed.";
        // The elephant's first position is tested along with its list and is reported under the
        // list's field name.
        foreach (var p in list.Append(start))
            if (Point($"{at}.{field}", p) is { } e) return e;
        // Walking only lowers x, so the turning point must be left of both the first position and
        // the restart point. With a start at 3 and a restart at 6, a turning point at -6 passes,
        // but one at 4 is refused: the elephant would walk away from it.
        if (list[1].X >= list[0].X || list[1].X >= start.X)
            return $"{at}.{field}: the turning point must lie left of the start, since elephants walk left.";
        // The walk leaves y unchanged, so a vertical gap of 0.1 or more would keep the distance
        // from ever falling below TURN_DISTANCE.
        if (MathF.Abs(list[1].Y - start.Y) >= ElephantMove.TURN_DISTANCE)
            return $"{at}.{field}: the turning point must be on the elephant's line (same y as where it starts).";
        return null;
    }

    private static string? Count(string field, int count) =>
        count > MaxPlacements ? $"{field} has {count} entries; at most {MaxPlacements} are allowed." : null;

    private static string? Interval(string field, float seconds) =>
        Positive(seconds) ? Range(field, seconds, 0, MaxSeconds) : $"{field} is {seconds}; it must be more than 0 seconds.";

    private static string? Speed(string field, float speed) =>
        Positive(speed) ? Range(field, speed, 0, MaxSpeed) : $"{field} is {speed}; it must be more than 0.";

    /// <summary>
    /// NaN fails the comparison with 0 and infinity fails IsFinite, so both are refused along with
    /// zero and negatives.
    /// </summary>
    private static bool Positive(float v) => v > 0 && float.IsFinite(v);

    private static bool Throwable(Sphere.Type t) =>
        Sphere.IsNormalBall(t) || t is Sphere.Type.Hidden or Sphere.Type.Black or Sphere.Type.MultiColor or Sphere.Type.Bomb;
}

/// <summary>The looks a moving decoration may name in a level file.</summary>
public static class DecorationLooks
{
    public const string Raft = "raft";
    public const string Lotus = "lotus";
    public const string Parrot = "parrot";

    /// <summary>
    /// A look listed here also needs its drawing: LevelCreatures.Slab shows a raft for anything but
    /// the lotus, and a MovingEme gets the parrot figure whatever its look says.
    /// </summary>
    public static readonly string[] Platforms = { Raft, Lotus };
    public static readonly string[] Creatures = { Parrot };
}
