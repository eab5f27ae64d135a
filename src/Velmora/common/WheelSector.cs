using System.Numerics;

namespace Velmora.Common;

/// <summary>
/// A prize wheel's sector frame is painted as a part of a picture of the whole disc: only the box
/// round its wedge (pointing up), with a few clear pixels of room, so a turning wheel blends that
/// much less. Drawn in that box's place it looks as the whole disc picture turned about its centre would.
/// </summary>
public static class WheelSector
{
    /// <summary>The whole disc picture's side in pixels (its centre is the wheel's).</summary>
    public const int DiscSize = 384;
    /// <summary>The wedge's box within the disc picture, in its pixels (origin top-left).</summary>
    public const int Left = 125, Top = 23, Width = DiscSize - 2 * Left, Height = DiscSize / 2 + 3 - Top;

    /// <summary>The screen box (top-left, size) the frame of a sector turned by <paramref name="angle"/> degrees is drawn in, turned by that angle about its own centre.</summary>
    public static (Vector2 topLeft, Vector2 size) Box(Vector2 centre, float radius, float angle)
    {
        var scale = 2 * radius / DiscSize;
        var size = new Vector2(Width, Height) * scale;
        // The box's centre, up from the disc's in the picture, turns with the sector.
        var up = (DiscSize / 2f - (Top + Height / 2f)) * scale;
        var rad = angle * MathF.PI / 180;
        var middle = centre + new Vector2(-MathF.Sin(rad), -MathF.Cos(rad)) * up;
        return (middle - size / 2, size);
    }
}
