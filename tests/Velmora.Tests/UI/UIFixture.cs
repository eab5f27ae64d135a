using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

/// <summary>A world with one canvas, and the pointer driven the way the host drives it.</summary>
internal sealed class UIFixture
{
    public const float Dt = 1 / 60f;

    public readonly World World = World.CreateCurrent();
    public readonly Canvas Canvas;

    public UIFixture(int sortingOrder = 0)
    {
        Canvas = UIFactory.CreateCanvas("Canvas", sortingOrder);
    }

    public GameObject Root => Canvas.gameObject;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void MoveTo(Vector2 p)
    {
        World.Input.PointerRaw = p;
        Step();
    }

    public void Press(Vector2 p)
    {
        World.Input.PointerRaw = p;
        World.Input.SetButton(0, true);
        Step();
    }

    public void Release(Vector2? p = null)
    {
        if (p is { } at) World.Input.PointerRaw = at;
        World.Input.SetButton(0, false);
        Step();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Wheel(float amount)
    {
        World.Input.WheelRaw = amount;
        Step();
    }

    public DrawList Draw()
    {
        var list = new DrawList();
        Visuals.Collect(World, list);
        return list;
    }
}

/// <summary>Stands in for the play field: records what it saw of the pointer in its frame handler.</summary>
internal sealed class PlayFieldProbe : Component
{
    public readonly List<(bool down, bool captured, bool overUI)> frames = new();

    protected internal override void Update() =>
        frames.Add((Input.GetMouseButtonDown(0), UIInput.PointerCaptured, UIInput.IsPointerOverUI()));

    /// <summary>Presses the play field would act on: a press that the UI did not take.</summary>
    public int FieldPresses => frames.Count(f => f.down && !f.captured);
}
