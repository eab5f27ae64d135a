/*
 * Builds scene objects from the placements of a level, one builder for each kind. Place walks the
 * four lists, which must not be null; LevelChecks.Creatures sees to that for levels read from
 * files. Each builder overwrites the z of the file's points with its layer's depth, assembles the
 * picture through BossFigures or sprite renderers, and then fills in the component that does the
 * moving or firing. A flower creature also carries a template of the flower it shoots. Movers and
 * elephants get their route as point objects, whose transforms MovingPlatform and ElephantMove
 * read every frame.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// Puts a level's flower creatures and moving decorations into the scene, made in code from the
/// placements of its level file.
/// </summary>
public static class LevelCreatures
{
    /// <summary>Decorations lie behind the grooves, between them and the floor.</summary>
    public const float DECOR_Z = 1f;
    /// <summary>The flower creature stands just behind the marbles; its flowers fly in front of them.</summary>
    public const float CREATURE_Z = 0.2f;
    public const float FLOWER_Z = -0.5f;
    /// <summary>
    /// Base sorting order of the flower creature: leaves at 6, stem at 7 and head at 8, so the head
    /// covers the stem and the stem covers the leaves.
    /// </summary>
    private const int ORDER = 6;

    public static void Place(Attacks level)
    {
        foreach (var h in level.hoaBooters) FlowerCreature(h);
        foreach (var m in level.movingPlatforms) Moving<MovingPlatform>(m, "MovingPlatform");
        foreach (var m in level.movingEmes) Moving<MovingEme>(m, "MovingEme");
        foreach (var e in level.elephantMoves) Elephants(e);
    }

    // ---- the flower creature ---------------------------------------------------------------------

    public static HoaBooter FlowerCreature(FlowerCreature placement)
    {
        var go = new GameObject("HoaBooter");
        go.transform.position = placement.position with { Z = CREATURE_Z };
        var fig = BossFigures.Make(go);
        // Both leaves share one picture; sx -1 flips the left one, and its keys in the clips below
        // repeat the -1 so that it stays flipped while it moves.
        BossFigures.Part(fig, "LeafL", SpriteNames.FlowerLeaf, new Vector2(0.75f, 0.5f), -0.42f, -0.55f, ORDER, sx: -1);
        BossFigures.Part(fig, "LeafR", SpriteNames.FlowerLeaf, new Vector2(0.75f, 0.5f), 0.42f, -0.45f, ORDER);
        BossFigures.Part(fig, "Stem", SpriteNames.FlowerStem, new Vector2(0.5f, 1.3f), 0, -0.35f, ORDER + 1);
        BossFigures.Part(fig, "Head", SpriteNames.FlowerHead, new Vector2(1.25f, 1.25f), 0, 0.45f, ORDER + 2);
        var K = BossFigures.K;
        // Each track ends on the same values it starts with, at 0 and 2.6 seconds, so the loop
        // closes without a jump.
        fig.AddClip(new FigureClip { name = HoaBooter.IDLE_CLIP, length = 2.6f, loop = true }
            .Track("Head", K(0, 0, 0.45f, -5), K(1.3f, 0.05f, 0.42f, 5, 1.03f, 0.97f), K(2.6f, 0, 0.45f, -5))
            .Track("Stem", K(0, 0, -0.35f, -2), K(1.3f, 0.02f, -0.35f, 2), K(2.6f, 0, -0.35f, -2))
            .Track("LeafL", K(0, -0.42f, -0.55f, 0, -1), K(1.3f, -0.44f, -0.52f, 10, -1), K(2.6f, -0.42f, -0.55f, 0, -1))
            .Track("LeafR", K(0, 0.42f, -0.45f), K(1.3f, 0.44f, -0.48f, 10), K(2.6f, 0.42f, -0.45f)));
        // It draws back, then spits the flower out of its mouth half a second in.
        fig.AddClip(new FigureClip { name = HoaBooter.BAN_CLIP, length = 1.0f }
            .Track("Head", K(0, 0, 0.45f), K(0.35f, -0.05f, 0.33f, 8, 0.9f, 0.86f), K(0.5f, 0.04f, 0.56f, -6, 1.18f, 1.18f), K(1.0f, 0, 0.45f))
            .Track("Stem", K(0, 0, -0.35f), K(0.35f, 0, -0.38f, 3, 1, 0.9f), K(0.5f, 0, -0.32f, -2, 1, 1.08f), K(1.0f, 0, -0.35f))
            .Track("LeafL", K(0, -0.42f, -0.55f, 0, -1), K(0.5f, -0.5f, -0.45f, 25, -1), K(1.0f, -0.42f, -0.55f, 0, -1))
            .Track("LeafR", K(0, 0.42f, -0.45f), K(0.5f, 0.5f, -0.35f, 25), K(1.0f, 0.42f, -0.45f)));
        fig.mirror = placement.mirror;
        fig.Play(HoaBooter.IDLE_CLIP, true);
        // The flower leaves from the middle of the head. The depth is relative to the creature:
        // -0.5 - 0.2 = -0.7, which puts the spawn point at world z -0.5, the same plane as the
        // target made below.
        BossFigures.Point(go, HoaBooter.SPAWN_CHILD, 0, 0.45f, FLOWER_Z - CREATURE_Z);

        var creature = go.AddComponent<HoaBooter>();
        creature.delayBeforeFiring = placement.delayBeforeFiring;
        creature.dixuong = placement.dixuong;
        creature.velocity = placement.velocity;
        creature.skeletonAnimation = fig;
        var target = new GameObject("HoaBooterTarget");
        target.transform.position = placement.target with { Z = FLOWER_Z };
        creature.target = target.transform;
        // Any kind other than Flying gets the physics flower. The creature holds its own template,
        // so each placement can have a different speed.
        creature.BosterBullet = placement.flower == FlowerKind.Flying ? FlyingFlower(placement.speed) : PhysicsFlower();
        return creature;
    }

    private static GameObject FlowerBody(string name)
    {
        // Both flower kinds start from this body and differ only in the components added
        // afterwards. The tag and the collider are set here, so a change to either reaches both
        // kinds.
        var go = GameObject.CreateTemplate(name);
        go.tag = KeyFlower.TAG;
        var halo = GameObject.CreateChild(go, "Halo");
        halo.transform.localPosition = new Vector3(0, 0, 0.01f);
        var glow = halo.AddComponent<SpriteRenderer>();
        glow.sprite = SpriteNames.Glow;
        glow.size = new Vector2(1.1f, 1.1f);
        // With alpha 0 the halo starts out invisible; its renderer is handed to the flower's
        // component through the halo field.
        glow.color = new Color(1f, 0.7f, 0.9f, 0);
        glow.sortingOrder = 20;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.FlowerBud;
        sr.size = new Vector2(0.6f, 0.6f);
        sr.sortingOrder = 21;
        // Half the 0.6 sprite size, so the circle just fits inside the bud's picture.
        go.AddComponent<CircleCollider>().radius = 0.3f;
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 0.9f, loop = true, pingPong = true, scaleFrom = 0.92f, scaleTo = 1.08f, next = null,
        });
        return go;
    }

    private static GameObject FlyingFlower(float speed)
    {
        var go = FlowerBody("Flowerdan");
        var f = go.AddComponent<Flowerdan>();
        f.speed = speed;
        // The lookup relies on the child name given in FlowerBody; renaming it there without
        // changing it here and in PhysicsFlower would make Find come back empty.
        f.halo = go.transform.Find("Halo")!.gameObject.GetComponent<SpriteRenderer>();
        return go;
    }

    private static GameObject PhysicsFlower()
    {
        var go = FlowerBody("Flowerboster");
        // The body is added first because the Flowerboster component needs a reference to it in
        // rd.
        var body = go.AddComponent<Rigidbody>();
        var f = go.AddComponent<Flowerboster>();
        f.rd = body;
        f.vitridung = go.transform;
        f.halo = go.transform.Find("Halo")!.gameObject.GetComponent<SpriteRenderer>();
        return go;
    }

    // ---- decorations -----------------------------------------------------------------------------

    private static T Moving<T>(MovingPlacement m, string name) where T : MovingPlatform, new()
    {
        var go = new GameObject(name);
        Vector3 Z(Vector3 p) => p with { Z = DECOR_Z };
        // ToArray runs the projection once, so there is one object per point, in file order. Three
        // are made even in two-point mode, where the third is not passed on.
        var points = new[] { m.pos1, m.pos2, m.pos3 }.Select((p, i) =>
        {
            var point = new GameObject($"{name} point {i + 1}");
            point.transform.position = Z(p);
            return point.transform;
        }).ToArray();
        // By default it stands on the point before the one it heads for, as it would on its round.
        var before = m.startPos == 1 ? (m.haidiem ? 2 : 3) : m.startPos - 1;
        // On a three-point round, startPos 1 puts it on point 3 and startPos 2 on point 1; in
        // two-point mode startPos 1 puts it on point 2. The first Update then finds it on that
        // point and turns it to startPos, the heading Start already chose. Standing on startPos
        // itself, it would turn onward at once.
        go.transform.position = Z(m.position ?? points[before - 1].position);
        // MovingPlatform.Start returns early while startPos is null and leaves nextPos at the
        // origin, so the fields below must be filled before it runs.
        var mover = go.AddComponent<T>();
        mover.pos1 = points[0];
        mover.pos2 = points[1];
        mover.pos3 = m.haidiem ? null : points[2];
        mover.speed = m.speed;
        mover.haidiem = m.haidiem;
        // The clamp keeps the index within the three points; the tighter limit of 2 for two-point
        // mode is held by LevelChecks.
        mover.startPos = points[Math.Clamp(m.startPos, 1, 3) - 1];
        if (mover is MovingEme eme)
        {
            eme.Flix_Pos2 = m.Flix_Pos2;
            // The figure must face right when unmirrored, because MovingEme.Heading clears the
            // mirror on the way to pos2 and sets it on the way to pos1.
            eme.figure = Parrot(go);
        }
        else Slab(go, m.look);
        return mover;
    }

    private static void Slab(GameObject go, string look)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = look == DecorationLooks.Lotus ? SpriteNames.Lotus : SpriteNames.Raft;
        sr.size = look == DecorationLooks.Lotus ? new Vector2(1.3f, 1.3f) : new Vector2(1.7f, 1.1f);
        // Far below the flower creature's orders, and below the parrot's -18 and -17, so a parrot
        // crossing a raft is drawn over it.
        sr.sortingOrder = -20;
        go.AddComponent<Animator>().AddState(new AnimatorState
        {
            name = Animator.IdleState, length = 2.4f, loop = true, pingPong = true, scaleFrom = 0.97f, scaleTo = 1.03f, ease = Ease.InOutSine, next = null,
        });
    }

    /// <summary>A parrot in flight, drawn facing right; its wing beats.</summary>
    private static Figure Parrot(GameObject go)
    {
        var fig = BossFigures.Make(go);
        BossFigures.Part(fig, "Body", SpriteNames.ParrotBody, new Vector2(1.1f, 0.8f), 0, 0, -18);
        BossFigures.Part(fig, "Wing", SpriteNames.ParrotWing, new Vector2(0.8f, 0.6f), -0.05f, 0.12f, -17);
        var K = BossFigures.K;
        // The wing swings from 35 to -30 degrees and back in half a second, and the body rises by
        // 0.06 as the wing reaches its lowest point.
        fig.AddClip(new FigureClip { name = BossFigures.IDLE, length = 0.5f, loop = true }
            .Track("Body", K(0, 0, 0), K(0.25f, 0, 0.06f), K(0.5f, 0, 0))
            .Track("Wing", K(0, -0.05f, 0.2f, 35), K(0.25f, -0.05f, 0.0f, -30, 1, 0.7f), K(0.5f, -0.05f, 0.2f, 35)));
        fig.Play(BossFigures.IDLE, true);
        return fig;
    }

    private static void Elephants(ElephantPlacement e)
    {
        var go = new GameObject("ElephantMove");
        var move = go.AddComponent<ElephantMove>();
        move.speed = e.speed;
        // Entry order is kept, since ElephantMove reads entry 0 as the restart and entry 1 as the
        // turning point. The points are children of an object that ElephantMove does not move, so
        // they stay put while the elephants walk. A null list gives no points, and that elephant
        // then walks on without turning back.
        Transform[] Points(Vector3[]? list, string name) =>
            (list ?? Array.Empty<Vector3>()).Select((p, i) =>
            {
                var point = GameObject.CreateChild(go, $"{name} {i}");
                point.transform.position = p with { Z = DECOR_Z };
                return point.transform;
            }).ToArray();
        move.moveList1 = Points(e.moveList1, "moveList1");
        move.moveList2 = Points(e.moveList2, "moveList2");
        move.Elephant1 = Elephant(go, "Elephant1", e.Elephant1, e.size);
        // The second elephant is a fifth smaller: a size of 1.5 in the file gives 1.5 and 1.2.
        move.Elephant2 = Elephant(go, "Elephant2", e.Elephant2, e.size * 0.8f);
    }

    /// <summary>A stone elephant walking left, its legs swinging in pairs.</summary>
    private static Transform Elephant(GameObject parent, string name, Vector3 at, float size)
    {
        // The figure sits on this root and its transform is returned, so moving that one transform
        // carries the body and legs along.
        var root = GameObject.CreateChild(parent, name);
        root.transform.position = at with { Z = DECOR_Z };
        var fig = BossFigures.Make(root);
        // A leg's picture has the hip in its middle and the leg below it, so it swings from the hip.
        var leg = new Vector2(0.2f, 0.84f) * size;
        // Offsets scale with the same factor as the pictures, so the legs stay attached at any
        // size: 0.22 becomes 0.33 at size 1.5.
        float L(float v) => v * size;
        // The far pair of legs is tinted darker and sorted behind the body at -21; the near pair,
        // at -20, is drawn in front of it.
        BossFigures.Part(fig, "LegBack1", SpriteNames.ElephantLeg, leg, L(0.22f), L(-0.1f), -22, color: new Color(0.8f, 0.8f, 0.8f));
        BossFigures.Part(fig, "LegFront1", SpriteNames.ElephantLeg, leg, L(-0.22f), L(-0.1f), -22, color: new Color(0.8f, 0.8f, 0.8f));
        BossFigures.Part(fig, "Body", SpriteNames.Elephant, new Vector2(1f, 0.75f) * size, 0, 0, -21);
        BossFigures.Part(fig, "LegBack2", SpriteNames.ElephantLeg, leg, L(0.3f), L(-0.12f), -20);
        BossFigures.Part(fig, "LegFront2", SpriteNames.ElephantLeg, leg, L(-0.14f), L(-0.12f), -20);
        var K = BossFigures.K;
        // The body rises twice per cycle, at 0.225 and 0.675 seconds, midway between the legs'
        // widest swings at 0, 0.45 and 0.9.
        var clip = new FigureClip { name = BossFigures.IDLE, length = 0.9f, loop = true }
            .Track("Body", K(0, 0, 0), K(0.225f, 0, L(0.02f)), K(0.45f, 0, 0), K(0.675f, 0, L(0.02f)), K(0.9f, 0, 0));
        // Takes the unscaled hip offset, which must match the one given to Part for that leg, and
        // applies L itself; passing a scaled value would scale it twice. Phase 1 swings from 18 to
        // -18 degrees and back, and phase -1 does the opposite.
        void Swing(string part, float x, float y, float phase)
        {
            var a = 18 * phase;
            clip.Track(part, K(0, L(x), L(y), a), K(0.45f, L(x), L(y), -a), K(0.9f, L(x), L(y), a));
        }
        // Legs with equal phase move together: LegBack1 with LegFront2, and LegFront1 with
        // LegBack2, so a back leg is always paired with the front leg of the other side.
        Swing("LegBack1", 0.22f, -0.1f, 1);
        Swing("LegFront1", -0.22f, -0.1f, -1);
        Swing("LegBack2", 0.3f, -0.12f, -1);
        Swing("LegFront2", -0.14f, -0.12f, 1);
        fig.AddClip(clip);
        fig.Play(BossFigures.IDLE, true);
        return root.transform;
    }
}
