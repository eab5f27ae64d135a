/*
 * Captures the screen to a fixed file and then shows a panel with its path. Create builds the
 * button, wait mark and panel and fills the fields; Awake hides the last two and attaches the
 * panel's buttons. A click runs Share, which takes the isProcessing lock and starts the Sharing
 * coroutine. That waits for the capture's answer, opens the panel and releases the lock once the
 * application is not paused.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora.Ads;

/// <summary>
/// The screenshot share. The frame on screen is written as "shareAndroid001.png" in the data
/// folder; a desktop has no share sheet, so a small panel then shows the file's path with
/// buttons to open its folder and copy the path, and the line to send with it.
/// </summary>
public sealed class AndroidShare : Component
{
    public const string FileName = "shareAndroid001.png";
    public const string ShareText = "Can you beat my score?";

    public GameObject? waitObject;
    public GameObject? panel;
    public Text? pathText;
    public Button? openFolder, copyPath, closePanel;
    /// <summary>
    /// True from the click until the coroutine's last step; further clicks are ignored meanwhile.
    /// </summary>
    public bool isProcessing;
    /// <summary>
    /// Follows the pause messages, and starts as true because none has come yet.
    /// </summary>
    public bool isFocus = true;

    /// <summary>
    /// The name is fixed, so each share uses the same path and the panel's buttons can work it out
    /// afresh without storing it.
    /// </summary>
    public static string SharePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public bool PanelShowing => panel.Exists() && panel.activeSelf;

    /// <summary>
    /// Buttons are attached only if their fields are filled when this runs, so a panel built
    /// elsewhere must set them beforehand.
    /// </summary>
    protected override void Awake()
    {
        if (waitObject.Exists()) waitObject.SetActive(false);
        if (panel.Exists()) panel.SetActive(false);
        if (openFolder.Exists()) openFolder.onClick.AddListener(() => UrlOpener.OpenFolder(AppPaths.PersistentDataPath));
        if (copyPath.Exists()) copyPath.onClick.AddListener(() =>
        {
            HostServices.SetClipboardText?.Invoke(SharePath);
            if (Toast.instance.Exists()) Toast.ShowMessage("Path copied", 1.2f);
        });
        if (closePanel.Exists()) closePanel.onClick.AddListener(() => panel!.SetActive(false));
    }

    protected override void OnApplicationPause(bool paused) => isFocus = !paused;

    public void Share()
    {
        if (isProcessing) return;
        isProcessing = true;
        // Shown before the coroutine starts, so the player sees at once that the click was taken.
        if (waitObject.Exists()) waitObject.SetActive(true);
        StartCoroutine(Sharing());
    }

    private IEnumerator<object?> Sharing()
    {
        yield return WaitForEndOfFrame.Instance;
        // Has three states: null while no answer has come, then true or false from the capture.
        var captured = (bool?)null;
        try
        {
            // The folder may not exist yet; creating one that exists does nothing. A failure here
            // is only logged, and the capture is still tried, so its own answer decides what the
            // panel says.
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Share: " + e.Message);
        }
        HostServices.CaptureNextFrame(SharePath, ok => captured = ok);
        // The lock is held for as long as this waits, so the capture must answer on failure as
        // well as on success.
        yield return new WaitUntil(() => captured is not null);
        // Real time, so the delay passes even when the time scale is 0.
        yield return new WaitForSecondsRealtime(0.3f);
        if (pathText.Exists())
            pathText.text = captured == true ? SharePath : "The screen could not be captured here.";
        // Opened only after the capture has answered, which keeps the panel of this share out of
        // its own picture. It opens on failure too, with the message in place of the path.
        if (panel.Exists()) panel.SetActive(true);
        // If the application is paused at this point, the lock and the wait mark stay until it
        // resumes.
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
        if (waitObject.Exists()) waitObject.SetActive(false);
    }

    /// <summary>The share button, its wait mark and the panel, made on a scene's canvas.</summary>
    public static AndroidShare Create(GameObject canvas, Vector2 anchor, Vector2 position)
    {
        var button = UIFactory.CreateButton(canvas, "ShareButton", SpriteNames.ShareButton, "", 20, Palette.Label);
        button.rectTransform.Place(anchor, new Vector2(72, 72), position);
        // The component lives on the share button, not on the panel, so closing the panel does not
        // deactivate the object that runs the coroutine.
        var share = button.gameObject.AddComponent<AndroidShare>();
        button.onClick.AddListener(share.Share);

        var wait = UIFactory.CreateText(canvas, "ShareWait", "…", 40, Palette.Gold);
        // Has the button's own anchor, size and position, so the mark appears right on the button.
        wait.rectTransform.Place(anchor, new Vector2(72, 72), position);
        share.waitObject = wait.gameObject;

        var back = UIFactory.CreateImage(canvas, "SharePanel", SpriteNames.Dim, Color.White.WithAlpha(0.6f));
        back.rectTransform.Stretch();
        var card = UIFactory.CreateImage(back.gameObject, "Card", SpriteNames.Panel);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 360));
        var title = UIFactory.CreateText(card.gameObject, "Title", ShareText, 38, Palette.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 56), new Vector2(0, 34));
        title.shadowColor = Palette.Shadow;
        var info = UIFactory.CreateText(card.gameObject, "Info", "Your screenshot is saved as", 22, Palette.Cream);
        info.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 32), new Vector2(0, 100));
        var path = UIFactory.CreateText(card.gameObject, "Path", "", 18, Palette.Label);
        path.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(680, 60), new Vector2(0, 136));
        path.wrap = true;
        var open = UIFactory.CreateButton(card.gameObject, "OpenFolder", SpriteNames.ButtonGreen, "Open folder", 24, Palette.Label);
        // The three buttons are 210 wide at -230, 0 and 230, which leaves gaps of 20 and a row of
        // 670 on the 760 card.
        open.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(-230, -32));
        var copy = UIFactory.CreateButton(card.gameObject, "CopyPath", SpriteNames.Button, "Copy path", 24, Palette.Label);
        copy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(0, -32));
        var close = UIFactory.CreateButton(card.gameObject, "Close", SpriteNames.ButtonRed, "Close", 24, Palette.Label);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(210, 62), new Vector2(230, -32));

        share.panel = back.gameObject;
        share.pathText = path;
        share.openFolder = open;
        share.copyPath = copy;
        share.closePanel = close;
        return share;
    }
}
