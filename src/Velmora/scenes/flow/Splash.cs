using System.Collections;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The loading scene's controller: once the backend has answered, it opens "Home".</summary>
public class Splash : Component
{
    public static Splash? instance
    {
        get => ServiceTable.Scene.Get<Splash>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>Set by the backend login when it succeeds or fails.</summary>
    public bool PlayfabCallBack { get; set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartCoroutine(WaitForLogin());

    private IEnumerator WaitForLogin()
    {
        while (!PlayfabCallBack) yield return null;
        yield return WaitForEndOfFrame.Instance;
        CUtils.LoadScene(SceneLoader.Names[SceneLoader.HOME]);
    }
}
