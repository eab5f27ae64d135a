using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>What a painter produced for one sprite name, still on the CPU.</summary>
public sealed class PaintedSprite
{
    public required Canvas Main;
    /// <summary>Border in texels for nine-slice drawing (0: stretch the whole picture).</summary>
    public int Slice;
    /// <summary>Drawn with additive blending (glows and sparks).</summary>
    public bool Additive;
    /// <summary>Sphere sprites: the parts drawn around the rolling band.</summary>
    public SphereLayers? Sphere;
}

/// <summary>
/// A sphere is drawn in layers so it can roll while the light stays put: its body, a band
/// placed from the 3-D rotation, its symbol, and shading with the highlight on top.
/// </summary>
public sealed class SphereLayers
{
    public Canvas? Symbol;
    public required Canvas Shading;
    /// <summary>Colour of the rolling band (alpha included).</summary>
    public Vector4 Band;
    /// <summary>Half the band's width as an angle on the sphere, radians.</summary>
    public float BandHalfAngle = 0.2f;
    /// <summary>Sphere radius as a fraction of half the picture.</summary>
    public float Radius = 0.94f;
}

/// <summary>A sprite ready to draw.</summary>
public sealed class SpriteArt
{
    public required Texture2D Texture;
    /// <summary>Where in <see cref="Texture"/> the picture is (the whole texture unless it sits in an atlas).</summary>
    public Rectangle Source;
    public int Slice;
    public bool Additive;
    /// <summary>Up with level 0 alone; gets its smaller levels the first time it is drawn shrunk.</summary>
    public bool LevelsOnDemand;
    public Texture2D? Symbol;
    public Rectangle SymbolSource;
    public Texture2D? Shading;
    public Rectangle ShadingSource;
    /// <summary>A white texel in <see cref="Texture"/> for the band, so it needs no texture of its own; null: none.</summary>
    public Vector2? WhiteTexel;
    public bool IsSphere;
    public Raylib_cs.Color Band;
    public float BandHalfAngle;
    public float Radius = 1f;
}
