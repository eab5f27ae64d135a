using System.Collections.Concurrent;
using Raylib_cs;
using Velmora.Common;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>
/// Turns sprite names into textures painted by our own code, once per name. A name without a
/// painter is a fault of ours: it is logged as an error once and drawn as a grey tile, so the
/// game goes on; <see cref="CanPaint"/> lets the tests find such names before a player does.
/// </summary>
public sealed class SpriteFactory : IDisposable
{
    private static readonly Dictionary<string, Func<PaintedSprite>> Painters = BuildPainters();

    private readonly Dictionary<string, SpriteArt> cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private SpriteArt? unknown;

    /// <summary>Every name this factory can paint.</summary>
    public static IEnumerable<string> KnownNames => Painters.Keys;

    public static bool CanPaint(string name) => Painters.ContainsKey(name);

    private static Dictionary<string, Func<PaintedSprite>> BuildPainters()
    {
        var p = new Dictionary<string, Func<PaintedSprite>>(StringComparer.Ordinal);
        for (var i = 0; i < Play.LevelTemplates.NUM_COLOURS; i++)
        {
            var colour = i;
            p[SpriteNames.Marble(i)] = () => MarbleArt.Marble(colour);
            p[SpriteNames.Paint(i)] = () => MarbleArt.Paint(colour);
        }
        p[SpriteNames.Hidden] = MarbleArt.Hidden;
        p[SpriteNames.Black] = MarbleArt.Black;
        p[SpriteNames.MultiColor] = MarbleArt.Multi;
        p[SpriteNames.Bomb] = MarbleArt.Bomb;
        p[SpriteNames.Pusher] = TempleArt.Pusher;
        p[SpriteNames.Trace] = EffectArt.Trace;
        p[SpriteNames.Shadow] = EffectArt.Shadow;
        for (var layers = 1; layers <= Velmora.Play.LevelTemplates.MAX_LAYERS; layers++)
        {
            var n = layers;
            p[SpriteNames.IceCoverOf(n)] = () => EffectArt.Ice(n);
            p[SpriteNames.ProtectCoverOf(n)] = () => EffectArt.Protect(n);
        }
        p[SpriteNames.Hole] = TempleArt.Hole;
        p[SpriteNames.HoleGlow] = TempleArt.HoleGlow;
        p[SpriteNames.Mouth] = TempleArt.Mouth;
        p[SpriteNames.Smoke] = EffectArt.Smoke;
        p[SpriteNames.Spark] = EffectArt.Spark;
        p[SpriteNames.Glow] = EffectArt.Glow;
        p[SpriteNames.AimDot] = EffectArt.AimDot;
        p[SpriteNames.Shard] = EffectArt.Shard;
        p[SpriteNames.Ring] = EffectArt.Ring;
        p[SpriteNames.Cannon] = TempleArt.Cannon;
        p[SpriteNames.Slider] = TempleArt.Slider;
        p[SpriteNames.ScoreToken] = EffectArt.ScoreToken;
        p[SpriteNames.CoinToken] = EffectArt.CoinToken;
        p[SpriteNames.ItemPause] = () => EffectArt.ItemIcon(false);
        p[SpriteNames.ItemBackward] = () => EffectArt.ItemIcon(true);
        p[SpriteNames.Star] = () => EffectArt.Star(true);
        p[SpriteNames.StarEmpty] = () => EffectArt.Star(false);
        p[SpriteNames.Backdrop] = TempleArt.Backdrop;
        p[SpriteNames.BackdropWater] = WorldArt.Water;
        p[SpriteNames.BackdropDesert] = WorldArt.Desert;
        p[SpriteNames.BackdropVolcano] = WorldArt.Volcano;
        p[SpriteNames.Panel] = UiArt.Panel;
        p[SpriteNames.Button] = () => UiArt.Button(Hex(0xF0A845), Hex(0xB8621A));
        p[SpriteNames.ButtonGreen] = () => UiArt.Button(Hex(0x7ED456), Hex(0x2E8A2A));
        p[SpriteNames.ButtonRed] = () => UiArt.Button(Hex(0xF06A50), Hex(0xA82418));
        p[SpriteNames.ButtonStone] = () => UiArt.Button(Hex(0xA89684), Hex(0x5E5046));
        p[SpriteNames.Dim] = () => UiArt.Solid(new(0, 0, 0));
        p[SpriteNames.White] = () => UiArt.Solid(new(1, 1, 1));
        p[SpriteNames.BarFrame] = UiArt.BarFrame;
        p[SpriteNames.BarFill] = UiArt.BarFill;
        p[SpriteNames.Toast] = UiArt.Toast;
        p[SpriteNames.Badge] = UiArt.Badge;
        p[SpriteNames.RainIcon] = UiArt.RainIcon;
        MapArt.Register(p);
        PlayerArt.Register(p);
        BossArt.Register(p);
        LuckArt.Register(p);
        AdArt.Register(p);
        return p;
    }

