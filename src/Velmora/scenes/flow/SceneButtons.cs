using Velmora.Common;
using Velmora.Platform;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>A button that loads a scene; its key (the back key, say) clicks it while no dialog shows.</summary>
public class ButtonGotoScene : Component
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Escape;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    protected override void Update()
    {
        if (useKeyCode && !DialogShortcuts.IsAnythingOpen() && Input.ConsumeKeyDown(keyCode)) OnClick();
    }

    public void OnClick() => CUtils.LoadScene(sceneIndex, useScreenFader);
}

/// <summary>Loads a scene when something calls <see cref="LoadScene"/>, or on its key while no dialog shows.</summary>
public class GotoScene : Component
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Escape;

    protected override void Update()
    {
        if (useKeyCode && !DialogShortcuts.IsAnythingOpen() && Input.ConsumeKeyDown(keyCode)) LoadScene();
    }

    public void LoadScene() => CUtils.LoadScene(sceneIndex, useScreenFader);
}

/// <summary>The play button: loads <see cref="gotoIndex"/>.</summary>
public class ButtonPlay : Component
{
    public int gotoIndex = SceneLoader.MAP;
    public bool useScreenFader = true;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    public void OnClick() => CUtils.LoadScene(gotoIndex, useScreenFader);
}

/// <summary>Plays the scene on screen again, after asking when <see cref="showConfirmDialog"/> is set.</summary>
public class ButtonReplay : Component
{
    public bool showConfirmDialog;
    public bool useScreenFader = true;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) EventTriggerListener.OnClickAddListener(button, OnClick, true);
    }

    public void OnClick()
    {
        if (showConfirmDialog && DialogShortcuts.IsBuilt(DialogType.YesNo))
        {
            DialogController.instance!.ShowYesNoDialog("", Texts.Get("REPLAY_CONFIRM"), Replay, null, DialogShow.REPLACE_CURRENT);
            return;
        }
        Replay();
    }

    private void Replay() => CUtils.ReloadScene(useScreenFader);
}
