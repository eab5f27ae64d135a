using System.Numerics;
using Velmora.BackendClient;
using Velmora.Play;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Tests.Progress;

namespace Velmora.Tests.Scenes;

/// <summary>
/// A fresh world and store per test, with every scene static and hook put back. Classes
/// deriving from this belong in the global-state collection.
/// </summary>
public abstract class SceneFixture : PrefsFixture
{
    public const float Dt = 1 / 60f;

    protected readonly World World;

    protected SceneFixture()
    {
        ResetStatics();
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "content");
        World = World.CreateCurrent();
    }

    public override void Dispose()
    {
        ResetStatics();
        base.Dispose();
    }

    private static void ResetStatics()
    {
        GameStatics.Reset();
        // Scene tests run without a backend: the login takes its offline path at once.
        PlayFabManager.loginAtStart = false;
        // The machine's locale must not choose the language of a test.
        Velmora.Localization.LanguageChoice.SystemLanguageName = () => "English";
    }

    protected void Boot(int scene) => SceneLoader.Boot(World, new AppOptions(), scene);

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    protected void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>Steps until the condition holds; fails the test when it does not within the frames given.</summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), $"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Loads a scene without a fade and steps into it.</summary>
    protected void Enter(int scene)
    {
        Common.CUtils.LoadScene(scene, false);
        Step(2);
    }

    protected void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
    }

    protected void Click(Component target)
    {
        World.Input.PointerRaw = Centre(target);
        World.Input.SetButton(0, true);
        Step();
        World.Input.SetButton(0, false);
        Step();
    }

    protected static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    protected List<T> All<T>() where T : class
    {
        var list = new List<T>();
        World.ForEachComponent<T>(list.Add);
        return list;
    }
}