    /// <summary>
    /// Pictures painted (or read from the disk cache) but not uploaded yet. Each name is prepared
    /// once: whoever asks first paints it, anyone asking meanwhile waits for that result.
    /// The holder lets go of the pixels once they live in a texture.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Holder>> prepared = new(StringComparer.Ordinal);
    /// <summary>Names prepared in the background, waiting for an upload on the window's thread.</summary>
    private readonly ConcurrentQueue<string> ready = new();
    private readonly List<string> missing = new();
    private readonly List<string> readyNow = new();
    private bool prewarmed;
    private bool sceneChanged;
    private readonly HashSet<string> drawn = new(StringComparer.Ordinal);
    private readonly List<string> releasedNames = new();
    private readonly List<Texture2D> releasedTextures = new();
    // Inside an upload batch the ball atlas is refreshed once, at its end.
    private bool batching;
    private readonly ArtCache? disk;
    private SphereAtlas? atlas;
    private readonly CancellationTokenSource stop = new();
    private Task? background;
    private Task? ahead;

    private sealed class Holder(PaintedSprite? sprite)
    {
        public PaintedSprite? Sprite = sprite;
    }

    /// <param name="disk">Where painted pictures are kept between runs; null paints every time.</param>
    public SpriteFactory(ArtCache? disk = null) => this.disk = disk;

    private const int CollectEvery = 12;

    /// <summary>
    /// Paints every remaining name on a worker thread, nearest first in <see cref="KnownNames"/>
    /// order. With a disk cache the pictures wait there and a scene uploads only what it draws;
    /// without one, <see cref="UploadReady"/> moves them to textures a few per frame.
    /// </summary>
    public void StartBackground()
    {
        if (background is not null) return;
        var token = stop.Token;
        background = Task.Run(() =>
        {
            disk?.DropOtherVersions();
            using var recycler = CanvasRecycler.OnThisThread();
            var sinceCollect = 0;
            var painted = false;
            foreach (var name in Painters.Keys)
            {
                if (token.IsCancellationRequested) return;
                if (prepared.ContainsKey(name) || disk?.Has(name) == true) continue;
                if (disk is not null)
                {
                    var picture = Bled(Painters[name]());
                    // A first run paints hundreds of canvases that go straight to disk; collected
                    // now and then, they do not pile up on the large object heap until play.
                    painted = true;
                    if (++sinceCollect == CollectEvery)
                    {
                        sinceCollect = 0;
                        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                    }
                    if (disk.Store(name, picture))
                    {
                        recycler.Give(picture);
                        continue;
                    }
                    prepared.TryAdd(name, new Lazy<Holder>(new Holder(picture)));
                }
                else Prepare(name);
                ready.Enqueue(name);
            }
            // The last of them, and the room the heap grew into while painting, go back at once.
            if (painted) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }, token);
    }

