using Velmora.Platform;

namespace Velmora.Common;

/// <summary>The warm text colours every screen shares; dialogs, scenes and the level overlay all draw from here.</summary>
public static class Palette
{
    /// <summary>Titles, the score, captions that should shine.</summary>
    public static readonly Color Gold = new(1f, 0.84f, 0.42f);

    /// <summary>Body text and messages.</summary>
    public static readonly Color Cream = new(0.97f, 0.91f, 0.78f);

    /// <summary>Captions on buttons.</summary>
    public static readonly Color Label = new(1f, 0.98f, 0.92f);

    /// <summary>The drop shadow under text on a panel.</summary>
    public static readonly Color Shadow = new(0.14f, 0.07f, 0.02f, 0.75f);

    /// <summary>The darker drop shadow under text straight on a scene.</summary>
    public static readonly Color DeepShadow = new(0.12f, 0.06f, 0.02f, 0.85f);
}
