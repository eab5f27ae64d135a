/*
 * Paints the creatures of the play field from signed-distance shapes, negative inside.
 * Registration only stores factories under sprite names; a picture is painted when its factory is
 * called. A typical painter declares its shapes as local functions, lists them as relief layers
 * and passes them to Carve, often with a finishing step that recolours each point. That step tests
 * the same functions again as masks, so moving a shape also moves the paint that depends on it,
 * while details with coordinates of their own stay where they are.
 */
using System.Numerics;
using Velmora.Common;
using static Velmora.Desktop.Art.Carving;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>
/// The creatures of the play field, each painted as the parts of its figure, in the world units the
/// figure places them at: the jade frog thrower, the stone idol with its hearts, the fire totem and
/// the flower creature, their shots, and the moving decorations.
/// </summary>
public static partial class BossArt
{
    private static readonly Vector3 Gold = Hex(0xE0A93A);
    private static readonly Vector3 Turquoise = Hex(0x2FA3A0);
    private static readonly Vector3 Ruby = Hex(0xC81830);
    private static readonly Vector3 Ink = Hex(0x120C08);

    /// <summary>
    /// Fills the caller's table without painting anything. An entry already under one of these
    /// names is replaced.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        p[SpriteNames.Boss1Body] = FrogBody;
        p[SpriteNames.Boss1Arm] = FrogArm;
        p[SpriteNames.Boss2Body] = IdolHead;
        p[SpriteNames.Boss2Jaw] = IdolJaw;
        p[SpriteNames.Boss2Hand] = IdolFist;
        p[SpriteNames.Boss3Pole] = TotemPole;
        p[SpriteNames.Boss3Jaw] = TotemJaw;
        p[SpriteNames.Boss3Crest] = TotemCrest;
        p[SpriteNames.HeartFull] = () => Heart(true);
        p[SpriteNames.HeartEmpty] = () => Heart(false);
        // The two fires differ in seed as well as colour, so their flame outlines differ too.
        p[SpriteNames.FireRed] = () => Fire(0.55f, Hex(0xFFF4C0), Hex(0xFF8A1E), Hex(0xC02810), 11);
        p[SpriteNames.FireGold] = () => Fire(0.6f, Hex(0xFFFFE8), Hex(0xFFD040), Hex(0xB07010), 23);
        p[SpriteNames.Missile] = Missile;
        p[SpriteNames.FlowerStem] = FlowerStem;
        p[SpriteNames.FlowerHead] = FlowerHead;
        p[SpriteNames.FlowerLeaf] = FlowerLeaf;
        p[SpriteNames.FlowerBud] = FlowerBud;
        p[SpriteNames.Raft] = Slab;
        p[SpriteNames.Lotus] = LotusMedallion;
        p[SpriteNames.ParrotBody] = Parrot;
        p[SpriteNames.ParrotWing] = ParrotWing;
        p[SpriteNames.Elephant] = Elephant;
        p[SpriteNames.ElephantLeg] = ElephantLeg;
    }

    // ---- the marble thrower: a jade frog idol ---------------------------------------------------

    private static readonly Func<Vector2, Vector3> Jade = Stone(Hex(0x2C6634), Hex(0x74B25E), 4, 5);

    /// <summary>
    /// The finishing step paints in order, each detail over the one before: skin markings first,
    /// then mouth, eyes, nostrils and gem.
    /// </summary>
    private static PaintedSprite FrogBody()
    {
        float Haunch(Vector2 p) => Ellipse(Mirror(p) - new Vector2(0.6f, -0.47f), new Vector2(0.33f, 0.32f));
        float Body(Vector2 p) => Ellipse(p - new Vector2(0, -0.3f), new Vector2(0.66f, 0.5f));
        float Head(Vector2 p) => Ellipse(p - new Vector2(0, 0.24f), new Vector2(0.72f, 0.42f));
        float Eyes(Vector2 p) => Circle(Mirror(p) - new Vector2(0.42f, 0.56f), 0.21f);
        float Collar(Vector2 p) => Box(p - new Vector2(0, -0.08f), new Vector2(0.5f, 0.055f), 0.05f);
        var layers = new[]
        {
            new Relief { D = Haunch, Width = 0.25f, Top = 0.3f, Albedo = Jade },
            new Relief { D = Body, Width = 0.4f, Top = 0.45f, Albedo = Jade },
            new Relief { D = Head, Width = 0.35f, Top = 0.5f, Albedo = Jade },
            new Relief { D = Eyes, Width = 0.15f, Top = 0.62f, Albedo = Jade },
            new Relief { D = Collar, Width = 0.04f, Top = 0.52f, Albedo = _ => Gold, Gloss = 0.6f },
        };
        return Carve(1.9f, 1.7f, layers, (p, aa, col) =>
        {
            // A pale belly, dark spots, a wide mouth, gold eyes with slit pupils and a ruby on the collar.
            var belly = Ellipse(p - new Vector2(0, -0.42f), new Vector2(0.4f, 0.3f));
            // The belly fades over 0.08 units instead of one pixel, so it blends into the skin;
            // the collar test keeps the gold from being tinted.
            if (Body(p) < 0 && Collar(p) > 0) col = Over(col, col * new Vector3(1.25f, 1.3f, 1.0f), Cover(belly, 0.08f) * 0.7f);
            var spots = Noise.Fbm(p.X * 6 + 3, p.Y * 6, 3, 41);
            // Spots begin where the noise passes 0.6 and are full at 0.68, where the colour drops
            // to 65%. Eyes and belly stay clear.
            if (Eyes(p) > 0 && belly > 0) col *= 1 - 0.35f * Smooth(0.6f, 0.68f, spots);
            // Taking the absolute distance turns the filled ellipse into a line about 0.024 wide.
            // The ellipse reaches down to 0.32 − 0.24 = 0.08, and the test p.Y < 0.2 keeps only
            // that lower arc as the mouth.
            var mouth = MathF.Abs(Ellipse(p - new Vector2(0, 0.32f), new Vector2(0.52f, 0.24f))) - 0.012f;
            if (p.Y < 0.2f && Head(p) < 0) col = Over(col, Ink, Cover(mouth, aa) * 0.9f);
            var q = Mirror(p) - new Vector2(0.42f, 0.58f);
            col = Over(col, Mix(Hex(0xF0C040), Hex(0xB07010), Smooth(-0.1f, 0.1f, -q.Y)), Cover(q.Length() - 0.14f, aa));
            col = Over(col, Ink, Cover(Ellipse(q, new Vector2(0.035f, 0.11f)), aa));
            // The offset is in mirrored space, so the glint leans towards the nose in both eyes.
            col = Over(col, Vector3.One, Cover(Circle(q - new Vector2(-0.05f, 0.06f), 0.03f), aa) * 0.9f);
            var nostril = Circle(Mirror(p) - new Vector2(0.09f, 0.38f), 0.025f);
            col = Over(col, Ink, Cover(nostril, aa) * 0.7f);
            // Four corners with the first straight up make a diamond. Its radius of 0.075 exceeds
            // the collar's half height of 0.055, so it stands out 0.02 above and below.
            var gem = Polygon(p - new Vector2(0, -0.08f), 4, 0.075f);
            col = Over(col, Ruby * 1.2f + new Vector3(Smooth(0.05f, 0f, (p - new Vector2(-0.02f, -0.06f)).Length()) * 0.6f), Cover(gem, aa));
            return col;
        });
    }

    private static PaintedSprite FrogArm()
    {
        // The shoulder is the middle of the picture; the arm hangs down and out to a webbed hand
        // with a pale palm, darker than the body so it reads against it.
        var hand = new Vector2(0.36f, -0.46f);
        var skin = Stone(Hex(0x1E5028), Hex(0x4E8A40), 5, 7);
        // Stops at 80% of the way, about 0.12 short of the hand's centre; the 0.13 radius still
        // carries it into the palm.
        float Arm(Vector2 p) => Segment(p, new Vector2(0, 0), hand * 0.8f, 0.13f);
        // The smallest distance joins palm and fingers into one shape. The finger centres lie
        // about 0.19 out, less than the two radii together (0.15 + 0.07), so no finger comes
        // loose.
        float Hand(Vector2 p)
        {
            var d = Circle(p - hand, 0.15f);
            foreach (var f in new[] { new Vector2(-0.15f, -0.12f), new Vector2(0.0f, -0.19f), new Vector2(0.15f, -0.12f) })
                d = MathF.Min(d, Circle(p - hand - f, 0.07f));
            return d;
        }
        var layers = new[]
        {
            new Relief { D = Arm, Width = 0.1f, Top = 0.18f, Albedo = skin },
            new Relief { D = Hand, Width = 0.1f, Top = 0.22f, Albedo = p => Mix(skin(p), Hex(0xC8D890), Smooth(0.12f, 0f, (p - hand - new Vector2(0, -0.03f)).Length()) * 0.7f) },
        };
        return Carve(1.3f, 1.3f, layers, (p, aa, col) =>
        {
            // Measures along the arm from its halfway point, which gives an endless strip 0.06
            // wide across it; the Arm test on the next line cuts that to a bracelet.
            var bracelet = MathF.Abs(Vector2.Dot(p - hand * 0.5f, Vector2.Normalize(hand))) - 0.03f;
            if (Arm(p) < 0 && Hand(p) > 0) col = Over(col, Light.Relief(Gold, Vector3.UnitZ, 0.6f, 0.5f), Cover(bracelet, aa));
            return col;
        }, shadow: 0.55f);
    }

    // ---- the heart boss: a stone idol -----------------------------------------------------------

    private static readonly Func<Vector2, Vector3> IdolStone = Stone(Hex(0x6E6558), Hex(0xA59A86), 4, 17);

    private static PaintedSprite IdolHead()
    {
        // In the picture's own units: the figure places it 0.05 above its middle.
        float Mouth(Vector2 p) => Box(p - new Vector2(0, -0.64f), new Vector2(0.4f, 0.15f), 0.08f);
        // The maximum with the negated mouth cuts the mouth out of the block, leaving 0.07 of
        // stone beneath it for a lower lip.
        float Head(Vector2 p) => MathF.Max(Box(p - new Vector2(0, -0.08f), new Vector2(0.76f, 0.78f), 0.26f), -Mouth(p));
        // Keeps only the part of the disc above 0.66. That straight cut falls within the band,
        // which spans 0.52 to 0.72.
        float Crest(Vector2 p) => MathF.Max(Circle(p - new Vector2(0, 0.62f), 0.42f), -(p.Y - 0.66f));
        float Band(Vector2 p) => Box(p - new Vector2(0, 0.62f), new Vector2(0.86f, 0.1f), 0.05f);
        float Brow(Vector2 p) => Box(p - new Vector2(0, 0.34f), new Vector2(0.62f, 0.065f), 0.05f);
        float Nose(Vector2 p) => Box(p - new Vector2(0, -0.05f), new Vector2(0.1f, 0.22f), 0.07f);
        float Plugs(Vector2 p) => Circle(Mirror(p) - new Vector2(0.84f, 0.06f), 0.15f);
        var gold = new Func<Vector2, Vector3>(p => Gold * (0.9f + 0.2f * Noise.Value(p.X * 9, p.Y * 9, 3)));
        // The head's bump cuts grooves 0.02 deep, about 0.12 apart, starting below −0.4 and at
        // full depth from −0.55 down, so only the mouth region is lined.
        var layers = new[]
        {
            new Relief { D = Crest, Width = 0.2f, Top = 0.35f, Albedo = IdolStone },
            new Relief { D = Head, Width = 0.45f, Top = 0.5f, Albedo = IdolStone,
                Bump = p => -0.02f * Smooth(0.8f, 1f, MathF.Abs(MathF.Sin(p.Y * 26))) * Smooth(-0.4f, -0.55f, p.Y) },
            new Relief { D = Band, Width = 0.05f, Top = 0.55f, Albedo = gold, Gloss = 0.55f },
            new Relief { D = Brow, Width = 0.05f, Top = 0.58f, Albedo = IdolStone },
            new Relief { D = Nose, Width = 0.08f, Top = 0.6f, Albedo = IdolStone },
            new Relief { D = Plugs, Width = 0.06f, Top = 0.5f, Albedo = gold, Gloss = 0.6f },
        };
        return Carve(2.1f, 2.1f, layers, (p, aa, col) =>
        {
            // Deep eye sockets (the glowing eyes sit in them), sun rays on the crest, turquoise studs, moss.
            var socket = Ellipse(Mirror(p) - new Vector2(0.37f, 0.15f), new Vector2(0.21f, 0.13f));
            col = Over(col, Hex(0x1A0C08), Cover(socket, aa) * 0.95f);
            if (Crest(p) < 0 && Band(p) > 0)
            {
                // The angle is taken round the crest disc's own centre. Over the upper half turn
                // |sin 7a| peaks seven times, the fourth time straight up, so the rays are
                // symmetric.
                var a = MathF.Atan2(p.Y - 0.62f, p.X);
                var ray = MathF.Abs(MathF.Sin(a * 7));
                col = Over(col, col * 0.6f, Smooth(0.85f, 0.95f, ray));
            }
            // Folding X about 0 and then about 0.3 places one stud at x = 0.3 and one at −0.3.
            var stud = Circle(new Vector2(MathF.Abs(MathF.Abs(p.X) - 0.3f), p.Y - 0.62f), 0.05f);
            if (Band(p) < 0) col = Over(col, Light.Relief(Turquoise, Vector3.Normalize(new Vector3(-p.X * 0.2f, 0.2f, 1)), 0.5f, 0.7f), Cover(stud, aa));
            var moss = Smooth(0.58f, 0.7f, Noise.Fbm(p.X * 2.5f, p.Y * 2.5f, 4, 29));
            if (Head(p) < 0 && Band(p) > 0) col = Over(col, Hex(0x4A6A22) * (0.8f + 0.3f * Noise.Value(p.X * 30, p.Y * 30)), moss * 0.75f);
            // Near zero only where the noise crosses 0.5, so the darkening follows thin wandering
            // contour lines. The ramp on p.X limits the cracks to the right side.
            var crack = MathF.Abs(Noise.Fbm(p.X * 1.6f + 7, p.Y * 1.6f, 4, 31) - 0.5f);
            if (Head(p) < 0) col *= 1 - 0.4f * (1 - Smooth(0, 0.015f, crack)) * Smooth(0.2f, 0.6f, p.X);
            return col;
        });
    }

    private static PaintedSprite IdolJaw()
    {
        float Chin(Vector2 p) => Box(p - new Vector2(0, -0.1f), new Vector2(0.44f, 0.14f), 0.1f);
        float Throat(Vector2 p) => Box(p - new Vector2(0, 0.1f), new Vector2(0.38f, 0.14f), 0.05f);
        float Teeth(Vector2 p)
        {
            // Finds the nearest of five teeth spaced 0.16 apart from −0.32 to 0.32. For p.X = 0.1,
            // x is 2.625 and k is 3, so the point is measured from the tooth at 0.16: 0.06 away,
            // past its half width of 0.045 and so in a gap.
            var x = (p.X + 0.32f) / 0.16f;
            var k = MathF.Round(x);
            // Past the end teeth a plain positive value means outside; without it the row would
            // repeat for ever.
            if (k < 0 || k > 4) return 1;
            var q = new Vector2(p.X - (-0.32f + k * 0.16f), p.Y - 0.03f);
            return Box(q, new Vector2(0.045f, 0.06f), 0.03f);
        }
        var layers = new[]
        {
            new Relief { D = Throat, Width = 0.05f, Top = 0.02f, Albedo = _ => Hex(0x3A0E08), Seam = false },
            new Relief { D = Chin, Width = 0.12f, Top = 0.3f, Albedo = IdolStone },
            new Relief { D = Teeth, Width = 0.03f, Top = 0.34f, Albedo = _ => Hex(0xD8CFB8), Gloss = 0.3f },
        };
        return Carve(1.0f, 0.5f, layers, (p, aa, col) =>
        {
            // Adds light instead of mixing, strongest at p.Y = 0 and gone at 0.2, and only where
            // the throat is bare.
            if (Throat(p) < 0 && Chin(p) > 0 && Teeth(p) > 0) col += Hex(0x801808) * Smooth(0.2f, 0f, p.Y) * 0.6f;
            return col;
        }, shadow: 0.3f);
    }

    private static PaintedSprite IdolFist()
    {
        float Fist(Vector2 p) => Box(p - new Vector2(0.02f, -0.02f), new Vector2(0.25f, 0.23f), 0.11f);
        float Thumb(Vector2 p) => Ellipse(p - new Vector2(-0.22f, -0.08f), new Vector2(0.09f, 0.15f));
        float Cuff(Vector2 p) => Box(p - new Vector2(0.03f, 0.27f), new Vector2(0.21f, 0.07f), 0.04f);
        // The fist's bump draws the fingers: the cosine peaks every 0.125 from x = 0.02, and the
        // fist is 0.5 wide, so three inner grooves part four fingers. Above p.Y = 0.1 the back of
        // the hand stays smooth.
        var layers = new[]
        {
            new Relief { D = Fist, Width = 0.14f, Top = 0.3f, Albedo = IdolStone,
                Bump = p => p.Y < 0.1f ? -0.03f * Smooth(0.85f, 1f, MathF.Abs(MathF.Cos((p.X - 0.02f) * MathF.PI / 0.125f))) : 0 },
            new Relief { D = Thumb, Width = 0.07f, Top = 0.33f, Albedo = IdolStone },
            new Relief { D = Cuff, Width = 0.04f, Top = 0.34f, Albedo = _ => Gold, Gloss = 0.6f },
        };
        return Carve(0.78f, 0.78f, layers);
    }

    // ---- the fireball boss: a carved totem --------------------------------------------------------

    private static readonly Func<Vector2, Vector3> Wood = Stone(Hex(0x5A2E1C), Hex(0x8E5434), 3, 53);

    private static PaintedSprite TotemPole()
    {
        float Upper(Vector2 p) => Box(p - new Vector2(0, 0.55f), new Vector2(0.5f, 0.45f), 0.12f);
        float Lower(Vector2 p) => Box(p - new Vector2(0, -0.45f), new Vector2(0.6f, 0.58f), 0.14f);
        // The wing's centre is subtracted before the turn, so the wing tilts in place.
        float Wings(Vector2 p) => Ellipse(TempleArt.Rotate(Mirror(p) - new Vector2(0.55f, 0.62f), -0.5f), new Vector2(0.13f, 0.3f));
        // Negating Y turns the triangle over, so its first corner points down, at 0.32.
        float Beak(Vector2 p) => Polygon(new Vector2(p.X, -(p.Y - 0.44f)), 3, 0.12f);
        float Brows(Vector2 p) => Segment(Mirror(p), new Vector2(0.08f, -0.06f), new Vector2(0.44f, -0.16f), 0.05f);
        // Both blocks share this colouring, so each band tests its own block. The turquoise one
        // covers 0.20 to 0.30, the red one the lowest tenth of the lower block.
        var paint = new Func<Vector2, Vector3>(p =>
        {
            var w = Wood(p);
            // Painted bands: turquoise on the upper face, red on the lower.
            if (Upper(p) < 0 && MathF.Abs(p.Y - 0.25f) < 0.05f) return Turquoise;
            if (Lower(p) < 0 && MathF.Abs(p.Y + 0.98f) < 0.05f) return Hex(0xB02818);
            return w;
        });
        var layers = new[]
        {
            new Relief { D = Wings, Width = 0.1f, Top = 0.25f, Albedo = p => Mix(Turquoise, Gold, Smooth(0.4f, 0.9f, p.Y)) },
            new Relief { D = Lower, Width = 0.35f, Top = 0.45f, Albedo = paint },
            new Relief { D = Upper, Width = 0.3f, Top = 0.42f, Albedo = paint },
            new Relief { D = Beak, Width = 0.06f, Top = 0.52f, Albedo = _ => Gold, Gloss = 0.5f },
            new Relief { D = Brows, Width = 0.04f, Top = 0.5f, Albedo = _ => Hex(0x3A1C10) },
        };
        return Carve(1.3f, 2.2f, layers, (p, aa, col) =>
        {
            // Round owl eyes above, fierce glowing slits below, and the mouth that spits the fire.
            var owl = Mirror(p) - new Vector2(0.22f, 0.66f);
            col = Over(col, Hex(0xF2E8CF), Cover(owl.Length() - 0.12f, aa));
            col = Over(col, Ink, Cover(owl.Length() - 0.06f, aa));
            var slit = Ellipse(Mirror(p) - new Vector2(0.25f, -0.27f), new Vector2(0.13f, 0.05f));
            col = Over(col, Hex(0xFFD040) * 1.2f, Cover(slit, aa));
            var mouth = Box(p - new Vector2(0, -0.74f), new Vector2(0.3f, 0.13f), 0.07f);
            col = Over(col, Mix(Hex(0x200806), Hex(0x902010), Smooth(-0.6f, -0.85f, p.Y)), Cover(mouth, aa));
            // Each tooth is 0.04 wide in a 0.1 step, six across the mouth, hanging from its upper
            // edge. The remainder takes the sign of p.X + 0.3, but the mouth test on the next line
            // rules out points left of −0.3, where it would turn negative.
            var teeth = MathF.Abs((p.X + 0.3f) % 0.1f - 0.05f) < 0.02f && p.Y > -0.66f && p.Y < -0.61f;
            if (mouth < 0 && teeth) col = Hex(0xE8DCC0);
            var carve = MathF.Abs(Noise.Fbm(p.X * 3, p.Y * 9, 3, 61) - 0.5f);
            // Comes last, so the grain also runs through the painted eyes and mouth.
            col *= 1 - 0.2f * (1 - Smooth(0, 0.02f, carve));
            return col;
        });
    }

    private static PaintedSprite TotemJaw()
    {
        float Jaw(Vector2 p) => Box(p - new Vector2(0, -0.04f), new Vector2(0.34f, 0.11f), 0.08f);
        // Both triangles point up, and their bases (0.06 and about 0.058) lie just under the jaw's
        // top at 0.07, so the fangs look rooted in it.
        float Fangs(Vector2 p) => MathF.Min(Polygon(new Vector2(Mirror(p).X - 0.2f, p.Y - 0.09f), 3, 0.06f),
            Polygon(new Vector2(Mirror(p).X - 0.07f, p.Y - 0.08f), 3, 0.045f));
        var layers = new[]
        {
            new Relief { D = Jaw, Width = 0.1f, Top = 0.3f, Albedo = Wood },
            new Relief { D = Fangs, Width = 0.03f, Top = 0.32f, Albedo = _ => Hex(0xE8DCC0), Gloss = 0.3f },
        };
        return Carve(0.8f, 0.36f, layers, shadow: 0.3f);
    }

    private static PaintedSprite TotemCrest()
    {
        var basePoint = new Vector2(0, -0.42f);
        // Indexed by feather number, so it needs one entry for each of the seven feathers.
        Vector3[] colours = { Hex(0xC02818), Gold, Turquoise, Hex(0xC02818), Turquoise, Gold, Hex(0xC02818) };
        float Feather(Vector2 p, int i)
        {
            // Fans the feathers from 27° to 153° in steps of 21°; i = 3 points straight up.
            var a = MathF.PI * (0.15f + 0.7f * i / 6f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var c = basePoint + dir * 0.5f;
            var q = p - c;
            // With the cross product below, this turns the point into the feather's own frame, its
            // long axis along dir. The centre is 0.5 from the base and the half length 0.4, so a
            // feather runs from 0.1 to 0.9.
            var along = Vector2.Dot(q, dir);
            var across = dir.X * q.Y - dir.Y * q.X;
            return Ellipse(new Vector2(along, across), new Vector2(0.4f, 0.085f));
        }
        // Top rises from 0.20 at the outer feathers to 0.26 in the middle one.
        var layers = Enumerable.Range(0, 7).Select(i => new Relief
        {
            D = p => Feather(p, i),
            Width = 0.06f,
            Top = 0.2f + 0.02f * (3 - MathF.Abs(i - 3)),
            Albedo = p =>
            {
                // Must match the angle in Feather, or quill and tip drift off the shape. Here
                // along is measured from the base, not the feather's centre, so the pale tip,
                // starting at 0.7, covers the last fifth or so.
                var a = MathF.PI * (0.15f + 0.7f * i / 6f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var across = MathF.Abs(dir.X * (p - basePoint).Y - dir.Y * (p - basePoint).X);
                var along = Vector2.Dot(p - basePoint, dir);
                var tip = Smooth(0.7f, 0.85f, along);
                var quill = 1 - Smooth(0.008f, 0.02f, across);
                return Mix(Mix(colours[i], Hex(0xF2E8CF), tip * 0.8f), Hex(0x3A1C10), quill * 0.7f);
            },
            Gloss = 0.2f,
        }).ToArray();
        return Carve(1.5f, 0.95f, layers, shadow: 0.35f);
    }
}