    /// <summary>
    /// Starts painting, on worker threads, the pictures the world's active sprites and images
    /// name, before anything is drawn; the first frame then finds them painted, or waits for the
    /// one still in hand.
    /// </summary>
    public void PaintAhead(World world)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var sprites = new List<SpriteRenderer>();
        var images = new List<Velmora.Platform.Image>();
        foreach (var go in world.Objects)
        {
            if (!go.activeInHierarchy) continue;
            sprites.Clear();
            images.Clear();
            go.GetComponents(sprites);
            foreach (var r in sprites) names.Add(r.sprite);
            go.GetComponents(images);
            foreach (var i in images) names.Add(i.sprite);
        }
        names.RemoveWhere(n => !Painters.ContainsKey(n));
        if (names.Count == 0) return;
        ahead = Task.Run(() => Parallel.ForEach(names, n => Prepare(n)));
    }

    /// <summary>Waits until the pictures <see cref="PaintAhead"/> started are painted.</summary>
    private void WaitForPaintAhead()
    {
        try
        {
            ahead?.Wait();
        }
        catch (AggregateException)
        {
            // A painter that failed fails again, where its sprite is first drawn.
        }
    }

    /// <summary>
    /// Makes sure every sprite a draw list names is loaded before it is drawn, painting the
    /// missing ones side by side rather than one by one (a new scene's first frame).
    /// </summary>
    public void Prewarm(DrawList list)
    {
        if (levelsAdded)
        {
            // The textures they replaced are gone: their pages go back.
            levelsAdded = false;
            NativeHeap.Trim();
        }
        if (sceneChanged)
        {
            sceneChanged = false;
            ReleaseUndrawn(list);
        }
        missing.Clear();
        Missing(list.WorldCommands);
        Missing(list.ScreenCommands);
        if (missing.Count == 0) return;
        if (missing.Count > 1) Parallel.ForEach(missing, n => Prepare(n));
        if (!prewarmed) StartupTimeline.Note($"{missing.Count} sprites painted or read for the first frame");
        UploadBatch(missing);
        if (!prewarmed) StartupTimeline.Note("and uploaded");
        prewarmed = true;
    }

    /// <summary>
    /// A new scene was built: its first frame lets go of the textures of the pictures it does
    /// not draw (the last scene's), before its own go up.
    /// </summary>
    public void SceneChanged() => sceneChanged = true;

    private void ReleaseUndrawn(DrawList list)
    {
        drawn.Clear();
        Drawn(list.WorldCommands);
        Drawn(list.ScreenCommands);
        var kept = new List<uint>(2);
        if (atlas is not null) kept.Add(atlas.Texture.Id);
        if (unknown is not null) kept.Add(unknown.Texture.Id);
        SceneTextures.Releasable(cache, drawn, kept, releasedNames, releasedTextures);
        if (releasedNames.Count == 0) return;
        foreach (var t in releasedTextures) TextureLedger.Unload(t);
        foreach (var n in releasedNames) cache.Remove(n);
        NativeHeap.Trim();
    }

    private void Drawn(List<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Kind == DrawKind.Sprite && commands[i].Sprite is { Length: > 0 } n) drawn.Add(n);
    }

    private void Missing(List<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var n = commands[i].Sprite;
            if (commands[i].Kind != DrawKind.Sprite || string.IsNullOrEmpty(n) || cache.ContainsKey(n)) continue;
            if (Painters.ContainsKey(n) && !missing.Contains(n)) missing.Add(n);
        }
    }

    /// <summary>Uploads at most <paramref name="max"/> sprites the background has finished (window thread).</summary>
    public void UploadReady(int max)
    {
        readyNow.Clear();
        for (var i = 0; i < max && ready.TryDequeue(out var name); i++)
            if (!cache.ContainsKey(name)) readyNow.Add(name);
        UploadBatch(readyNow);
    }

    /// <summary>Uploads several sprites, rebuilding the ball atlas's smaller levels once for all of them.</summary>
    private void UploadBatch(List<string> names)
    {
        if (names.Count == 0) return;
        batching = true;
        try
        {
            foreach (var n in names) Get(n);
        }
        finally
        {
            batching = false;
            atlas?.Refresh();
        }
    }

    private void RefreshAtlas()
    {
        if (!batching) atlas?.Refresh();
    }

    public SpriteArt Get(string name)
    {
        if (cache.TryGetValue(name, out var art)) return art;
        if (RuntimePictureArt.TryUpload(name, out var pending) is { } picture)
        {
            // Still decoding on a worker: drawn as nothing this frame, asked for again the next.
            if (pending) return picture;
            art = picture;
        }
        else if (Painters.ContainsKey(name))
        {
            var holder = prepared.GetOrAdd(name, Lazily).Value;
            // Painted here when nobody has yet; the pixels are let go once uploaded.
            art = Upload(name, holder.Sprite ?? Paint(name));
            holder.Sprite = null;
        }
        else
        {
            if (warned.Add(name)) Log.Error($"No art for sprite '{name}'; drawing a grey tile. Every sprite name needs a painter in {nameof(SpriteFactory)}.");
            art = unknown ??= Upload("unknown sprite", Bled(UiArt.Unknown()));
        }
        cache[name] = art;
        return art;
    }

    private Lazy<Holder> Lazily(string name) => new(() => new Holder(Paint(name)), LazyThreadSafetyMode.ExecutionAndPublication);

    private void Prepare(string name) => _ = prepared.GetOrAdd(name, Lazily).Value;

    /// <summary>The picture from the disk cache, else painted (with its edges bled) and stored there.</summary>
    private PaintedSprite Paint(string name)
    {
        if (disk?.TryLoad(name) is { } stored) return stored;
        var p = Bled(Painters[name]());
        disk?.Store(name, p);
        return p;
    }

    private static PaintedSprite Bled(PaintedSprite p)
    {
        p.Main.BleedEdges();
        if (p.Sphere is { } s)
        {
            s.Shading.BleedEdges();
            s.Symbol?.BleedEdges();
        }
        return p;
    }

    private SpriteArt Upload(string name, PaintedSprite p)
    {
        if (p.Sphere is { } s)
        {
            atlas ??= new SphereAtlas();
            var before = atlas.Texture.Id;
            // All layers of a ball in the atlas, or none: the drawer takes them from one texture.
            var shading = default(Rectangle);
            var symbol = default(Rectangle);
            var placed = atlas.TryPlace(p.Main, out var body) && atlas.TryPlace(s.Shading, out shading)
                && (s.Symbol is null || atlas.TryPlace(s.Symbol, out symbol));
            if (atlas.Texture.Id != before) AtlasGrew(before);
            RefreshAtlas();
            if (placed)
            {
                return Ball(new SpriteArt
                {
                    Texture = atlas.Texture, Source = body,
                    Shading = atlas.Texture, ShadingSource = shading,
                    Symbol = s.Symbol is null ? null : atlas.Texture, SymbolSource = symbol,
                    WhiteTexel = atlas.WhiteTexel,
                }, s);
            }
            var own = new SpriteArt { Texture = TextureUpload.Upload(p.Main, name, bleed: false), Shading = TextureUpload.Upload(s.Shading, name + " shading", bleed: false) };
            if (s.Symbol is not null) own.Symbol = TextureUpload.Upload(s.Symbol, name + " symbol", bleed: false);
            own.Source = Whole(own.Texture);
            own.ShadingSource = Whole(own.Shading.Value);
            if (own.Symbol is { } sy) own.SymbolSource = Whole(sy);
            return Ball(own, s);
        }
        // Many pictures are never drawn smaller than they are (backdrops, the map's world, glows):
        // their smaller levels would be a third more memory that nothing reads.
        var tex = TextureUpload.Upload(p.Main, name, mipmaps: false, bleed: false);
        return new SpriteArt { Texture = tex, Source = Whole(tex), Slice = p.Slice, Additive = p.Additive, LevelsOnDemand = p.Main.Width > 8 };
    }

    // A texture was replaced by one with smaller levels since the last frame: the next frame trims the heap.
    private bool levelsAdded;

    /// <summary>
    /// Gives a picture drawn shrunk for the first time its smaller levels, made from its own
    /// level 0 read back from the GL (window thread, between two draws).
    /// </summary>
    public unsafe void AddLevels(SpriteArt art)
    {
        if (!art.LevelsOnDemand) return;
        art.LevelsOnDemand = false;
        levelsAdded = true;
        // Draws still waiting in the batch may use the old texture.
        Rlgl.DrawRenderBatchActive();
        var old = art.Texture;
        var image = Raylib.LoadImageFromTexture(old);
        try
        {
            var texels = new ReadOnlySpan<byte>(image.Data, old.Width * old.Height * 4);
            art.Texture = TextureUpload.Upload(texels, old.Width, old.Height, PixelFormat.UncompressedR8G8B8A8, mipmaps: true, TextureLedger.Owner(old));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        TextureLedger.Unload(old);
    }

    /// <summary>The balls already in the atlas take its new texture (their cells stayed where they were).</summary>
    private void AtlasGrew(uint old)
    {
        foreach (var art in cache.Values)
        {
            if (art.Texture.Id != old) continue;
            art.Texture = atlas!.Texture;
            if (art.Shading?.Id == old) art.Shading = atlas.Texture;
            if (art.Symbol?.Id == old) art.Symbol = atlas.Texture;
            art.WhiteTexel = atlas.WhiteTexel;
        }
    }

    private static Rectangle Whole(Texture2D t) => new(0, 0, t.Width, t.Height);

    private static SpriteArt Ball(SpriteArt art, SphereLayers s)
    {
        art.IsSphere = true;
        art.Band = new Raylib_cs.Color(
            (byte)(Math.Clamp(s.Band.X, 0, 1) * 255), (byte)(Math.Clamp(s.Band.Y, 0, 1) * 255),
            (byte)(Math.Clamp(s.Band.Z, 0, 1) * 255), (byte)(Math.Clamp(s.Band.W, 0, 1) * 255));
        art.BandHalfAngle = s.BandHalfAngle;
        art.Radius = s.Radius;
        return art;
    }

    public void Dispose()
    {
        stop.Cancel();
        WaitForPaintAhead();
        try
        {
            background?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // A painter that failed in the background already failed for good; nothing to keep.
        }
        var seen = new HashSet<uint>();
        // The atlas goes once, below, not once per ball in it.
        if (atlas is not null) seen.Add(atlas.Texture.Id);
        foreach (var art in cache.Values)
        {
            Unload(art.Texture, seen);
            if (art.Shading is { } sh) Unload(sh, seen);
            if (art.Symbol is { } sy) Unload(sy, seen);
        }
        cache.Clear();
        atlas?.Dispose();
        atlas = null;
    }

    private static void Unload(Texture2D t, HashSet<uint> seen)
    {
        if (seen.Add(t.Id)) TextureLedger.Unload(t);
    }
}
