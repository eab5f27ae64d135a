/*
 * Lays out sample art in fixed positions so it can be judged by eye. BuildPlayers and Build each
 * make a complete picture with a camera of its own: the first places canvas images in pixels, the
 * second places sprites in world units and adds the pixel-placed Overlay. Both only set things up;
 * motion then comes from the nested components' Update methods, and the screen pieces from
 * Overlay.Render. The Followers share the one path list that Build makes, each keeping its own
 * distance along it. Build's camera stands at z -10, so a smaller z is nearer the viewer.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Desktop.Preview;

/// <summary>
/// A scene with one of every sprite, a carved path with rolling marbles, texts and screen
/// pieces: for judging the art without the game (--art-preview).
/// </summary>
public static class ArtPreview
{
    /// <summary>Every player picture on one screen: portraits, placeholder, medals, flags and the leaderboard's pieces.</summary>
    public static void BuildPlayers(World world)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5;
        var canvas = UIFactory.CreateCanvas("Players").gameObject;
        UIFactory.CreateImage(canvas, "Backdrop", SpriteNames.Backdrop).raycastTarget = false;
        var x = 20f;
        // A step of 96 leaves 6 pixels between portraits 90 wide. Thirteen fit a width of 1280,
        // the last ending at 20 + 12 * 96 + 90 = 1262; a larger HeadCount runs off the right edge.
        for (var i = 1; i <= SpriteNames.HeadCount; i++, x += 96)
            UIFactory.CreateImage(canvas, "Head", SpriteNames.Head(i)).rectTransform.Place(Vector2.Zero, new Vector2(90, 90), new Vector2(x, 20));
        UIFactory.CreateImage(canvas, "Unknown", SpriteNames.HeadUnknown).rectTransform.Place(Vector2.Zero, new Vector2(90, 90), new Vector2(20, 130));
        x = 130;
        // Medals count from 1, like the heads. Three end at 130 + 2 * 96 + 80 = 402, clear of the
        // pieces that start at 430; a fourth would overlap them.
        for (var r = 1; r <= SpriteNames.MedalCount; r++, x += 96)
            UIFactory.CreateImage(canvas, "Medal", SpriteNames.Medal(r)).rectTransform.Place(Vector2.Zero, new Vector2(80, 80), new Vector2(x, 135));
        x = 430;
        foreach (var piece in new[] { SpriteNames.Spinner, SpriteNames.CloseIcon, SpriteNames.HeadFrame, SpriteNames.HeadChosen })
        {
            UIFactory.CreateImage(canvas, piece, piece).rectTransform.Place(Vector2.Zero, new Vector2(80, 80), new Vector2(x, 135));
            x += 96;
        }
        UIFactory.CreateImage(canvas, "Row", SpriteNames.Row).rectTransform.Place(Vector2.Zero, new Vector2(300, 66), new Vector2(830, 140));
        var codes = Velmora.BackendClient.ResourceManager.CountryCodes;
        for (var k = 0; k < codes.Count; k++)
        {
            // Ten flags to a row, filled left to right: k = 13 is column 3 of row 1, at (392,
            // 362). Four rows, or 40 codes, end at 586 + 94 = 680 and so fit a height of 720; a
            // fifth would not.
            var at = new Vector2(20 + k % 10 * 124, 250 + k / 10 * 112);
            UIFactory.CreateImage(canvas, codes[k], SpriteNames.Flag(codes[k])).rectTransform.Place(Vector2.Zero, new Vector2(96, 64), at);
            // An offset of 68 clears the flag's height of 64, and the caption ends at 94, inside
            // the row step of 112.
            UIFactory.CreateText(canvas, "Code", codes[k], 20).rectTransform.Place(Vector2.Zero, new Vector2(96, 26), at + new Vector2(0, 68));
        }
    }

    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);

        // The size fills the view: 10 is twice the orthographicSize of 5, and 17.78 is 10 * 16 /
        // 9. At z 50 it lies behind everything else placed here.
        Sprite(SpriteNames.Backdrop, new Vector3(0, 0, 50), new Vector2(17.78f, 10f));

        // A curved path: an S from the left edge winding into the hole.
        var path = new List<Vector3>();
        // 161 points make 160 segments, with t going from 0 to 1 inclusive. The path starts at
        // (-9.5, -0.4), just outside the backdrop's left edge at -8.89, peaks near (-5.5, 1.2) and
        // ends at about (3.3, -4.3). The points are evenly spaced in x but not along the curve,
        // which is why Follower measures segment lengths.
        for (var i = 0; i <= 160; i++)
        {
            var t = i / 160f;
            var x = -9.5f + t * 12.8f;
            var y = 2.2f * MathF.Sin(t * MathF.PI * 1.6f) - 0.4f - t * 1.8f;
            path.Add(new Vector3(x, y, 0));
        }
        var line = new GameObject("Path").AddComponent<LineRenderer>();
        line.points = path;
        line.width = 0.72f;
        line.style = SpriteNames.GrooveStyle;
        // Behind the hole and its glow (15 and 16) and the marbles (-0.5), but in front of the
        // backdrop.
        line.z = 20;

        var end = path[^1];
        Sprite(SpriteNames.Hole, end with { Z = 15 }, new Vector2(1.5f, 1.5f));
        // Larger than the hole and one unit behind it, so that only its rim shows round the edge.
        Sprite(SpriteNames.HoleGlow, end with { Z = 16 }, new Vector2(2.1f, 2.1f), new Platform.Color(1, 1, 1, 0.8f));

        // The chain: marbles of every kind rolling along the path.
        string[] kinds =
        {
            SpriteNames.Marble(0), SpriteNames.Marble(0), SpriteNames.Marble(1), SpriteNames.Marble(2), SpriteNames.Marble(2),
            SpriteNames.Marble(3), SpriteNames.Marble(4), SpriteNames.Marble(4), SpriteNames.Hidden, SpriteNames.Black,
            SpriteNames.MultiColor, SpriteNames.Bomb, SpriteNames.Marble(1), SpriteNames.Marble(3), SpriteNames.Paint(0),
            SpriteNames.Paint(1), SpriteNames.Paint(2), SpriteNames.Paint(3), SpriteNames.Paint(4), SpriteNames.Marble(0),
        };
        var pusher = new GameObject("Pusher");
        var ps = pusher.AddComponent<SpriteRenderer>();
        ps.sprite = SpriteNames.Pusher;
        ps.size = new Vector2(0.62f, 0.62f);
        // Starts at distance 0, half a unit behind the first marble, and has the marbles' speed,
        // so it stays behind them until the leading ones reach the end.
        pusher.AddComponent<Follower>().Init(path, 1.0f, 0f, rolls: false);
        for (var i = 0; i < kinds.Length; i++)
        {
            var m = new GameObject("Marble");
            var r = m.AddComponent<SpriteRenderer>();
            r.sprite = kinds[i];
            r.size = new Vector2(Play.LevelTemplates.MARBLE_SIZE, Play.LevelTemplates.MARBLE_SIZE);
            r.showsRoll = true;
            // Starts are one marble size apart along the path, so neighbours touch. A higher index
            // is further ahead: the last of kinds leads and the first rides next to the pusher.
            m.AddComponent<Follower>().Init(path, 1.0f, 0.5f + i * Play.LevelTemplates.MARBLE_SIZE, rolls: true);
            // One and two layers of each cover side by side, to tell them apart.
            if (i is 4 or 5) Child(m, SpriteNames.IceCoverOf(i - 3), new Vector2(0.6f, 0.6f), -0.1f);
            if (i is 12 or 13) Child(m, SpriteNames.ProtectCoverOf(i - 11), new Vector2(0.6f, 0.6f), -0.1f);
        }

        // The elephant with its loaded marble, slowly sweeping its aim.
        var cannon = new GameObject("Cannon");
        cannon.transform.position = new Vector3(-0.2f, -0.2f, 1);
        var cr = cannon.AddComponent<SpriteRenderer>();
        cr.sprite = SpriteNames.Cannon;
        cr.size = new Vector2(2.2f, 2.2f);
        cannon.AddComponent<Sweeper>();
        var loaded = GameObject.CreateChild(cannon, "Loaded");
        // The cannon's aim is its local +Y: the loaded marble sits up that axis, the next one
        // behind the centre, and the guide orbs further out, so all of them follow the sweep as
        // children.
        loaded.transform.localPosition = new Vector3(0, 0.75f, -0.2f);
        var lr = loaded.AddComponent<SpriteRenderer>();
        lr.sprite = SpriteNames.Marble(3);
        lr.size = new Vector2(Play.LevelTemplates.MARBLE_SIZE, Play.LevelTemplates.MARBLE_SIZE);
        lr.showsRoll = true;
        var next = GameObject.CreateChild(cannon, "Next");
        next.transform.localPosition = new Vector3(0, -0.45f, -0.2f);
        var nr = next.AddComponent<SpriteRenderer>();
        nr.sprite = SpriteNames.Marble(4);
        nr.size = new Vector2(0.3f, 0.3f);

        // Guide orbs from the cannon along its aim.
        for (var i = 0; i < 6; i++)
        {
            var g = GameObject.CreateChild(cannon, "Trace");
            g.transform.localPosition = new Vector3(0, 1.3f + i * 0.5f, -0.1f);
            var gr = g.AddComponent<SpriteRenderer>();
            gr.sprite = SpriteNames.Trace;
            gr.size = new Vector2(0.22f, 0.22f);
            // Fades with distance, from 0.7 for the nearest orb to 0.7 - 5 * 0.09 = 0.25 for the
            // sixth. More orbs need a smaller step, since the ninth would go below zero.
            gr.color = new Platform.Color(1, 1, 1, 0.7f - i * 0.09f);
        }

        // A flying shot with its shadow, and effects.
        Sprite(SpriteNames.Shadow, new Vector3(-3.9f, -3.1f, 3), new Vector2(0.62f, 0.5f));
        var shot = Sprite(SpriteNames.Marble(1), new Vector3(-4f, -3f, 2), new Vector2(Play.LevelTemplates.MARBLE_SIZE, Play.LevelTemplates.MARBLE_SIZE));
        shot.showsRoll = true;
        shot.gameObject.AddComponent<Spinner>();
        Sprite(SpriteNames.Glow, new Vector3(-1.2f, 2.9f, 2), new Vector2(1.4f, 1.4f), new Platform.Color(1f, 0.7f, 0.3f, 0.9f));
        Sprite(SpriteNames.Spark, new Vector3(-1.2f, 2.9f, 1.9f), new Vector2(0.9f, 0.9f));
        Sprite(SpriteNames.Smoke, end + new Vector3(0.2f, 0.9f, 1), new Vector2(1.3f, 1.3f), new Platform.Color(1, 1, 1, 0.7f));
        var burst = new GameObject("Burst");
        // Same spot as the glow (z 2) and the spark (z 1.9), but nearer still, so the particles
        // come out in front of both.
        burst.transform.position = new Vector3(-1.2f, 2.9f, 1.8f);
        var particles = burst.AddComponent<ParticleSystem>();
        particles.sprite = SpriteNames.Spark;
        particles.loop = true;
        particles.duration = 0.6f;
        particles.burstCount = 18;
        particles.startColor = new Platform.Color(1, 0.85f, 0.5f);
        particles.destroyWhenDone = false;

        // A row of the remaining pieces along the bottom, with labels.
        string[] shelf =
        {
            SpriteNames.Slider, SpriteNames.ScoreToken, SpriteNames.CoinToken, SpriteNames.Star, SpriteNames.StarEmpty,
            SpriteNames.IceCover, SpriteNames.ProtectCover, SpriteNames.Hole, "no_such_sprite",
        };
        for (var i = 0; i < shelf.Length; i++)
        {
            var at = new Vector3(-8f + i * 0.95f, -4.35f, 2);
            Sprite(shelf[i], at, new Vector2(0.75f, 0.75f));
        }
        var label = new GameObject("Label");
        label.transform.position = new Vector3(-8.3f, -3.75f, 1);
        var tr = label.AddComponent<TextRenderer>();
        tr.text = "slider  tokens  stars  covers  hole  ?";
        tr.fontSize = 0.28f;
        tr.align = TextAlign.Left;

        var bonus = new GameObject("Bonus");
        bonus.transform.position = new Vector3(-1.2f, 3.7f, 1);
        var br = bonus.AddComponent<TextRenderer>();
        br.text = "+350";
        br.fontSize = 0.55f;
        br.color = new Platform.Color(1f, 0.9f, 0.4f);

        new GameObject("Overlay").AddComponent<Overlay>();
    }

    /// <summary>
    /// Names the object after its sprite and takes white when no colour is given. The renderer is
    /// returned so that a caller can go on from it, as the flying shot does to add its Spinner.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Vector3 at, Vector2 size, Platform.Color? colour = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = name;
        r.size = size;
        r.color = colour ?? Platform.Color.White;
        return r;
    }

    /// <summary>
    /// Like Sprite, but centred on the parent and placed in the parent's local space; a negative z
    /// is the side towards the camera while the parent is unturned.
    /// </summary>
    private static void Child(GameObject parent, string name, Vector2 size, float z)
    {
        var go = GameObject.CreateChild(parent, name);
        go.transform.localPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = name;
        r.size = size;
    }

    /// <summary>Moves along the path at a steady speed, rolling like a ball on the floor.</summary>
    private sealed class Follower : Component
    {
        private List<Vector3> path = new();
        private float speed, distance;
        private bool rolls;
        private Quaternion roll = Quaternion.Identity;

        /// <summary>
        /// Must be called before the first Update: the path is empty until then, and At reads its
        /// first two points when it finds no segment. Those two points must differ, or the
        /// direction cannot be normalized. The list is kept, not copied. Placing with a zero step
        /// puts the object on the path at once.
        /// </summary>
        public void Init(List<Vector3> points, float unitsPerSecond, float start, bool rolls)
        {
            path = points;
            speed = unitsPerSecond;
            distance = start;
            this.rolls = rolls;
            Place(0);
        }

        protected override void Update() => Place(Time.deltaTime);

        private void Place(float dt)
        {
            distance += speed * dt;
            var (pos, dir) = At(distance);
            transform.position = pos with { Z = -0.5f };
            if (!rolls)
            {
                // Turns the sprite's +Y to point along the path. Travelling right, Atan2 gives 0
                // and the result is -90 degrees, which swings up round to the right.
                transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X) - MathF.PI / 2);
                return;
            }
            // Rolling on the floor behind the ball: axis = floor normal (towards us) × velocity.
            var axis = Vector3.Cross(-Vector3.UnitZ, dir);
            // A near-zero axis is skipped because normalizing it would give NaN, which would then
            // stay in roll for good. The angle is distance over radius, rolling without slipping:
            // 2π radii of travel make one full turn. The new step multiplies from the left, so it
            // turns about the world axis on top of the earlier roll, and normalizing stops
            // rounding errors from building up.
            if (axis.LengthSquared() > 1e-6f)
                roll = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), speed * dt / Chain.Sphere.RADIUS) * roll);
            transform.rotation = roll;
        }

        /// <summary>
        /// Walks the segments until the running length reaches d, then interpolates within that
        /// one. With segments of 0.1, a d of 0.25 passes two and lands halfway along the third.
        /// Returns the position and a unit direction.
        /// </summary>
        private (Vector3 pos, Vector3 dir) At(float d)
        {
            var total = 0f;
            for (var i = 0; i + 1 < path.Count; i++)
            {
                var seg = path[i + 1] - path[i];
                var len = seg.Length();
                if (total + len >= d)
                {
                    var t = (d - total) / len;
                    return (path[i] + seg * t, seg / len);
                }
                total += len;
            }
            // Past the end: start again at the front.
            distance = 0;
            return (path[0], Vector3.Normalize(path[1] - path[0]));
        }
    }

    private sealed class Sweeper : Component
    {
        /// <summary>
        /// Swings between 0.4 and 1.4 radians, to the left of straight up, once in about 7.9
        /// seconds (2π / 0.8). The angle is computed from the clock, so any other rotation set on
        /// the object is overwritten.
        /// </summary>
        protected override void Update() =>
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f + 0.5f * MathF.Sin(Time.time * 0.8f));
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Two unequal rates keep the marble from repeating one simple turn, so different sides of
        /// it come into view.
        /// </summary>
        protected override void Update() =>
            transform.rotation = Quaternion.CreateFromYawPitchRoll(Time.time * 2.1f, Time.time * 1.3f, 0);
    }

    /// <summary>Screen pieces: a dialog panel with buttons, a progress bar, a toast and a dim strip.</summary>
    private sealed class Overlay : Component, IRenderable
    {
        /// <summary>
        /// Positions are pixels on a 1280 by 720 screen: the dim strip starts at 930 and is 350
        /// wide, reaching the right edge. Each button's caption is given the button's own box.
        /// </summary>
        public void Render(DrawList list)
        {
            var white = Platform.Color.White;
            list.ScreenSprite(SpriteNames.BarFrame, new Vector2(440, 16), new Vector2(400, 34), white);
            // Inset 4 pixels on each side of the frame, so a full bar would be 392 wide; 250 shows
            // it about 64% full.
            list.ScreenSprite(SpriteNames.BarFill, new Vector2(444, 20), new Vector2(250, 26), white);
            list.ScreenSprite(SpriteNames.Star, new Vector2(560, 8), new Vector2(46, 46), white);
            list.ScreenSprite(SpriteNames.Star, new Vector2(680, 8), new Vector2(46, 46), white);
            list.ScreenSprite(SpriteNames.StarEmpty, new Vector2(800, 8), new Vector2(46, 46), white);
            list.ScreenText("Score 12,480", new Vector2(20, 12), new Vector2(300, 40), 30, white, TextAlign.Left);

            list.ScreenSprite(SpriteNames.Dim, new Vector2(930, 0), new Vector2(350, 720), new Platform.Color(1, 1, 1, 0.45f));
            list.ScreenSprite(SpriteNames.Panel, new Vector2(950, 150), new Vector2(310, 380), white);
            list.ScreenText("Level 2", new Vector2(950, 175), new Vector2(310, 50), 40, new Platform.Color(1f, 0.86f, 0.45f));
            list.ScreenText("Fire marbles into the chain and make runs of three before they reach the hole.",
                new Vector2(985, 230), new Vector2(240, 100), 20, white);
            list.ScreenSprite(SpriteNames.ButtonGreen, new Vector2(985, 340), new Vector2(240, 64), white);
            list.ScreenText("Play", new Vector2(985, 340), new Vector2(240, 64), 30, white);
            list.ScreenSprite(SpriteNames.Button, new Vector2(985, 414), new Vector2(115, 56), white);
            list.ScreenText("Shop", new Vector2(985, 414), new Vector2(115, 56), 24, white);
            list.ScreenSprite(SpriteNames.ButtonRed, new Vector2(1110, 414), new Vector2(115, 56), white);
            list.ScreenText("Quit", new Vector2(1110, 414), new Vector2(115, 56), 24, white);
            list.ScreenSprite(SpriteNames.CoinToken, new Vector2(1180, 16), new Vector2(36, 36), white);
            list.ScreenText("250", new Vector2(1100, 16), new Vector2(76, 36), 26, white, TextAlign.Right);

            list.ScreenSprite(SpriteNames.Toast, new Vector2(950, 600), new Vector2(310, 56), white);
            list.ScreenText("Great!  Four in a row", new Vector2(950, 600), new Vector2(310, 56), 24, new Platform.Color(1f, 0.9f, 0.6f));

            // A clipped strip, as a scroll view would draw it.
            list.CurrentClip = new Vector4(985, 480, 240, 36);
            list.ScreenText("clipped text clipped text clipped", new Vector2(985, 490), new Vector2(400, 36), 22, white, TextAlign.Left);
            // The clip stays on the list for later commands, so it has to be cleared; one without
            // width and height means no clipping.
            list.CurrentClip = default;
        }
    }
}
