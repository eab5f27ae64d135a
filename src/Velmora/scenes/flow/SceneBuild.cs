using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>Pieces the scene builders share.</summary>
public static class SceneBuild
{
    /// <summary>
    /// A component on a new object whose fields are filled in before it wakes, as scene data
    /// would be: the object stays inactive while <paramref name="configure"/> runs.
    /// </summary>
    public static T Configured<T>(string name, Action<T> configure, GameObject? parent = null) where T : Component, new()
    {
        var go = !parent.Exists() ? new GameObject(name) : GameObject.CreateChild(parent, name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    public static Camera Camera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>A root canvas fitted to the screen's shape.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        canvas.gameObject.AddComponent<UIAdaptation>();
        return canvas;
    }

    /// <summary>The temple floor behind a menu, darkened towards the edges.</summary>
    public static void Backdrop(GameObject canvas, string sprite, float vignette)
    {
        UIFactory.CreateImage(canvas, "Backdrop", sprite).raycastTarget = false;
        if (vignette > 0) UIFactory.CreateImage(canvas, "Vignette", SpriteNames.Vignette, Color.White.WithAlpha(vignette)).raycastTarget = false;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 boxSize,
        Vector2 position = default, TextAlign align = TextAlign.Center)
    {
        var t = UIFactory.CreateText(parent, name, text, size, color, align);
        t.rectTransform.Place(anchor, boxSize, position);
        t.shadowColor = Palette.DeepShadow;
        t.shadowOffset = new Vector2(3, 3);
        return t;
    }

    /// <summary>A looping, gentle breathing of scale, for the one thing the player should press.</summary>
    public static Animator Breathe(GameObject go, float amount, float period)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState(new AnimatorState
        {
            name = Animator.IdleState, length = period, loop = true, pingPong = true, next = null,
            scaleFrom = 1, scaleTo = 1 + amount, ease = Ease.InOutQuad,
        });
        return anim;
    }
}
