/*
 * Captures the screen to a file and then shows a panel for reaching that file. Share takes a lock
 * and starts the Sharing coroutine, which requests the capture, waits for its callback, fills in
 * and opens the panel, and releases the lock once the application is not paused. Create builds the
 * button, wait mark and panel and connects them to the component, which sits on the button. The
 * panel's own buttons act on the path and folder and leave the lock alone.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Ads;

/// <summary>
/// The screenshot share. The frame on screen is written as "shareAndroid001.png" in the data
/// folder; a desktop has no share sheet, so a small panel then shows the file's path with
/// buttons to open its folder and copy the path, and the line to send with it.
/// </summary>
public sealed class AndroidShare : Component
{
    public const string FileName = "shareAndroid001.png";
    /// <summary>The term of the line that goes with a shared screenshot.</summary>
    public const string ShareText = "SHARE_TEXT";

    public GameObject? waitObject;
    public GameObject? panel;
    public Text? pathText;
    public Button? openFolder, copyPath, closePanel;
    /// <summary>
    /// The lock of a running share: set in Share, cleared near the end of Sharing. Clicks in
    /// between are ignored, so two captures never write to the same path at once.
    /// </summary>
    public bool isProcessing;
    public bool isFocus = true;

    /// <summary>
    /// The name is fixed, so each share targets the same path and no series of screenshots builds
    /// up.
    /// </summary>
    public static string SharePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public bool PanelShowing => panel.Exists() && panel.activeSelf;

    /// <summary>
    /// The checks matter here: when Create adds the component, both fields are still null and
    /// nothing is hidden at this point.
    /// </summary>
    protected override void Awake()
    {
        if (waitObject.Exists()) waitObject.SetActive(false);
        if (panel.Exists()) panel.SetActive(false);
    }

    public void OpenFolder() => UrlOpener.OpenFolder(AppPaths.PersistentDataPath);

    public void CopyPath()
    {
        HostServices.SetClipboardText?.Invoke(SharePath);
        if (Toast.instance.Exists()) Toast.ShowMessage(Texts.Get("SHARE_PATH_COPIED"), 1.2f);
    }

    public void ClosePanel()
    {
        if (panel.Exists()) panel.SetActive(false);
    }

    /// <summary>
    /// Sharing waits on this flag before it releases the lock. It starts as true, so a share in an
    /// application that was never paused does not wait.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => isFocus = !paused;

    public void Share()
    {
        if (isProcessing) return;
        isProcessing = true;
        if (waitObject.Exists()) waitObject.SetActive(true);
        StartCoroutine(Sharing());
    }

    private IEnumerator<object?> Sharing()
    {
        // Lets the frame of the click finish before the next one is requested for capture.
        yield return WaitForEndOfFrame.Instance;
        // Three states: null while the capture is pending, then true or false from the callback. A
        // plain bool could not tell a failed capture from one still running.
        var captured = (bool?)null;
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made is only logged. The coroutine must go on, since
            // stopping here would leave isProcessing set and block later shares.
            Log.Warning("Share: " + e.Message);
        }
        HostServices.CaptureNextFrame(SharePath, ok => captured = ok);
        yield return new WaitUntil(() => captured is not null);
        // Real time, so the pause lasts 0.3 s even when the game's time scale is zero.
        yield return new WaitForSecondsRealtime(0.3f);
        if (pathText.Exists())
            pathText.text = captured == true ? SharePath : Texts.Get("SHARE_NOT_CAPTURED");
        // Opens after a failed capture too, with the failure text in place of the path, so the
        // player gets an answer either way.
        if (panel.Exists()) panel.SetActive(true);
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
        if (waitObject.Exists()) waitObject.SetActive(false);
    }

    /// <summary>The share button, its wait mark and the panel, made on a scene's canvas.</summary>
    public static AndroidShare Create(GameObject canvas, Vector2 anchor, Vector2 position)
    {
        var button = UIFactory.CreateButton(canvas, "ShareButton", SpriteNames.ShareButton, "", 20, Palette.Label);
        button.rectTransform.Place(anchor, new Vector2(72, 72), position);
        var share = button.gameObject.AddComponent<AndroidShare>();
        EventTriggerListener.OnClickAddPersistent(button, share, static s => s.Share(), false);

        var wait = UIFactory.CreateText(canvas, "ShareWait", "…", 40, Palette.Gold);
        // Same anchor, size and position as the button, so the mark covers it while a share runs.
        wait.rectTransform.Place(anchor, new Vector2(72, 72), position);
        share.waitObject = wait.gameObject;

        // A child of the canvas, not of the button, so that Stretch fills the canvas rather than
        // the button's 72 by 72 square. Hiding it also leaves the component's object active.
        var back = UIFactory.CreateImage(canvas, "SharePanel", SpriteNames.Dim, Color.White.WithAlpha(0.6f));
        back.rectTransform.Stretch();
        var card = UIFactory.CreateImage(back.gameObject, "Card", SpriteNames.Panel);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 360));
        var title = UIFactory.CreateText(card.gameObject, "Title", "", 38, Palette.Gold).Localize(ShareText);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 56), new Vector2(0, 34));
        title.shadowColor = Palette.Shadow;
        var info = UIFactory.CreateText(card.gameObject, "Info", "", 22, Palette.Cream).Localize("SHARE_SAVED_AS");
        info.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 32), new Vector2(0, 100));
        var path = UIFactory.CreateText(card.gameObject, "Path", "", 18, Palette.Label);
        path.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 60), new Vector2(0, 136));
        path.wrap = true;
        var open = UIFactory.CreateButton(card.gameObject, "OpenFolder", SpriteNames.ButtonGreen, "", 24, Palette.Label).Localize("SHARE_OPEN_FOLDER");
        // The three buttons are 210 wide with centres at -230, 0 and 230, which leaves gaps of 20
        // and, in the 760 wide card, 45 at either side.
        open.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(-230, -32));
        var copy = UIFactory.CreateButton(card.gameObject, "CopyPath", SpriteNames.Button, "", 24, Palette.Label).Localize("SHARE_COPY_PATH");
        copy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(0, -32));
        var close = UIFactory.CreateButton(card.gameObject, "Close", SpriteNames.ButtonRed, "", 24, Palette.Label).Localize("BUTTON_CLOSE");
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(230, -32));

        share.panel = back.gameObject;
        share.pathText = path;
        share.openFolder = open;
        share.copyPath = copy;
        share.closePanel = close;
        EventTriggerListener.OnClickAddPersistent(open, share, static s => s.OpenFolder(), true);
        EventTriggerListener.OnClickAddPersistent(copy, share, static s => s.CopyPath(), true);
        EventTriggerListener.OnClickAddPersistent(close, share, static s => s.ClosePanel(), true);
        // Made after the share woke, so hidden here as its Awake would have.
        wait.gameObject.SetActive(false);
        back.gameObject.SetActive(false);
        return share;
    }
}
