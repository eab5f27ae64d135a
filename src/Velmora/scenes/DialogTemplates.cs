using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>
/// The dialog templates of a scene, built in code: each a carved stone panel over a dark
/// backdrop that takes the pointer, fading in while the panel grows from 0.85 to full size.
/// </summary>
public static class DialogTemplates
{
    public const float BackdropAlpha = 0.6f;

    /// <summary>Templates indexed by <see cref="DialogType"/>; types not built yet are null.</summary>
    public static Dialog?[] Build()
    {
        var all = new Dialog?[Enum.GetValues<DialogType>().Length];
        all[(int)DialogType.Ok] = BuildOk();
        all[(int)DialogType.YesNo] = BuildYesNo<YesNoDialog>("YesNoDialog", "", "", "BUTTON_YES", "BUTTON_NO");
        // Staying is what the player most likely wants: it is the green one, quitting the plain one;
        // the backdrop is nearly solid so the home screen's title does not show round the panel.
        var quit = BuildYesNo<QuitGameDialog>("QuitGameDialog", "QUIT_TITLE", "QUIT_MESSAGE", "BUTTON_QUIT", "QUIT_STAY",
            SpriteNames.ButtonStone, SpriteNames.ButtonGreen);
        quit.transform.Find("Backdrop")!.gameObject.GetComponent<Image>()!.color = Color.White.WithAlpha(SolidBackdropAlpha);
        all[(int)DialogType.QuitGame] = quit;
        all[(int)DialogType.PromoteQuit] = Ads.PromoteQuitDialog.BuildTemplate();
        all[(int)DialogType.Complete] = Play.LevelDialogTemplates.BuildComplete();
        all[(int)DialogType.Pause] = Play.LevelDialogTemplates.BuildPause();
        all[(int)DialogType.SelfInfo] = BackendClient.SelfProfileTemplates.Build();
        all[(int)DialogType.Shop] = ShopTemplates.BuildShop();
        all[(int)DialogType.StoreConfirm] = ShopTemplates.BuildStoreConfirm();
        all[(int)DialogType.LuckPlane] = LuckyDraw.LuckDrawTemplates.Build();
        all[(int)DialogType.Rate] = Ads.AdsSetup.BuildRateDialog();
        return all;
    }

    public static OkDialog BuildOk()
    {
        var dialog = Shell<OkDialog>("OkDialog", new Vector2(620, 380), out var panel);
        dialog.okButton = AddButton(panel, "OkButton", SpriteNames.ButtonGreen, "BUTTON_OK", new Vector2(0, -34));
        return dialog;
    }

    /// <summary>Backdrop of a dialog that should hide the screen behind it almost completely.</summary>
    public const float SolidBackdropAlpha = 0.95f;

    /// <summary>A yes/no dialog; title and message are terms (empty: set when shown), as are the button labels.</summary>
    public static T BuildYesNo<T>(string name, string title, string message, string yes, string no,
        string yesSprite = SpriteNames.ButtonGreen, string noSprite = SpriteNames.ButtonRed) where T : YesNoDialog, new()
    {
        var dialog = Shell<T>(name, new Vector2(620, 380), out var panel);
        if (title.Length > 0) dialog.title!.Localize(title);
        if (message.Length > 0) dialog.message!.Localize(message);
        dialog.yesButton = AddButton(panel, "YesButton", yesSprite, yes, new Vector2(-130, -34));
        dialog.noButton = AddButton(panel, "NoButton", noSprite, no, new Vector2(130, -34));
        return dialog;
    }

    /// <summary>
    /// The parts every dialog shares: a full-screen root (fade animator, canvas group), the dim
    /// backdrop, and the carved panel (scale animator) with a title and a wrapped message.
    /// </summary>
    public static T Shell<T>(string name, Vector2 panelSize, out GameObject panel) where T : Dialog, new()
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var fade = root.AddComponent<Animator>();
        fade.useRealTime = true;
        fade.AddState(new AnimatorState { name = "show", length = 0.25f, alphaFrom = 0, alphaTo = 1, ease = Ease.OutQuad });
        var hide = new AnimatorState { name = "hide", length = 0.2f, alphaFrom = 1, alphaTo = 0, ease = Ease.InQuad, next = null };
        fade.AddState(hide).AddTrigger("show").AddTrigger("hide");

