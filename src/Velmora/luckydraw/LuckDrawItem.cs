using System.Globalization;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.LuckyDraw;

/// <summary>One sector of a wheel: its prize picture, its amount and its frame. <see cref="WheelFace"/> draws it.</summary>
public sealed class LuckDrawItem : Component
{
    public LuckDrawInfo? info;
    public int index;
    public string label = "";
    public string icon = "";
    public string frame = "";

    /// <summary>The frame picture of a sector: by wheel and by the parity of its index.</summary>
    public static string FrameOf(LuckDrawType type, int index) =>
        "LuckDraw/Frame_" + type + (index % 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>The picture of a prize kind.</summary>
    public static string IconOf(LuckDrawRewrdType kind) => SpriteNames.LuckDrawIcon(kind.ToString());

    /// <summary>A blank sector (no prize for it in the table) keeps its frame and shows nothing on it.</summary>
    public void Blank(int sector, LuckDrawType type)
    {
        index = sector;
        frame = FrameOf(type, sector);
        info = null;
        label = "";
        icon = "";
    }

    public void Init(LuckDrawInfo li, int sector, LuckDrawType type)
    {
        ArgumentNullException.ThrowIfNull(li);
        Blank(sector, type);
        info = li;
        label = (li._itemType == LuckDrawRewrdType.Coin ? "" : "x") + li.num.ToString(CultureInfo.InvariantCulture);
        icon = li._itemType == LuckDrawRewrdType.Null ? "" : IconOf(li._itemType);
    }
}
