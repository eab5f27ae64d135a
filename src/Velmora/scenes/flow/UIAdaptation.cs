using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Fits a canvas to the screen's shape: a screen wider than 16:9 keeps the canvas's height
/// (so nothing is cut off at the top or bottom), any other keeps its width. The last one
/// enabled is the default, whose canvas size the static properties give.
/// </summary>
public class UIAdaptation : Component
{
    public static UIAdaptation? defaultManager
    {
        // The world's, not the scene's: the fader's canvas on the persistent holder may be the last one enabled.
        get => ServiceTable.Root.Get<UIAdaptation>();
        set => ServiceTable.Root.Set(value);
    }

    public Canvas? canvas;

    protected override void Awake()
    {
        if (!canvas.Exists()) canvas = GetComponent<Canvas>();
    }

    protected override void OnEnable() => defaultManager = this;

    protected override void OnDisable()
    {
        if (defaultManager == this) defaultManager = null;
    }

    protected override void Start() => Apply(world.Input.ScreenSize);

    public void Apply(Vector2 screenSize)
    {
        if (canvas.Exists()) canvas.matchWidthOrHeight = MatchFor(screenSize);
    }

    /// <summary>1 (match height) for a screen wider than 16:9, else 0 (match width).</summary>
    public static float MatchFor(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return 0;
        return screenSize.X / screenSize.Y > GameConfig.standard_aspect ? 1 : 0;
    }

    private static Canvas? DefaultCanvas => defaultManager.Exists() ? defaultManager.canvas : null;

    private static float DefaultScale => DefaultCanvas is var c && c.Exists() ? c.scaleFactor : 1;

    /// <summary>Width of the default canvas in canvas units.</summary>
    public static float width => Camera.ReferenceSize.X / DefaultScale;

    /// <summary>Height of the default canvas in canvas units.</summary>
    public static float height => Camera.ReferenceSize.Y / DefaultScale;

    /// <summary>Canvas units to reference pixels on the default canvas.</summary>
    public static float scaleFactor => DefaultScale;
}
