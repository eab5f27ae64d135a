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

    public static Rectangle Letterbox(int windowW, int windowH)
    {
        var scale = MathF.Min(windowW / (float)Width, windowH / (float)Height);
        var w = Width * scale;
        var h = Height * scale;
        return new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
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
