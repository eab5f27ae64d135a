using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>
/// The quit question with one of our games beside it: its feature picture and message, an
/// install button that opens its store page (and remembers the tap, so the install is rewarded
/// when the game is back in front), and the quit button. The close button or the back key stays.
/// </summary>
public sealed class PromoteQuitDialog : Dialog
{
    /// <summary>The feature picture is fitted into this box, keeping its shape.</summary>
    public static readonly Vector2 PictureBox = new(320, 200);
    /// <summary>The box's centre, from the panel's centre: below the title, above the message.</summary>
    private const float PictureCentre = -100;

    public Image? feature;
    public Button? installButton;
    public Button? quitButton;
    public Button? closeButton;
    public Promote? entry;

    protected override void Awake()
    {
        base.Awake();
        if (installButton.Exists()) installButton.onClick.AddListener(OnInstallClick);
        if (quitButton.Exists()) quitButton.onClick.AddListener(OnQuitClick);
        if (closeButton.Exists()) closeButton.onClick.AddListener(() =>
        {
            Sound.PlayButtonClick();
            Close();
        });
    }

    public override void Show()
    {
        if (entry is null && PromoteController.instance.Exists()) Fill(PromoteController.instance.PickQuitDialogEntry());
        base.Show();
    }

    /// <summary>Shows the entry's picture and message; with none the dialog is the plain quit question.</summary>
    public void Fill(Promote? promote)
    {
        entry = promote;
        if (message.Exists()) message.text = promote is null ? "" : PromoteController.Shown(promote.message, promote.rewardValue);
        if (feature.Exists())
        {
            feature.sprite = promote?.featureSprite ?? "";
            feature.enabled = feature.sprite.Length > 0;
            feature.rectTransform.sizeDelta = FitPicture(promote?.featureWidth ?? 0, promote?.featureHeight ?? 0);
        }
        if (installButton.Exists()) installButton.gameObject.SetActive(promote is not null);
    }

    /// <summary>The picture's size in the box: as large as fits with its width-to-height kept; the box's height square when unknown.</summary>
    public static Vector2 FitPicture(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Vector2(PictureBox.Y, PictureBox.Y);
        var scale = MathF.Min(PictureBox.X / width, PictureBox.Y / height);
        return new Vector2(width * scale, height * scale);
    }

    public void OnInstallClick()
    {
        if (entry is null) return;
        StoreLinks.OpenDetails(entry.package);
        CPlayerPrefs.SetBool(PrefKeys.ClickedInstall(entry.package), true);
        CPlayerPrefs.Save();
        Sound.PlayButtonClick();
    }

    public void OnQuitClick()
    {
        Sound.PlayButtonClick();
        Application.Quit();
    }

    /// <summary>The dialog's template: the carved panel with the title, picture, message and buttons.</summary>
    public static PromoteQuitDialog BuildTemplate()
    {
        var dialog = DialogTemplates.Shell<PromoteQuitDialog>("PromoteQuitDialog", new Vector2(760, 600), out var panel);
        dialog.title!.Localize("PROMOTE_QUIT_TITLE");
        dialog.transform.Find("Backdrop")!.gameObject.GetComponent<Image>()!.color = Color.White.WithAlpha(DialogTemplates.SolidBackdropAlpha);
        var picture = UIFactory.CreateImage(panel, "Feature", "");
        // Centred on its box, so a fitted picture of any shape stays in the middle of it.
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), PictureBox, new Vector2(0, PictureCentre));
        dialog.message!.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(640, 110), new Vector2(0, 312));
        dialog.feature = picture;
        dialog.installButton = DialogTemplates.AddButton(panel, "InstallButton", SpriteNames.ButtonGreen, "PROMOTE_INSTALL", new Vector2(-130, -34));
        dialog.quitButton = DialogTemplates.AddButton(panel, "QuitButton", SpriteNames.ButtonStone, "BUTTON_QUIT", new Vector2(130, -34));
        var close = UIFactory.CreateButton(panel, "CloseButton", SpriteNames.ButtonRed, "X", 28, Palette.Label);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-24, 24));
        dialog.closeButton = close;
        return dialog;
    }
}
