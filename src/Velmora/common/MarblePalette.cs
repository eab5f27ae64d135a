using Velmora.Platform;

namespace Velmora.Common;

/// <summary>The marbles' body colours by colour index: what the art paints and what effects in a marble's colour use.</summary>
public static class MarblePalette
{
    /// <summary>Blue, green, purple, red, yellow.</summary>
    public static readonly Color[] Colours =
    {
        Hex(0x2F7BEA), Hex(0x35B84A), Hex(0x9B4FD8), Hex(0xE2382E), Hex(0xF6C623),
    };

    /// <summary>The colour of index 0 to 4; a warm white for anything else (the specials).</summary>
    public static Color Of(int colourIndex) =>
        colourIndex >= 0 && colourIndex < Colours.Length ? Colours[colourIndex] : new Color(1f, 0.92f, 0.7f);

    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
