using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// A clickable component whose base click plays the default button clip. It does not know
/// the UI widget: whoever builds the button hooks the widget's click to <see cref="OnClick"/>.
/// </summary>
public class MyButton : Component
{
    public virtual void OnClick() => Sound.PlayButtonClick();
}

/// <summary>A two-state button: <see cref="isOn"/> picks the <see cref="on"/> or <see cref="off"/> sprite.</summary>
public class TButton : MyButton
{
    public bool isOn;
    public string on = "";
    public string off = "";

    /// <summary>Called with the new sprite name whenever it may have changed (wire it to the button's image).</summary>
    public Action<string>? onSpriteChanged;

    public string sprite => isOn ? on : off;

    public override void OnClick()
    {
        base.OnClick();
        SetOn(!isOn);
    }

    protected void SetOn(bool value)
    {
        isOn = value;
        onSpriteChanged?.Invoke(sprite);
    }
}

public class ButtonMusicToggle : TButton
{
    protected override void Start() => SetOn(Music.IsEnabled());

    public override void OnClick()
    {
        base.OnClick();
        Music.SetEnabled(isOn, true);
        Sound.PlayButtonClick();
    }
}

public class ButtonSoundToggle : TButton
{
    protected override void Start() => SetOn(Sound.IsEnabled());

    public override void OnClick()
    {
        base.OnClick();
        Sound.SetEnabled(isOn);
        Sound.PlayButtonClick();
    }
}
