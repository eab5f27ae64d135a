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

    /// <summary>Paints the given names on worker threads and uploads them, so the first frame does not stall.</summary>
    public void Prewarm(IEnumerable<string> names)
    {
        var todo = names.Where(n => !cache.ContainsKey(n) && Painters.ContainsKey(n)).Distinct().ToList();
        var painted = new ConcurrentDictionary<string, PaintedSprite>();
        Parallel.ForEach(todo, n => painted[n] = Painters[n]());
        foreach (var n in todo) cache[n] = Upload(painted[n]);
    }

    public SpriteArt Get(string name)
    {
        if (cache.TryGetValue(name, out var art)) return art;
        if (RuntimePictureArt.TryUpload(name) is { } picture)
        {
            art = picture;
        }
        else if (Painters.TryGetValue(name, out var painter))
        {
            art = Upload(painter());
        }
        else
        {
            if (warned.Add(name)) Log.Error($"No art for sprite '{name}'; drawing a grey tile. Every sprite name needs a painter in {nameof(SpriteFactory)}.");
            art = unknown ??= Upload(UiArt.Unknown());
        }
        cache[name] = art;
        return art;
    }

    private static SpriteArt Upload(PaintedSprite p)
    {
        var art = new SpriteArt
        {
            Texture = TextureUpload.Upload(p.Main, mipmaps: p.Main.Width > 8),
            Slice = p.Slice,
            Additive = p.Additive,
        };
        if (p.Sphere is { } s)
        {
            art.IsSphere = true;
            art.Shading = TextureUpload.Upload(s.Shading);
            if (s.Symbol is not null) art.Symbol = TextureUpload.Upload(s.Symbol);
            art.Band = new Raylib_cs.Color(
                (byte)(Math.Clamp(s.Band.X, 0, 1) * 255), (byte)(Math.Clamp(s.Band.Y, 0, 1) * 255),
                (byte)(Math.Clamp(s.Band.Z, 0, 1) * 255), (byte)(Math.Clamp(s.Band.W, 0, 1) * 255));
            art.BandHalfAngle = s.BandHalfAngle;
            art.Radius = s.Radius;
        }
        return art;
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var art in cache.Values)
        {
            Unload(art.Texture, seen);
            if (art.Shading is { } sh) Unload(sh, seen);
            if (art.Symbol is { } sy) Unload(sy, seen);
        }
        cache.Clear();
    }

    private static void Unload(Texture2D t, HashSet<uint> seen)
    {
        if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
    }
}
