using System.Numerics;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Dialogs;


/// <summary>A scene with the dialog layer and the toast, statics reset.</summary>
internal sealed class DialogScene
{
    public const float Dt = 1 / 60f;

    public readonly World World;
    public readonly DialogController Controller;
    public int opened;
    public int closed;

    public DialogScene()
    {
        GameStatics.Reset();
        World = World.CreateCurrent();
        Controller = DialogLayer.Create();
        Controller.onDialogsOpened += () => opened++;
        Controller.onDialogsClosed += () => closed++;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    public void Run(float seconds) => World.Run(seconds, Dt);

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    public void Click(Vector2 p)
    {
        World.Input.PointerRaw = p;
        World.Input.SetButton(0, true);
        Step();
        World.Input.SetButton(0, false);
        Step();
    }

    public Dialog Show(DialogType type, DialogShow option)
    {
        var d = Controller.GetDialog(type);
        Controller.ShowDialog(d, option, true);
        return d;
    }

    /// <summary>Open dialogs from the bottom of the stack to the top.</summary>
    public Dialog[] Stack => Controller.dialogs.Reverse().ToArray();

    /// <summary>Dialog objects still under the root (hidden ones included, destroyed ones gone).</summary>
    public int UnderRoot => Controller.root!.childCount;

    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;
}
