using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Localization;
using Velmora.Platform;
using RColor = Raylib_cs.Color;
using VColor = Velmora.Platform.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>: straight into the window when it has the reference
/// size, else into the reference picture, which is then letterboxed into the window. The back
/// layers that stay the same from frame to frame are drawn once into a picture of their own
/// (<see cref="StaticLayers"/>). Everything it needs per frame lives in reused buffers.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    public const int Width = ReferenceScreen.Width, Height = ReferenceScreen.Height;
    /// <summary>Pixels the back bakes reach past each edge of the screen: more than a shake moves the picture.</summary>
    public const int BakeMargin = 16;
    private const int BakedWidth = Width + 2 * BakeMargin, BakedHeight = Height + 2 * BakeMargin;

    // GL blend factors and equation.
    private const int GlOne = 1, GlZero = 0, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>The reference picture, made only once a frame needs it (another window size, a saved frame).</summary>
    private RenderTexture2D target;
    /// <summary>The unchanging back layers, drawn on the frame's background: opaque, shown texel for pixel.
    /// A second picture, made when first needed, holds a longer bake made on top of the first.
    /// They reach <see cref="BakeMargin"/> past every edge, so a shaking picture shows them shifted.</summary>
    private readonly RenderTexture2D[] baked = new RenderTexture2D[2];
    private readonly StaticLayers layers = new(pictures: 2);
    /// <summary>
    /// The unchanging screen layers in front of a moving world, premultiplied on clear pictures:
    /// the longest run that stays put, then the longest in each gap it leaves, so a dialog's dim
    /// and frames over a pulsing button or a menu's vignette under it are each one picture.
    /// </summary>
    private readonly Overlay[] overlays = [new(), new(), new(), new()];
    /// <summary>Screen command ranges [start, end) still open to an overlay while planning.</summary>
    private readonly (int start, int end)[] gaps = new (int, int)[16];
    /// <summary>The overlays this frame shows, in drawing order.</summary>
    private readonly int[] shownOverlays = new int[4];
    /// <summary>
    /// The floor with what lies over a moving decoration on it, as if the decoration were not
    /// there (opaque, the screen's size); the decoration's area is drawn from the back bake.
    /// </summary>
    private RenderTexture2D cutBaked;
    private readonly CutOutBake cutOut = new();
    /// <summary>The world commands [start, end) the last frame showed from <see cref="cutBaked"/>; 0 long: none.</summary>
    private (int start, int end) lastCut;
    /// <summary>
    /// The back layers with the unchanging menu layers over a few small moving things, as if those
    /// were not there (opaque, the screen's size; shares the cut-out's picture, as the two never
    /// go together); the moving things' areas are drawn again clipped to them.
    /// </summary>
    private readonly CompositeBake composite = new();
    private readonly Func<int, float> movingArea;
    /// <summary>The commands [start, end) the last frame showed from the composite picture; 0 long: none.</summary>
    private (int start, int end) lastComposite;
    /// <summary>The frame's box the commands being drawn are held to (zero size: none).</summary>
    private Vector4 outer;

    private sealed class Overlay
    {
        public RenderTexture2D Picture;
        public readonly ScreenBake Bake = new();
        public readonly CoverTiles Tiles = new(Width, Height);
        /// <summary>The commands (world first, then screen) the last frame showed from it; 0 long: not shown.</summary>
        public int Start, Count;
        /// <summary>Its picture must be drawn again before it is shown.</summary>
        public bool Rebake;
    }
    private DrawList? lastList;
    /// <summary>The frame being drawn goes straight to the window (and is shown by <see cref="Present"/>).</summary>
    private bool direct;
    private bool frameOpen;
    /// <summary>How the last frame used the back bakes (the overlays keep their own).</summary>
    private (int from, int slot) lastPlan;

    /// <summary>How a frame is drawn: planned afresh, as the last one was, or with no bake at all.</summary>
    private enum BakeUse { Plan, Replay, None }
    private readonly SpriteFactory sprites;
    private readonly FontChoice fonts;
    private ITextFace? face;
    private OpenTypeFont? faceFont;
    private PixelFace? pixelFace;
    private readonly Velmora.Platform.Stores.BuildCache? fontCache;
    private int faceVersion = -1;
    private readonly LineDrawer lines = new();
    private readonly List<(int start, int end)> textLines = new(16);
    private Vector2 cameraPos;
    private float ppu;
    /// <summary>Where the camera's point lands on the picture being drawn.</summary>
    private Vector2 origin;
    /// <summary>
    /// The camera the back bakes are drawn from (where it rests), and how many whole pixels the
    /// frame's camera is away from it: a shake moves the picture by whole pixels, so the bakes
    /// stay good through it and are shown shifted.
    /// </summary>
    private Vector2 anchor, lastCamera;
    private float anchorHalfHeight = -1;
    private Vector2 shift;
    /// <summary>Pixels the picture being drawn is translated by (the bake's margin; scissor boxes are not translated for us).</summary>
    private int bakeOffset;
    private bool additive;
    private Vector4 clip;

    /// <param name="fontCache">Where the smoothed font is kept between runs; null builds it every time.</param>
    /// <param name="faceCache">Where faces cut out of font collections are kept; null holds them in memory.</param>
    public Renderer(SpriteFactory sprites, Velmora.Platform.Stores.BuildCache? fontCache = null, Velmora.Platform.Stores.BuildCache? faceCache = null)
    {
        fonts = new FontChoice(FontChoice.Candidates(), faceCache);
        this.sprites = sprites;
        movingArea = MovingArea;
        Baked(0);
        this.fontCache = fontCache;
        // A language no font can draw is not chosen; English always has the pixel font at least.
        Texts.CanShow = kit => fonts.For(kit) is not null;
    }

    /// <summary>The face for the current language, chosen again when the language changes.</summary>
    private ITextFace Face => face is not null && faceVersion == Texts.Version ? face : ChooseFace();

    // Apart from the getter: the fallback's closure would otherwise be made on every call, and text
    // bounds ask for the face hundreds of times a frame.
    private ITextFace ChooseFace()
    {
        faceVersion = Texts.Version;
        var font = fonts.For(Texts.CurrentLanguage);
        if (face is null || font != faceFont)
        {
            if (face is TrueTypeFace old) old.Dispose();
            faceFont = font;
            var kit = Texts.CurrentLanguage;
            if (font is not null) face = new TrueTypeFace(font, () => fonts.Fallback(kit, font));
            else face = pixelFace ??= PixelFace.Create(fontCache);
            Log.Info($"Text in {kit} is drawn with {face.Name}.");
            TextMetrics.Face = face;
        }
        return face;
    }

    public SpriteFactory Sprites => sprites;

    /// <summary>Bakes of the back layers so far.</summary>
    public int Bakes => layers.Bakes;

    public void Draw(DrawList list)
    {
        Face.BeginFrame();
        Draw(list, offscreen: false);
    }

    private void Draw(DrawList list, bool offscreen, BakeUse bakes = BakeUse.Plan)
    {
        sprites.Prewarm(list);
        // Pictures finished in the background go up one per frame, before anyone waits for them.
        sprites.UploadReady(1);
        DrawStats.Reset();
        lastList = list;
        if (bakes == BakeUse.Plan) Anchor(list);
        var back = bakes switch
        {
            BakeUse.Plan => layers.PlanBack(list, anchor),
            BakeUse.Replay => new StaticLayers.BakePlan(lastPlan.from, lastPlan.slot, false, -1, 0),
            _ => default,
        };
        var from = back.Count;
        var worldCount = list.WorldCommands.Count;
        // In front of what moves, the screen's unchanging layers get bakes of their own.
        var total = worldCount + list.ScreenCommands.Count;
        var cutRebake = false;
        if (bakes == BakeUse.Plan)
        {
            // Drawn at the frame's own size and place, so its edges fall exactly as in the frame; not through a shake.
            lastCut = default;
            if (shift == Vector2.Zero)
            {
                cutRebake = cutOut.Plan(layers.WorldCommands, layers.PreviousWorldCommands, list.WorldCommands, Math.Min(from, worldCount), layers.PrefixKey(from));
                if (cutOut.Count > 0) lastCut = (cutOut.Start, cutOut.Start + cutOut.Count);
            }
            lastComposite = default;
            if (shift == Vector2.Zero && lastCut.end == 0)
            {
                cutRebake = composite.Plan(layers.WorldCommands, layers.PreviousWorldCommands, layers.ScreenCommands, layers.PreviousScreenCommands, from, layers.PrefixKey(from), movingArea);
                if (composite.End > composite.Start) lastComposite = (composite.Start, composite.End);
            }
            PlanOverlays(Math.Max(Math.Max(Math.Max(lastCut.end, lastComposite.end), from), worldCount) - worldCount, worldCount);
            lastPlan = (from, back.Slot);
        }
        var cut = bakes == BakeUse.None ? default : lastCut;
        var together = bakes == BakeUse.None ? default : lastComposite;
        var shownCount = bakes == BakeUse.None ? 0 : ShownOverlays();
        if (back.Redraw)
        {
            Raylib.BeginTextureMode(Baked(back.Slot));
            Begin(list, baking: true);
            // On top of a shorter bake: its picture copied exactly (it is opaque), then what it lacks.
            if (back.Source >= 0) CopyWhole(baked[back.Source].Texture);
            Rlgl.PushMatrix();
            Rlgl.Translatef(BakeMargin, BakeMargin, 0);
            DrawRange(list, back.SourceCount, from);
            End();
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();
        }
        if (cutRebake)
        {
            Raylib.BeginTextureMode(CutBaked());
            Begin(list);
            DrawBaked(baked[back.Slot].Texture);
            if (cut.end > 0) DrawRange(list, cut.start, cut.end);
            else
                for (var i = together.start; i < together.end; i++)
                    if (!composite.IsMoving(i)) DrawRange(list, i, i + 1);
            End();
            Raylib.EndTextureMode();
        }
        for (var k = 0; k < shownCount; k++)
        {
            var o = overlays[shownOverlays[k]];
            if (!o.Rebake) continue;
            o.Rebake = false;
            Raylib.BeginTextureMode(OverlayPicture(o));
            Begin(list);
            // Drawn on a clear picture, the usual blending leaves colours premultiplied by their cover.
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            DrawRange(list, o.Start, o.Start + o.Count);
            End();
            Raylib.EndTextureMode();
            o.Tiles.Cover(list.ScreenCommands, o.Start - worldCount, o.Count);
        }

        direct = !offscreen && Raylib.GetRenderWidth() == Width && Raylib.GetRenderHeight() == Height;
        if (direct) Raylib.BeginDrawing();
        else Raylib.BeginTextureMode(Target());
        Begin(list);
        var next = from;
        if (cut.end > 0)
        {
            CopyScreen(cutBaked.Texture);
            DrawCutOut(list, from, cut, baked[back.Slot].Texture);
            next = cut.end;
        }
        else if (together.end > 0)
        {
            CopyScreen(cutBaked.Texture);
            DrawMoving(list, together, baked[back.Slot].Texture);
            next = together.end;
        }
        else if (from > 0) DrawBaked(baked[back.Slot].Texture);
        for (var k = 0; k < shownCount; k++)
        {
            var o = overlays[shownOverlays[k]];
            DrawRange(list, next, o.Start);
            if (clip.Z > 0 && clip.W > 0) Raylib.EndScissorMode();
            clip = default;
            // Premultiplied over: the picture's colours already carry their cover.
            Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            // Only where the layers put anything: a footer and a title bar need not cost a whole screen.
            var picture = o.Picture.Texture;
            DrawStats.Use(picture.Id);
            TextureLedger.Drawn(picture.Id, 1, 1);
            var runs = o.Tiles.Runs;
            for (var i = 0; i < runs.Count; i++)
            {
                var r = runs[i];
                Raylib.DrawTexturePro(picture, new Rectangle(r.X, Height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0, RColor.White);
            }
            additive = true; // back to the usual blending on the next piece
            SetAdditive(false);
            next = o.Start + o.Count;
        }
        DrawRange(list, next, total);
        End();
        if (direct) frameOpen = true;
        else Raylib.EndTextureMode();
    }

    /// <summary>
    /// Gives each overlay its run of screen commands from <paramref name="first"/> on: the first the
    /// longest of all, each next one the longest in the earliest gap left open (a gap too short to
    /// save anything is passed over), so an overlay keeps its run while the others keep theirs.
    /// </summary>
    private void PlanOverlays(int first, int worldCount)
    {
        var now = layers.ScreenCommands;
        var before = layers.PreviousScreenCommands;
        int head = 0, tail = 0;
        gaps[tail++] = (first, now.Length);
        foreach (var o in overlays)
        {
            var (a, b) = (now.Length, now.Length);
            while (head < tail)
            {
                (a, b) = gaps[head++];
                if (b - a >= 2) break;
                (a, b) = (now.Length, now.Length);
            }
            o.Rebake = o.Bake.Plan(now, before, a, b);
            if (o.Bake.Count == 0)
            {
                o.Count = 0;
                continue;
            }
            (o.Start, o.Count) = (worldCount + o.Bake.Start, o.Bake.Count);
            if (tail + 2 <= gaps.Length)
            {
                gaps[tail++] = (a, o.Bake.Start);
                gaps[tail++] = (o.Bake.Start + o.Bake.Count, b);
            }
        }
    }

    /// <summary>Puts the overlays that hold anything into <see cref="shownOverlays"/> in drawing order; returns how many.</summary>
    private int ShownOverlays()
    {
        var n = 0;
        for (var i = 0; i < overlays.Length; i++)
        {
            if (overlays[i].Count == 0) continue;
            var j = n++;
            while (j > 0 && overlays[shownOverlays[j - 1]].Start > overlays[i].Start)
            {
                shownOverlays[j] = shownOverlays[j - 1];
                j--;
            }
            shownOverlays[j] = i;
        }
        return n;
    }

    /// <summary>The frame's part of a back bake, shifted as the camera is from the bake's.</summary>
    private void DrawBaked(Texture2D tex) => CopyBaked(tex, new Rectangle(0, 0, Width, Height));

    /// <summary>Copies the frame's rectangle <paramref name="r"/> (whole pixels) from a back bake, shifted as the camera is from the bake's.</summary>
    private void CopyBaked(Texture2D tex, Rectangle r)
    {
        // Opaque: copied without blending, which the software rasteriser would otherwise do for
        // every pixel. The state is not batched, so the batch is sent round it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down.
        DrawStats.Use(tex.Id);
        TextureLedger.Drawn(tex.Id, 1, 1);
        var source = new Rectangle(BakeMargin + shift.X + r.X, BakeMargin + shift.Y + Height - r.Y - r.Height, r.Width, -r.Height);
        Raylib.DrawTexturePro(tex, source, r, Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>An opaque picture of the screen's size copied onto the frame.</summary>
    private static void CopyScreen(Texture2D tex)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawStats.Use(tex.Id);
        TextureLedger.Drawn(tex.Id, 1, 1);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>An opaque back bake copied exactly onto the back bake being drawn.</summary>
    private static void CopyWhole(Texture2D source)
    {
        var whole = new Rectangle(0, 0, BakedWidth, BakedHeight);
        DrawStats.Use(source.Id, whole, whole);
        Raylib.DrawTexturePro(source, whole with { Height = -BakedHeight }, whole, Vector2.Zero, 0, RColor.White);
    }

    /// <summary>
    /// Where the moving world commands [<paramref name="from"/>, cut.start) lie, drawn as the
    /// commands go: the floor from the back bake, the moving ones, then what the cut-out bake holds
    /// over them, clipped to that area.
    /// </summary>
    private void DrawCutOut(DrawList list, int from, (int start, int end) cut, Texture2D floor)
    {
        var world = list.WorldCommands;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = from; i < cut.start; i++)
        {
            if (!Bounds(list, i, out var a, out var b)) continue;
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(min.X), MathF.Floor(min.Y)));
        max = Vector2.Min(new Vector2(Width, Height), new Vector2(MathF.Ceiling(max.X), MathF.Ceiling(max.Y)));
        if (max.X <= min.X || max.Y <= min.Y) return;
        var area = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        CopyBaked(floor, area);
        DrawRange(list, from, cut.start);
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        DrawRange(list, cut.start, cut.end);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Follows the camera: where it rests is where the bakes are drawn from; while it moves
    /// within <see cref="BakeMargin"/> of there (a shake), the frame is drawn whole pixels off it.
    /// </summary>
    private void Anchor(DrawList list)
    {
        var camera = list.CameraPosition;
        var resting = camera == lastCamera;
        lastCamera = camera;
        var pixels = Height / (2 * MathF.Max(0.01f, list.CameraHalfHeight));
        var off = new Vector2(MathF.Round((camera.X - anchor.X) * pixels), MathF.Round((camera.Y - anchor.Y) * pixels));
        if (list.CameraHalfHeight != anchorHalfHeight || (resting && camera != anchor) || MathF.Abs(off.X) > BakeMargin || MathF.Abs(off.Y) > BakeMargin)
        {
            anchor = camera;
            anchorHalfHeight = list.CameraHalfHeight;
            off = Vector2.Zero;
        }
        shift = off;
    }

    private RenderTexture2D Baked(int slot)
    {
        if (baked[slot].Id != 0) return baked[slot];
        baked[slot] = ColourTarget.Load(BakedWidth, BakedHeight, $"back bake {slot}");
        Raylib.SetTextureFilter(baked[slot].Texture, TextureFilter.Point);
        return baked[slot];
    }

    /// <summary>
    /// The moving commands' areas of the composite run, each drawn as the commands go: the back
    /// layers from their bake, then every command of the run that reaches into it, clipped to it.
    /// </summary>
    private void DrawMoving(DrawList list, (int start, int end) run, Texture2D back)
    {
        var worldCount = list.WorldCommands.Count;
        var runs = MovingAreas(list, run);
        for (var k = 0; k < runs.Count; k++)
        {
            var b = runs[k];
            var r = new Rectangle(b.X, b.Y, b.Z - b.X, b.W - b.Y);
            CopyBaked(back, r);
            outer = new Vector4(r.X, r.Y, r.Width, r.Height);
            for (var i = run.start; i < run.end; i++)
            {
                if (Bounds(list, i, out var min, out var max) && (max.X <= r.X || max.Y <= r.Y || min.X >= r.X + r.Width || min.Y >= r.Y + r.Height)) continue;
                if (i < worldCount && clip != outer) Clip(outer);
                DrawRange(list, i, i + 1);
            }
            Clip(default);
            outer = default;
        }
    }

    /// <summary>
    /// The moving commands' boxes (x0, y0, x1, y1, whole pixels on the screen), those that touch or
    /// lie close taken together: every box costs a pass over the run, a few more pixels cost little.
    /// </summary>
    private List<Vector4> MovingAreas(DrawList list, (int start, int end) run)
    {
        movingBoxes.Clear();
        for (var i = run.start; i < run.end; i++)
        {
            if (!composite.IsMoving(i) || !Bounds(list, i, out var min, out var max)) continue;
            min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(min.X), MathF.Floor(min.Y)));
            max = Vector2.Min(new Vector2(Width, Height), new Vector2(MathF.Ceiling(max.X), MathF.Ceiling(max.Y)));
            if (max.X > min.X && max.Y > min.Y) movingBoxes.Add(new Vector4(min.X, min.Y, max.X, max.Y));
        }
        for (var merged = true; merged;)
        {
            merged = false;
            for (var a = 0; a < movingBoxes.Count; a++)
            for (var b = movingBoxes.Count - 1; b > a; b--)
            {
                var (p, q) = (movingBoxes[a], movingBoxes[b]);
                var u = new Vector4(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.Z, q.Z), MathF.Max(p.W, q.W));
                if (Area(u) > Area(p) + Area(q) + MergeSlack) continue;
                movingBoxes[a] = u;
                movingBoxes.RemoveAt(b);
                merged = true;
            }
        }
        return movingBoxes;

        static float Area(Vector4 v) => (v.Z - v.X) * (v.W - v.Y);
    }

    /// <summary>Pixels two moving boxes may add by being drawn as one (about what a pass over the run costs).</summary>
    private const float MergeSlack = 128 * 128;
    private readonly List<Vector4> movingBoxes = new(64);

    /// <summary>Holds what is drawn next to the box (x, y, w, h); zero size: no box.</summary>
    private void Clip(Vector4 box)
    {
        if (box == clip) return;
        if (clip.Z > 0 && clip.W > 0) Raylib.EndScissorMode();
        clip = box;
        if (clip.Z > 0 && clip.W > 0)
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X) + bakeOffset, (int)MathF.Floor(clip.Y) + bakeOffset, (int)MathF.Ceiling(clip.Z), (int)MathF.Ceiling(clip.W));
    }

    /// <summary>A moving command's area in pixels for the composite's budget; -1 when it cannot be bounded.</summary>
    private float MovingArea(int i)
    {
        // Planned before the frame's camera is set up: the bakes' own.
        ppu = Height / (2 * MathF.Max(0.01f, anchorHalfHeight));
        cameraPos = anchor;
        origin = new Vector2(Width / 2f, Height / 2f);
        if (lastList is not { } list || !Bounds(list, i, out var min, out var max)) return -1;
        var size = Vector2.Max(Vector2.Zero, max - min);
        return size.X * size.Y;
    }

    /// <summary>The frame's box command <paramref name="i"/> (world first, then screen) can draw in; false when it has none to give.</summary>
    private bool Bounds(DrawList list, int i, out Vector2 min, out Vector2 max)
    {
        var world = list.WorldCommands;
        if (i < world.Count)
        {
            var c = world[i];
            min = max = default;
            if (c.Kind != DrawKind.Sprite) return false;
            // Turned about its pivot: the circle round it reaching the farthest corner holds it.
            var pivot = new Vector2(c.Pivot.X, 1 - c.Pivot.Y);
            var r = (Vector2.Max(pivot, Vector2.One - pivot) * Vector2.Abs(c.Size) * ppu).Length() + 2;
            var at = ToScreen(c.Position);
            (min, max) = (at - new Vector2(r), at + new Vector2(r));
            return true;
        }
        var s = list.ScreenCommands[i - world.Count];
        if (s.Kind == DrawKind.Text && s.Angle == 0) TextBounds(s, out min, out max);
        else CoverTiles.Bounds(s, out min, out max);
        var room = new Vector2(s.Kind == DrawKind.Text ? CoverTiles.Room : 2);
        (min, max) = (min - room, max + room);
        return true;
    }

    /// <summary>Where a screen text's lines land, as <see cref="DrawTextInBox"/> lays them out (its clip applied).</summary>
    private void TextBounds(in DrawCommand c, out Vector2 min, out Vector2 max)
    {
        var text = c.Text ?? "";
        var font = Face;
        var fit = TextLayout.Fit(text, c.Size, c.FontSize, font, textLines);
        var total = font.LineAdvance(fit) * (textLines.Count - 1) + font.LineBox(fit);
        var w = 0f;
        foreach (var (start, end) in textLines) w = MathF.Max(w, TextLayout.Width(text, start, end, fit, font));
        var x = c.Align switch
        {
            TextAlign.Left => c.Position.X,
            TextAlign.Right => c.Position.X + c.Size.X - w,
            _ => c.Position.X + (c.Size.X - w) / 2,
        };
        var y = c.Position.Y + (c.Size.Y - total) / 2;
        (min, max) = (new Vector2(MathF.Min(x, c.Position.X), MathF.Min(y, c.Position.Y)), new Vector2(MathF.Max(x + w, c.Position.X + c.Size.X), MathF.Max(y + total, c.Position.Y + c.Size.Y)));
        if (c.Clip.Z > 0 && c.Clip.W > 0)
        {
            min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y));
            max = Vector2.Min(max, new Vector2(c.Clip.X + c.Clip.Z, c.Clip.Y + c.Clip.W));
        }
    }

    private RenderTexture2D CutBaked()
    {
        if (cutBaked.Id != 0) return cutBaked;
        cutBaked = ColourTarget.Load(Width, Height, "cut-out bake");
        Raylib.SetTextureFilter(cutBaked.Texture, TextureFilter.Point);
        return cutBaked;
    }

    private RenderTexture2D OverlayPicture(Overlay o)
    {
        if (o.Picture.Id != 0) return o.Picture;
        o.Picture = ColourTarget.Load(Width, Height, $"screen overlay {Array.IndexOf(overlays, o)}");
        Raylib.SetTextureFilter(o.Picture.Texture, TextureFilter.Point);
        return o.Picture;
    }

    private RenderTexture2D Target()
    {
        if (target.Id != 0) return target;
        target = ColourTarget.Load(Width, Height, "reference picture");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void Begin(DrawList list, bool baking = false)
    {
        Raylib.ClearBackground(ToRaylib(list.Background with { A = 1 }));
        Rlgl.DisableBackfaceCulling();
        additive = true; // force the first switch
        SetAdditive(false);
        cameraPos = anchor;
        ppu = Height / (2 * MathF.Max(0.01f, anchorHalfHeight));
        // A bake is drawn from the anchor itself (the margin is a translation round it); the frame, shifted.
        origin = baking ? new Vector2(Width / 2f, Height / 2f) : new Vector2(Width / 2f - shift.X, Height / 2f + shift.Y);
        bakeOffset = baking ? BakeMargin : 0;
        clip = default;
    }

    private void End()
    {
        if (clip.Z > 0 && clip.W > 0) Raylib.EndScissorMode();
        clip = default;
        Raylib.EndBlendMode();
    }

    /// <summary>Commands [from, to) of the frame: the world's, sorted, then the screen's.</summary>
    private void DrawRange(DrawList list, int from, int to)
    {
        var world = list.WorldCommands;
        for (var i = from; i < Math.Min(to, world.Count); i++) DrawWorld(world[i], list);
        var screen = list.ScreenCommands;
        for (var i = Math.Max(from, world.Count); i < to; i++) DrawScreen(screen[i - world.Count]);
    }

    /// <summary>Shows the frame: ends a frame drawn straight into the window, else letterboxes the reference picture into it.</summary>
    public void Present()
    {
        if (frameOpen)
        {
            frameOpen = false;
            Raylib.EndDrawing();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var dest = Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        TextureLedger.Drawn(Target().Texture.Id, new Rectangle(0, 0, Width, Height), dest);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(Target().Texture, new Rectangle(0, 0, Width, -Height), dest, Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the last frame again off screen twice, from the bake and wholly command by command,
    /// and compares the pictures: the bake must look exactly like what it stands for.
    /// Returns the commands the bake held, the largest channel difference and the pixels differing by more than <paramref name="tolerance"/>.
    /// </summary>
    public unsafe (int baked, int maxDiff, int overTolerance) CompareBake(int tolerance)
    {
        if (lastList is not { } list) return (0, 0, 0);
        Draw(list, offscreen: true, BakeUse.Replay);
        var baked = lastPlan.from;
        baked += lastCut.end - lastCut.start + lastComposite.end - lastComposite.start;
        foreach (var o in overlays) baked += o.Count;
        var a = Raylib.LoadImageFromTexture(Target().Texture);
        Draw(list, offscreen: true, BakeUse.None);
        var b = Raylib.LoadImageFromTexture(Target().Texture);
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        int max = 0, over = 0;
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        for (var i = 0; i < Width * Height; i++)
        {
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
            max = Math.Max(max, d);
            if (d > tolerance) over++;
        }
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        return (baked, max, over);
    }

    public static Rectangle Letterbox(int windowW, int windowH)
    {
        var scale = MathF.Min(windowW / (float)Width, windowH / (float)Height);
        var w = Width * scale;
        var h = Height * scale;
        return new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>Saves the last drawn picture (full reference size) as PNG.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        // A frame drawn straight into the window is gone once shown: draw it again off screen.
        if (direct && lastList is { } list) Draw(list, offscreen: true, BakeUse.Replay);
        var image = Raylib.LoadImageFromTexture(Target().Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // The picture is opaque; make sure no stray alpha leaks into the file.
        var px = (byte*)image.Data;
        for (var i = 0; i < image.Width * image.Height; i++) px[i * 4 + 3] = 255;
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    public static RColor ToRaylib(VColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        if (target.Id != 0) TextureLedger.Unload(target);
        if (cutBaked.Id != 0) TextureLedger.Unload(cutBaked);
        foreach (var o in overlays)
            if (o.Picture.Id != 0) TextureLedger.Unload(o.Picture);
        foreach (var b in baked)
            if (b.Id != 0) TextureLedger.Unload(b);
        if (face is TrueTypeFace tt) tt.Dispose();
        pixelFace?.Dispose();
        fonts.Dispose();
        TextMetrics.Face = null;
        Texts.CanShow = null;
        sprites.Dispose();
    }
}