        UIFactory.CreateImage(root, "Backdrop", SpriteNames.Dim, Color.White.WithAlpha(BackdropAlpha));

        var panelImage = UIFactory.CreateImage(root, "Panel", SpriteNames.Panel);
        panelImage.rectTransform.Place(new Vector2(0.5f, 0.5f), panelSize);
        panel = panelImage.gameObject;
        var grow = panel.AddComponent<Animator>();
        grow.useRealTime = true;
        grow.AddState(new AnimatorState { name = "show", length = 0.3f, scaleFrom = 0.85f, scaleTo = 1, ease = Ease.OutBack });
        grow.AddState(new AnimatorState { name = "hide", length = 0.2f, scaleFrom = 1, scaleTo = 0.85f, ease = Ease.InQuad, next = null });
        grow.AddTrigger("show").AddTrigger("hide");

        var title = UIFactory.CreateText(panel, "Title", "", 40, Palette.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(panelSize.X - 100, 56), new Vector2(0, 34));
        title.shadowColor = Palette.Shadow;
        var message = UIFactory.CreateText(panel, "Message", "", 27, Palette.Cream);
        message.rectTransform.Stretch(64, 100, 64, 124);
        message.wrap = true;
        message.shadowColor = Palette.Shadow.WithAlpha(0.5f);

        var dialog = root.AddComponent<T>();
        dialog.anim = fade;
        dialog.panelAnim = grow;
        dialog.hidingAnimation = hide;
        dialog.title = title;
        dialog.message = message;
        return dialog;
    }

    /// <summary>A dialog button labelled with the term <paramref name="label"/>.</summary>
    public static Button AddButton(GameObject panel, string name, string sprite, string label, Vector2 position)
    {
        var button = UIFactory.CreateButton(panel, name, sprite, "", 30, Palette.Label).Localize(label);
        button.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 72), position);
        button.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
        return button;
    }
}

/// <summary>Puts the dialog layer and the toast strip into the current scene.</summary>
public static class DialogLayer
{
    /// <summary>Dialogs draw above the game's own screens; the toast above the dialogs.</summary>
    public const int DialogSortingOrder = 100;
    public const int ToastSortingOrder = 200;

    public static DialogController Create()
    {
        var canvas = UIFactory.CreateCanvas("DialogCanvas", DialogSortingOrder);
        var root = UIFactory.CreateRect(canvas.gameObject, "Dialogs");
        var controller = canvas.gameObject.AddComponent<DialogController>();
        controller.root = root.transform;
        controller.baseDialogs = DialogTemplates.Build();
        controller.highAdPlane = Ads.AdHighlyRecommented.Create(canvas.gameObject).gameObject;
        CreateToast();
        return controller;
    }

    public static Toast CreateToast()
    {
        var canvas = UIFactory.CreateCanvas("ToastCanvas", ToastSortingOrder);
        var rootRect = UIFactory.CreateRect(canvas.gameObject, "Toast");
        var root = rootRect.gameObject;
        // The strip never takes the pointer: the game goes on under it.
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var anim = root.AddComponent<Animator>();
        anim.useRealTime = true;
        anim.AddState(new AnimatorState
        {
            name = "show", length = 0.3f, alphaFrom = 0, alphaTo = 1, offsetFrom = new Vector3(0, 24, 0), offsetTo = Vector3.Zero,
            ease = Ease.OutCubic, next = null,
        });
        anim.AddState(new AnimatorState { name = "hide", length = 0.5f, alphaFrom = 1, alphaTo = 0, ease = Ease.InQuad, next = null });
        anim.AddTrigger("show").AddTrigger("hide");

        var strip = UIFactory.CreateImage(root, "Background", SpriteNames.Toast);
        strip.raycastTarget = false;
        strip.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 62), new Vector2(0, -110));
        var text = UIFactory.CreateText(strip.gameObject, "Text", "", 26, Palette.Cream);
        text.shadowColor = Palette.Shadow;
        strip.gameObject.SetActive(false);

        var toast = root.AddComponent<Toast>();
        toast.anim = anim;
        toast.text = text;
        toast.background = strip.rectTransform;
        return toast;
    }
}
