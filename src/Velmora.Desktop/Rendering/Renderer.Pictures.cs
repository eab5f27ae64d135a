using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

// The bakes' pictures, copied onto the frame, and the frame read back.
public sealed partial class Renderer
{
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

    /// <summary>Holds what is drawn next to the box (x, y, w, h); zero size: no box.</summary>
    private void Clip(Vector4 box)
    {
        if (box == clip) return;
        if (clip.Z > 0 && clip.W > 0) Raylib.EndScissorMode();
        clip = box;
        if (clip.Z > 0 && clip.W > 0)
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X) + bakeOffset, (int)MathF.Floor(clip.Y) + bakeOffset, (int)MathF.Ceiling(clip.Z), (int)MathF.Ceiling(clip.W));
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
}
