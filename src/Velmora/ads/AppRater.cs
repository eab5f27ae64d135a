using System.Web;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Ads;

/// <summary>Where rating goes: four stars or more to the store page, fewer to a mail to us.</summary>
public static class AppRater
{
    public sealed class Config
    {
        public bool Enabled = true;
        public string Title = "";
        public string ButtonRateUs = "";
        public string ButtonSendFeedback = "";
        public int MinimumLevelNumber = 5;
        public int NumberOfStarToAcceptReview = 4;

        /// <summary>The support address: a setting.</summary>
        public string Email = "support@velmora.example";
        public string Subject = "Velmora";
        public string Body = "";
    }

    public static readonly Config config = new();

    /// <summary>Marks the game as rated, then opens the mail (below the accepting star count) or the store page.</summary>
    public static void GoRating(int stars)
    {
        CPlayerPrefs.SetBool(PrefKeys.RATE_GAME, true);
        CPlayerPrefs.Save();
        if (stars < config.NumberOfStarToAcceptReview) StoreLinks.Open(MailLink(config));
        else StoreLinks.OpenOwnPage();
    }

    /// <summary>"mailto:" + address + "?subject=" + subject + "&body=" + body, each part escaped, spaces as %20.</summary>
    public static string MailLink(Config c) =>
        "mailto:" + Escape(c.Email) + "?subject=" + Escape(c.Subject) + "&body=" + Escape(c.Body);

    private static string Escape(string part) => HttpUtility.UrlEncode(part).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>Yes in the rate prompt and the rate button: the store page, then the rated flag.</summary>
    public static void RateGame()
    {
        StoreLinks.OpenOwnPage();
        CPlayerPrefs.SetBool(PrefKeys.RATE_GAME, true);
        CPlayerPrefs.Save();
    }
}

/// <summary>The map's rate prompt: yes rates the game; no remembers when the player declined.</summary>
public sealed class RateDialog : YesNoDialog
{
    public override void OnYesClick()
    {
        base.OnYesClick();
        AppRater.RateGame();
    }

    public override void OnNoClick()
    {
        base.OnNoClick();
        Tarrow.Utils.SetAskRateTime();
        CPlayerPrefs.Save();
    }
}

/// <summary>A button that rates the game after its normal click.</summary>
public sealed class ButtonRate : Component
{
    public Button? button;

    protected override void Awake()
    {
        if (!button.Exists()) button = GetComponent<Button>();
        if (button.Exists()) button.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        Sound.PlayButtonClick();
        AppRater.RateGame();
    }
}

/// <summary>
/// Stars to tap, then either "Rate us" (enough stars) or "Write to us"; either marks the game
/// as rated and closes the popup. A star's object name is its number. Opened on the home screen by
/// its own button; it is not one of the dialog controller's dialogs.
/// </summary>
public sealed class UIRatingPopup : Dialog
{
    public List<GameObject> _stars = new();
    public GameObject? _buttonParent;
    public Button? _btnRate, _btnWrite;
    public int _selectedStarNum;

    /// <summary>Shows the popup with no star chosen yet.</summary>
    public void Open()
    {
        _selectedStarNum = 0;
        ShowStars(0);
        if (_buttonParent.Exists()) _buttonParent.SetActive(false);
        gameObject.SetActive(true);
        PlayLog.Write("Rating popup opened.");
    }

    public void OnStarClick(GameObject star)
    {
        if (!int.TryParse(star.name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return;
        ShowStars(n);
        PlayLog.Write($"Rating star {n.ToString(System.Globalization.CultureInfo.InvariantCulture)} chosen.");
        if (n == _selectedStarNum) return;
        _selectedStarNum = n;
        if (_buttonParent.Exists()) _buttonParent.SetActive(true);
        var accept = n >= AppRater.config.NumberOfStarToAcceptReview;
        if (_btnRate.Exists()) _btnRate.gameObject.SetActive(accept);
        if (_btnWrite.Exists()) _btnWrite.gameObject.SetActive(!accept);
    }

    private void ShowStars(int n)
    {
        for (var i = 0; i < _stars.Count; i++)
        {
            var image = _stars[i].GetComponent<Image>();
            if (image.Exists()) image.sprite = i < n ? SpriteNames.RateStarOn : SpriteNames.RateStarOff;
        }
    }

    public void Rate()
    {
        Sound.PlayButtonClick();
        AppRater.GoRating(_selectedStarNum);
        Dismiss();
    }

    /// <summary>Takes the popup off screen (its X, a rating, the back key).</summary>
    public void Dismiss()
    {
        gameObject.SetActive(false);
        PlayLog.Write("Rating popup closed.");
    }

    public override void Close() => Dismiss();
}
