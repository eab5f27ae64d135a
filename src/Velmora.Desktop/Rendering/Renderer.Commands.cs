/*
 * Turns each queued draw command into raylib calls. DrawWorld converts world positions and sizes
 * to pixels through ToScreen and ppu, while DrawScreen takes pixels as they are and clips them to
 * a box. Both then hand over to the shared sprite and text methods, which skip invisible work,
 * pick the texture levels and place the result. Two pieces of state outlive a command: the blend
 * mode remembered in additive, which each drawing path sets before it draws, and textLines, a
 * scratch list that each text draw has refilled.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Platform;
using RColor = Raylib_cs.Color;
using VColor = Velmora.Platform.Color;

namespace Velmora.Desktop.Rendering;
/// <summary>Each kind of draw command: world sprites, lines and particles, screen images and text, and the pieces they share.</summary>
public sealed partial class Renderer
{
    // ---- world -------------------------------------------------------------------------

    private Vector2 ToScreen(Vector2 w) => new(origin.X + (w.X - cameraPos.X) * ppu, origin.Y - (w.Y - cameraPos.Y) * ppu);

    private void DrawWorld(in DrawCommand c, DrawList list)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                var art = sprites.Get(c.Sprite ?? "");
                var center = ToScreen(c.Position);
                var size = c.Size * ppu;
                // Spheres branch off first: neither Pivot nor Crop is passed on for them.
                if (art.IsSphere)
                {
                    SetAdditive(false);
                    SphereDrawer.Draw(art, center, size, c.Rotation, c.Angle, ToRaylib(c.Color));
                    break;
                }
                // Pivot counts up from the bottom, raylib's origin down from the top, hence 1 - Y.
                // A pivot of (0.5, 0) on a 40×60 sprite becomes (20, 60), its bottom centre. Abs
                // keeps the pivot inside the picture when a negative size mirrors it.
                var pivot = new Vector2(c.Pivot.X, 1 - c.Pivot.Y) * Vector2.Abs(size);
                if (c.Crop > 0)
                {
                    DrawCropped(art, center, size, pivot, -c.Angle, ToRaylib(c.Color), 1 - c.Crop);
                    break;
                }
                // The angle is negated because ToScreen flips the y axis, while raylib turns
                // clockwise for positive degrees.
                DrawSprite(art, center, size, pivot, -c.Angle, ToRaylib(c.Color));
                break;
            }
            case DrawKind.Text:
            {
                SetAdditive(false);
                var px = c.FontSize * ppu;
                DrawTextAt(c.Text ?? "", ToScreen(c.Position), px, c.Color, c.Align);
                break;
            }
            case DrawKind.Line:
            {
                if (c.PointCount < 2) break;
                SetAdditive(false);
                var n = lines.Load(list.Points, c.PointStart, c.PointCount, c.Loop, cameraPos, ppu, origin);
                // Load returns its own point count, so it is checked again: fewer than two points
                // make no segment.
                if (n < 2) break;
                // A line has no picture; its Sprite field selects the style instead.
                if (c.Sprite == Velmora.Common.SpriteNames.GrooveStyle) lines.Groove(c.Width * ppu, c.Color);
                else lines.Plain(c.Width * ppu, ToRaylib(c.Color));
                break;
            }
        }
    }

    // ---- screen ------------------------------------------------------------------------

    private void DrawScreen(in DrawCommand c)
    {
        var box = c.Clip;
        if (outer.Z > 0)
        {
            // Held to a box as well: what lies outside it is drawn already.
            if (box.Z <= 0 || box.W <= 0) box = outer;
            else
            {
                var x0 = MathF.Max(box.X, outer.X);
                var y0 = MathF.Max(box.Y, outer.Y);
                var x1 = MathF.Min(box.X + box.Z, outer.X + outer.Z);
                var y1 = MathF.Min(box.Y + box.W, outer.Y + outer.W);
                // An empty overlap must return here, since a box without area would read as no
                // clip. Otherwise the overlap is kept: (10, 10, 100, 50) within (50, 0, 200, 40)
                // gives (50, 10, 60, 30).
                if (x1 <= x0 || y1 <= y0) return;
                box = new Vector4(x0, y0, x1 - x0, y1 - y0);
            }
        }
        Clip(box);
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                var art = sprites.Get(c.Sprite ?? "");
                var size = c.Size;
                // Position is the top-left corner here, not the pivot as in the world, so half the
                // size is added and the sprite turns about its middle.
                var center = c.Position + Vector2.Abs(size) / 2;
                if (art.IsSphere)
                {
                    SetAdditive(false);
                    SphereDrawer.Draw(art, center, size, c.Rotation, c.Angle, ToRaylib(c.Color));
                    break;
                }
                DrawSprite(art, center, size, Vector2.Abs(size) / 2, -c.Angle, ToRaylib(c.Color));
                break;
            }
            case DrawKind.Text:
                SetAdditive(false);
                DrawTextInBox(c.Text ?? "", c.Position, c.Size, c.FontSize, c.Color, c.Align);
                break;
            // Lines are drawn only by DrawWorld; on the screen they are ignored.
            case DrawKind.Line:
                break;
        }
    }

    // ---- pieces ------------------------------------------------------------------------

    private void DrawSprite(SpriteArt art, Vector2 at, Vector2 size, Vector2 origin, float rotation, RColor tint)
    {
        if (tint.A == 0 || size.X == 0 || size.Y == 0) return;
        SetAdditive(art.Additive);
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        // Only an unmirrored sprite keeps its corners; with a negative side it is stretched whole
        // by the plain path below.
        var nine = art.Slice > 0 && size.X > 0 && size.Y > 0;
        if (art.LevelsOnDemand && (nine ? NinePatchShrinks(art, w, h) : MipLevels.Shrinks(art.Texture.Width, art.Texture.Height, w, h)))
            sprites.AddLevels(art);
        // Read after AddLevels, so the draw uses whatever texture the art holds once that call is
        // done.
        var tex = art.Texture;
        var dest = new Rectangle(at.X, at.Y, w, h);
        if (nine)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                Left = art.Slice, Top = art.Slice, Right = art.Slice, Bottom = art.Slice,
                Layout = NPatchLayout.NinePatch,
            };
            DrawStats.Use(tex.Id);
            if (TextureLedger.Watching) NoteNinePatch(tex, art.Slice, w, h);
            Raylib.DrawTextureNPatch(tex, info, dest, origin, rotation, tint);
            return;
        }
        // A negative size mirrors the picture.
        var src = new Rectangle(0, 0, size.X < 0 ? -tex.Width : tex.Width, size.Y < 0 ? -tex.Height : tex.Height);
        DrawStats.Use(tex.Id, src, dest);
        Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
    }

    /// <summary>
    /// The smallest scale on either axis decides. A 64-texel side with slice 20 drawn 52 pixels
    /// wide keeps its corners at 1, but its middle shrinks to 12 / 24 = 0.5, so smaller levels are
    /// needed.
    /// </summary>
    private static bool NinePatchShrinks(SpriteArt art, float w, float h) =>
        MipLevels.NinePatchScale(w, art.Texture.Width, art.Slice).lo < MipLevels.ShrinkBelow
        || MipLevels.NinePatchScale(h, art.Texture.Height, art.Slice).lo < MipLevels.ShrinkBelow;

    private static void NoteNinePatch(Texture2D tex, int slice, float w, float h)
    {
        var (x0, x1) = MipLevels.NinePatchScale(w, tex.Width, slice);
        var (y0, y1) = MipLevels.NinePatchScale(h, tex.Height, slice);
        TextureLedger.Drawn(tex.Id, MathF.Min(x0, y0), MathF.Max(x1, y1));
    }

    // The kept part stays where it was in the whole picture: the pivot is still the whole picture's.
    private void DrawCropped(SpriteArt art, Vector2 at, Vector2 size, Vector2 origin, float rotation, RColor tint, float keep)
    {
        // Unlike DrawSprite, a negative width draws nothing here; a negative height still mirrors.
        if (tint.A == 0 || size.X <= 0 || size.Y == 0) return;
        SetAdditive(art.Additive);
        var h = MathF.Abs(size.Y);
        // The whole width is compared, as keep scales texels and pixels alike and leaves their
        // ratio unchanged.
        if (art.LevelsOnDemand && MipLevels.Shrinks(art.Texture.Width, art.Texture.Height, size.X, h)) sprites.AddLevels(art);
        var tex = art.Texture;
        // With keep 0.75, a 200-pixel sprite shows the left three quarters of its texels in 150
        // pixels. The origin is not scaled, so the left edge does not move.
        var dest = new Rectangle(at.X, at.Y, size.X * keep, h);
        var src = new Rectangle(0, 0, tex.Width * keep, size.Y < 0 ? -tex.Height : tex.Height);
        TextureLedger.Drawn(tex.Id, src, dest);
        Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
    }

    private void DrawTextAt(string text, Vector2 anchor, float size, VColor colour, TextAlign align)
    {
        if (text.Length == 0 || size < 1 || colour.A <= 0.002f) return;
        var font = Face;
        TextLayout.SplitLines(text, 0, size, font, textLines);
        // The last line adds its box, not a full advance. Three lines of PixelFace at size 20 take
        // 2 × 24 + 20 = 68 pixels, so the first starts 34 above the anchor.
        var total = font.LineAdvance(size) * (textLines.Count - 1) + font.LineBox(size);
        var y = anchor.Y - total / 2;
        Outline(colour, out var fill, out var outline);
        foreach (var (start, end) in textLines)
        {
            var w = TextLayout.Width(text, start, end, size, font);
            var x = align switch
            {
                TextAlign.Left => anchor.X,
                TextAlign.Right => anchor.X - w,
                _ => anchor.X - w / 2,
            };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors do not add up from line to line.
            font.DrawLine(text, start, end, new Vector2(MathF.Round(x), MathF.Round(y)), size, fill, outline);
            y += font.LineAdvance(size);
        }
    }

    private void DrawTextInBox(string text, Vector2 topLeft, Vector2 box, float size, VColor colour, TextAlign align)
    {
        if (text.Length == 0 || size < 1 || colour.A <= 0.002f) return;
        var font = Face;
        // Fit returns the size to draw at, and every measure below must use it rather than the
        // requested size, or lines would be misplaced.
        var fit = TextLayout.Fit(text, box, size, font, textLines);
        var total = font.LineAdvance(fit) * (textLines.Count - 1) + font.LineBox(fit);
        // Text taller than the box gives a negative offset and spills equally above and below.
        var y = topLeft.Y + (box.Y - total) / 2;
        Outline(colour, out var fill, out var outline);
        foreach (var (start, end) in textLines)
        {
            var w = TextLayout.Width(text, start, end, fit, font);
            var x = align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + box.X - w,
                _ => topLeft.X + (box.X - w) / 2,
            };
            font.DrawLine(text, start, end, new Vector2(MathF.Round(x), MathF.Round(y)), fit, fill, outline);
            y += font.LineAdvance(fit);
        }
    }

    /// <summary>Dark text gets a faint light edge, light text a soft dark outline.</summary>
    private static void Outline(VColor c, out RColor fill, out RColor outline)
    {
        fill = ToRaylib(c);
        // Green weighs most, so pure red (0.3) counts as dark and pure green (0.59) as light. Both
        // outline alphas scale with the text's own, so the two fade together.
        var lum = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        outline = lum < 0.4f
            ? ToRaylib(new VColor(1, 0.95f, 0.85f, c.A * 0.3f))
            : ToRaylib(new VColor(0.08f, 0.05f, 0.02f, c.A * 0.8f));
    }

    private void SetAdditive(bool on)
    {
        // A real switch ends raylib's current batch, so repeats are skipped. This holds only while
        // additive matches the blend mode actually in force.
        if (additive == on) return;
        additive = on;
        // Colour blends as usual (or adds for glows); alpha always accumulates towards opaque,
        // so the picture stays opaque for the window and the saved frame.
        if (on) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // Must follow the factors: setting them only records them, and this call puts them into
        // force.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
