using System.Numerics;
using Velmora.Chain;

namespace Velmora.Play;

/// <summary>
/// The faults of a level's bosses, creatures and decorations that the file format cannot catch:
/// each comes back as "field: what is wrong", the first one found.
/// </summary>
public static class LevelChecks
{
    public static string? Creatures(Attacks a)
    {
        if (a.boss1)
        {
            if (!Positive(a.boss1_FireInterval)) return $"boss1_FireInterval is {a.boss1_FireInterval}; it must be more than 0 seconds.";
            if (!Throwable(a.boss1_ballType)) return $"boss1_ballType is {a.boss1_ballType}; the thrower throws a colour, Hidden, Black, MultiColor or Bomb.";
        }
        if (a.boss2)
        {
            if (a.boss2_Positions is not { Length: > 0 }) return "boss2_Positions: a heart boss needs at least one position.";
            if (!Positive(a.boss2_FireSpeed)) return $"boss2_FireSpeed is {a.boss2_FireSpeed}; it must be more than 0.";
            if (!Positive(a.boss2_FireInterval)) return $"boss2_FireInterval is {a.boss2_FireInterval}; it must be more than 0 seconds.";
            if (a.boss2_EffectTime < 0 || !float.IsFinite(a.boss2_EffectTime)) return $"boss2_EffectTime is {a.boss2_EffectTime}; it must be 0 or more seconds.";
            if (a.boss2_HeartStrength < 1) return $"boss2_HeartStrength is {a.boss2_HeartStrength}; a heart takes at least 1 hit.";
            if (!(Sphere.IsNormalBall(a.boss2_ballType) || a.boss2_ballType == Sphere.Type.Black))
                return $"boss2_ballType is {a.boss2_ballType}; the boss is hurt by runs of a colour or of Black marbles.";
        }
        if (a.boss3)
        {
            if (!Positive(a.boss3_FireSpeed)) return $"boss3_FireSpeed is {a.boss3_FireSpeed}; it must be more than 0.";
            if (!Positive(a.boss3_FireInterval)) return $"boss3_FireInterval is {a.boss3_FireInterval}; it must be more than 0 seconds.";
            if (!float.IsFinite(a.boss3_Rotation)) return "boss3_Rotation must be a number of degrees.";
        }

        a.hoaBooters ??= new List<FlowerCreature>();
        a.movingPlatforms ??= new List<MovingPlacement>();
        a.movingEmes ??= new List<MovingPlacement>();
        a.elephantMoves ??= new List<ElephantPlacement>();
        for (var i = 0; i < a.hoaBooters.Count; i++)
        {
            var h = a.hoaBooters[i];
            var at = $"hoaBooters[{i}]";
            if (h is null) return $"{at} is empty (null).";
            if (!Positive(h.delayBeforeFiring)) return $"{at}.delayBeforeFiring is {h.delayBeforeFiring}; it must be more than 0 seconds.";
            if (h.flower == FlowerKind.Flying && !Positive(h.speed)) return $"{at}.speed is {h.speed}; a flying flower needs a speed above 0.";
            if (h.flower == FlowerKind.Physics && h.velocity.Y >= 0 && h.dixuong < h.position.Y)
                return $"{at}.velocity: a physics flower must drift down (velocity y below 0) to reach dixuong {h.dixuong}.";
        }
        if (Moving(a.movingPlatforms, "movingPlatforms", DecorationLooks.Platforms) is { } e1) return e1;
        if (Moving(a.movingEmes, "movingEmes", DecorationLooks.Creatures) is { } e2) return e2;
        for (var i = 0; i < a.elephantMoves.Count; i++)
        {
            var e = a.elephantMoves[i];
            var at = $"elephantMoves[{i}]";
            if (e is null) return $"{at} is empty (null).";
            if (e.moveList1 is not { Length: >= 2 }) return $"{at}.moveList1 needs two points: where an elephant starts again and where it turns back.";
            if (e.moveList2 is not { Length: >= 2 }) return $"{at}.moveList2 needs two points: where an elephant starts again and where it turns back.";
            if (!Positive(e.speed)) return $"{at}.speed is {e.speed}; it must be more than 0.";
            if (!Positive(e.size)) return $"{at}.size is {e.size}; it must be more than 0.";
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
            if (!Positive(m.speed)) return $"{at}.speed is {m.speed}; it must be more than 0.";
            var last = m.haidiem ? 2 : 3;
            if (m.startPos < 1 || m.startPos > last) return $"{at}.startPos is {m.startPos}; it must be 1 to {last}.";
        }
        return null;
    }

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

    public static readonly string[] Platforms = { Raft, Lotus };
    public static readonly string[] Creatures = { Parrot };
}
