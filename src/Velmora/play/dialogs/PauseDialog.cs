using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.Play;

/// <summary>
/// The pause dialog: music and sound switches, back to the map (yes), continue (no), replay
/// and close. The chains freeze half a second after it opens, until it is left.
/// </summary>
public class PauseDialog : YesNoDialog
{
    public const float PAUSE_DELAY = 0.5f;

    public Toggle? music;
    public Toggle? sound;
    /// <summary>The aim guide's switch; unlike music and sound it applies at once.</summary>
    public Toggle? aimGuide;
    public Button? replayButton;
    public Button? closeButton;

    private Timer? pauseTimer;

    protected override void Awake()
    {
        base.Awake();
        if (replayButton.Exists()) replayButton.onClick.AddListener(ReplayClick);
        if (closeButton.Exists()) closeButton.onClick.AddListener(OnCloseButton);
        if (music.Exists()) music.onValueChanged.AddListener(_ => OnToggleChanged());
        if (sound.Exists()) sound.onValueChanged.AddListener(_ => OnToggleChanged());
        if (aimGuide.Exists())
            aimGuide.onValueChanged.AddListener(on =>
            {
                AimGuide.SetEnabled(on);
                OnToggleChanged();
            });
    }

    protected override void Start()
    {
        base.Start();
        onYesClick = MenuClick;
        onNoClick = ContinueClick;
        if (music.Exists()) music.SetIsOnWithoutNotify(Music.IsEnabled());
        if (sound.Exists()) sound.SetIsOnWithoutNotify(Sound.IsEnabled());
        if (aimGuide.Exists()) aimGuide.SetIsOnWithoutNotify(AimGuide.IsEnabled());
        pauseTimer = Timer.Schedule(this, PAUSE_DELAY, () => GameState.pauseGame = true);
    }

    public void MenuClick() => GotoMenu();

    public void ContinueClick()
    {
        ClearPause();
        SaveSetting();
    }

    public void GotoMenu()
    {
        ClearPause();
        SaveSetting();
        CUtils.LoadScene(SceneLoader.MAP, true);
    }

    public void ReplayClick()
    {
        ClearPause();
        CUtils.ReloadScene(true);
        Sound.PlayButtonClick();
        Close();
    }

    public void SaveSetting()
    {
        if (music.Exists()) Music.SetEnabled(music.isOn, true);
        if (sound.Exists()) Sound.SetEnabled(sound.isOn);
    }

    public void CloseDialog() => ClearPause();

    private void OnCloseButton()
    {
        CloseDialog();
        Sound.PlayButtonClick();
        Close();
    }

    public void OnToggleChanged() => Sound.PlayButtonClick();

    /// <summary>However the dialog goes (the back key, another dialog replacing it), the chains move again.</summary>
    public override void Close()
    {
        ClearPause();
        base.Close();
    }

    // A click inside the first half second must not be undone by the pending pause.
    private void ClearPause()
    {
        pauseTimer?.Cancel();
        GameState.pauseGame = false;
    }
}

/// <summary>The level's pause button: shows the pause dialog in place of any other.</summary>
public class ButtonPause : MyButton
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) button.onClick.AddListener(OnClick);
    }

    public override void OnClick()
    {
        base.OnClick();
        LevelDialogs.ShowPause();
    }
}
