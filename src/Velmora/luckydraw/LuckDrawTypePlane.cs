using System.Globalization;
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;
using Velmora.Localization;

namespace Velmora.LuckyDraw;

/// <summary>
/// One wheel of the lucky draw: its eight sectors, the spin button, the lights, and the spin
/// itself (speed eased towards 400°/s, four seconds of free spinning, a stop just past the chosen
/// sector, a bounce back onto it, then the prize).
/// </summary>
public class LuckDrawTypePlane : Component
{
    public const int SECTORS = 8;
    public const float SECTOR_ANGLE = 360f / SECTORS;
    public const int STAR_SPIN_PRICE = 5;
    public const float REST_ANGLE = -90;
    public const float START_SPEED = 50;
    public const float SPEED_SMOOTH_TIME = 0.5f;
    public const float LINE_LIGHT_STEP = 0.2f;
    public const float POINT_LIGHT_STEP = 0.4f;
    public const float FLASH_STEP = 0.1f;

    public LuckDrawType _luckDrawType = LuckDrawType.DailyLuckDraw;
    public string _littleSentProductId = PurchaseCatalogue.LUCK_DRAW;
    public float _targetValue = -135;
    public float _maxRotateSpeed = 400;
    public float _minRotateSpeed = 250;
    public bool _isStartLuckDraw;
    public float _middleValue;
    public bool _isLuckDrawing;
    public bool _isCanLuckDrawing = true;
    public bool _isCanLuckDrawByStars;
    public bool _isToTargetValue;
    public float velocity = 1;
    public float _rotateTime = 4;
    public int _targetIndex = -1;
    public LuckDrawInfo? _luckDrawResultInfo;
    public bool _isInitItem;
    public bool isDailyLuckDrawPlane;

    /// <summary>The plane's prize list (sector k is entry k).</summary>
    public List<LuckDrawInfo> infoList = new();

    public Transform? itemParent;
    public Button? spinButton;
    public GameObject? spinText;
    public GameObject? spinForStar;
    public Image? completeImage;
    public PrizeBurst? starParticle;
    public RectTransform? titleImage;
    public GameObject? drawMiddle;
    public Text? ownStars;
    public LuckDrawResult? luckDrawResult;
    public readonly List<Image> lineLights = new();
    public readonly List<Image> pointLights = new();

    /// <summary>Every light flashes together while a spin runs.</summary>
    public bool allLightsFlash;

    private Callback<string>? onPurchaseSuccess;
    private Callback<string>? onPurchaseFailed;
    private string paidSpinLabel = "";
    private bool lightsOn;
    private float lightClock;
    private float titleBaseY;

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    protected override void Awake()
    {
        isDailyLuckDrawPlane = _luckDrawType == LuckDrawType.DailyLuckDraw;
        itemParent = GameUtility.FindDeepChild(transform, "LuckDrawItemParent");
        spinButton = GameUtility.FindDeepChild<Button>(transform, "Button_LuckDraw");
        spinText = GameUtility.FindDeepChild(transform, "_spinText")?.gameObject;
        spinForStar = GameUtility.FindDeepChild(transform, "_spinForStar")?.gameObject;
        completeImage = GameUtility.FindDeepChild<Image>(transform, "Image_Complete");
        starParticle = GameUtility.FindDeepChild<PrizeBurst>(transform, "StarParticle");
        titleImage = GameUtility.FindDeepChild<RectTransform>(transform, "Image_Title");
        drawMiddle = GameUtility.FindDeepChild(transform, "DrawMiddle")?.gameObject;
        ownStars = GameUtility.FindDeepChild<Text>(transform, "_ownStars");
        luckDrawResult = GameUtility.FindDeepChild<LuckDrawResult>(transform, "LuckDrawResult");
        // Sorted by name, so they light in order whatever order the scene lists them in.
        foreach (var group in new[] { "LeftLineLight", "RightLineLight" })
            if (GameUtility.FindDeepChild(transform, group) is { } g) lineLights.AddRange(Lights(g));
        lineLights.Sort((a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        foreach (var group in new[] { "LeftPointLight", "RightPointLight" })
            if (GameUtility.FindDeepChild(transform, group) is { } g) pointLights.AddRange(Lights(g));
        if (titleImage.Exists()) titleBaseY = titleImage.anchoredPosition.Y;
        infoList = GamePlayData.Instance.PrizesOf(_luckDrawType);
        if (spinButton.Exists()) EventTriggerListener.OnClickAddListener(spinButton, OnClickLuckDrawBtn, true);
    }

    private static IEnumerable<Image> Lights(Transform group) =>
        group.Children.Select(c => c.gameObject.GetComponent<Image>()).Where(i => i.Exists()).Cast<Image>();

    protected override void OnEnable()
    {
        _littleSentProductId = Purchaser.instance.Exists() ? Purchaser.instance.LittleSpentLuckDrawProductID : PurchaseCatalogue.LUCK_DRAW;
        onPurchaseSuccess = OnMoneyPurchasedSuccess;
        onPurchaseFailed = OnMoneyPurchasedFailed;
        var bus = EventDispatcher.GetInstance();
        bus.AddEventListener(EventStringEnum.OnGooglePlayPurchaseSuccess, onPurchaseSuccess);
        bus.AddEventListener(EventStringEnum.OnGooglePlayPurchaseFailed, onPurchaseFailed);
        Timer.Schedule(this, 0.02f, EnableAnimation);
    }

    protected override void OnDisable()
    {
        lightsOn = false;
        var bus = EventDispatcher.GetInstance();
        if (onPurchaseSuccess is not null) bus.RemoveEventListener(EventStringEnum.OnGooglePlayPurchaseSuccess, onPurchaseSuccess);
        if (onPurchaseFailed is not null) bus.RemoveEventListener(EventStringEnum.OnGooglePlayPurchaseFailed, onPurchaseFailed);
        onPurchaseSuccess = null;
        onPurchaseFailed = null;
    }

    /// <summary>Shows the wheel (making its sectors the first time) a moment after it is asked for.</summary>
    public void Init(bool isShow)
    {
        // The wheel may be inactive now, so the wait runs on the utility object.
        GameUtility.GetInstance().DelayTime(0.02f, () =>
        {
            if (!this.Exists()) return;
            gameObject.SetActive(true);
            if (!_isInitItem) CreateItems();
            // A tab changed again within the wait leaves this wheel hidden.
            var plane = LuckDrawPlane.instacne;
            gameObject.SetActive(isShow && (!plane.Exists() || plane.nowDrawType == _luckDrawType));
        }, false);
    }

    public void CreateItems()
    {
        if (!HolderExists()) return;
        _isInitItem = true;
        var holder = itemParent!;
        for (var k = 0; k < SECTORS; k++)
        {
            var go = GameObject.CreateChild(holder.gameObject, "LuckDrawItem" + k.ToString(CultureInfo.InvariantCulture));
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -SECTOR_ANGLE * k * Mathx.Deg2Rad);
            var item = go.AddComponent<LuckDrawItem>();
            if (k < infoList.Count) item.Init(infoList[k], k, _luckDrawType);
            else item.Blank(k, _luckDrawType);
        }
    }

    /// <summary>The sectors in order.</summary>
    public List<LuckDrawItem> Items() =>
        itemParent is null ? new() : itemParent.Children.Select(c => c.gameObject.GetComponent<LuckDrawItem>()).OfType<LuckDrawItem>().ToList();

    private void EnableAnimation()
    {
        ShowOwnStars();
        _isLuckDrawing = false;
        _isCanLuckDrawByStars = CurrencyController.GetStar() >= STAR_SPIN_PRICE;
        if (spinText.Exists()) spinText.SetActive(true);
        if (spinForStar.Exists()) spinForStar.SetActive(false);
        ShowPaidSpinLabel();
        SetSpinButtonGrey(false);
        // After the labels are reset, so a used-up free spin shows its star price, never "free".
        if (luckDrawResult.Exists()) luckDrawResult.OnEnabled(this);
        OfferNoSpinWhenBlank();
        SetHolderAngle(REST_ANGLE);
        if (starParticle.Exists()) starParticle.gameObject.SetActive(false);
        if (completeImage.Exists()) completeImage.gameObject.SetActive(false);
        allLightsFlash = false;
        lightsOn = true;
        lightClock = 0;
        PopIn();
    }

    private void PopIn()
    {
        if (titleImage.Exists())
        {
            var title = titleImage;
            // Rises from 30 to 150 and settles at 110 (up is negative on screen).
            void Place(float y) => title.anchoredPosition = title.anchoredPosition with { Y = titleBaseY - (y - 110) };
            Place(30);
            Tweens.Value(title.gameObject, 30, 150, 0.2f, Place).SetEase(Ease.OutQuad)
                .OnComplete(() => Tweens.Value(title.gameObject, 150, 110, 0.2f, Place).SetEase(Ease.InOutQuad));
        }
        if (drawMiddle.Exists())
        {
            var tr = drawMiddle.transform;
            Tweens.Value(drawMiddle, 1, 1.1f, 0.2f, v => tr.localScale = new Vector3(1, v, 1))
                .OnComplete(() => Tweens.Value(drawMiddle, 1.1f, 1, 0.2f, v => tr.localScale = new Vector3(1, v, 1)));
        }
    }

    /// <summary>
    /// The decorative lights, from one clock so they keep in step: the side columns light one
    /// pair at a time, climbing every 0.2 s; the rim's two sets take turns every 0.4 s; during a
    /// spin everything flashes together.
    /// </summary>
    private void StepLights()
    {
        lightClock += Time.deltaTime;
        if (allLightsFlash)
        {
            var on = (int)(lightClock / FLASH_STEP) % 2 == 0;
            SetAll(lineLights, on);
            SetAll(pointLights, on);
            return;
        }
        var pairs = Math.Max(1, (lineLights.Count + 1) / 2);
        var lit = (int)(lightClock / LINE_LIGHT_STEP) % pairs;
        for (var i = 0; i < lineLights.Count; i++) SetLight(lineLights[i], i % pairs == lit);
        var turn = (int)(lightClock / POINT_LIGHT_STEP);
        for (var i = 0; i < pointLights.Count; i++) SetLight(pointLights[i], (i + turn) % 2 == 0);
    }

    private static void SetAll(List<Image> lights, bool on)
    {
        foreach (var l in lights) SetLight(l, on);
    }

    private static void SetLight(Image light, bool on) => light.sprite = on ? SpriteNames.WheelLight : SpriteNames.WheelLightOff;

    /// <summary>The treasure wheel's label: its price, or that a spin is already paid for.</summary>
    private void ShowPaidSpinLabel()
    {
        var label = spinText.Exists() ? spinText.GetComponent<Text>() : null;
        if (isDailyLuckDrawPlane || !label.Exists()) return;
        if (paidSpinLabel.Length == 0) paidSpinLabel = label.text;
        label.text = PurchaseGrants.OwedSpins() > 0 ? Texts.Get(LuckDrawTexts.OwedSpin) : paidSpinLabel;
    }

    public void ShowOwnStars()
    {
        if (ownStars.Exists()) ownStars.text = CurrencyController.GetStar().ToString(CultureInfo.InvariantCulture);
    }

    public void SetSpinButtonGrey(bool grey)
    {
        // A wheel with no prizes (its database did not load) is never offered as spinnable.
        if (spinButton.Exists() && spinButton.targetGraphic is Image image) image.color = grey || IsBlank ? Grey : Color.White;
    }

    /// <summary>True when there is nothing on the wheel to win.</summary>
    public bool IsBlank => infoList.Count == 0;

    /// <summary>A blank wheel shows no spin button at all, so no "free spin" and no price: there is no spin to offer.</summary>
    private void OfferNoSpinWhenBlank()
    {
        if (!IsBlank) return;
        if (spinText.Exists()) spinText.SetActive(false);
        if (spinForStar.Exists()) spinForStar.SetActive(false);
        SetSpinButtonGrey(true);
        if (spinButton.Exists()) spinButton.gameObject.SetActive(false);
    }

    /// <summary>The free spin is used up: the button asks for stars, greyed when there are too few.</summary>
    public void SetCannotLuck()
    {
        _isCanLuckDrawing = false;
        _isCanLuckDrawByStars = CurrencyController.GetStar() >= STAR_SPIN_PRICE;
        if (spinText.Exists()) spinText.SetActive(false);
        if (spinForStar.Exists()) spinForStar.SetActive(true);
        SetSpinButtonGrey(!_isCanLuckDrawByStars);
        OfferNoSpinWhenBlank();
    }

    public void OnClickLuckDrawBtn()
    {
        if (_isLuckDrawing || (!_isCanLuckDrawing && !_isCanLuckDrawByStars)) return;
        if (infoList.Count == 0)
        {
            // Nothing to win (the database did not load): no spin, and nothing is charged for one.
            Log.Warning("The lucky draw has no prizes to spin for.");
            return;
        }
        if (!isDailyLuckDrawPlane)
        {
            // A spin paid for earlier whose prize never came (the game was closed mid-spin) goes first.
            if (PurchaseGrants.OwedSpins() > 0)
            {
                ToStartLuckDraw();
                SetSpinButtonGrey(true);
            }
            else if (Purchaser.instance.Exists()) Purchaser.instance.BuyProduct(PurchaseCatalogue.LUCK_DRAW_INDEX);
            return;
        }
        if (_isCanLuckDrawing) ToStartLuckDraw();
        else if (CurrencyController.DebitStar(STAR_SPIN_PRICE))
        {
            ToStartLuckDraw();
            ShowOwnStars();
        }
        else return;
        SetSpinButtonGrey(true);
        var utility = GameUtility.GetInstance();
        if (utility.GetNowTimeHourIsOver6ColockCanLuckDraw()) ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        if (luckDrawResult.Exists()) luckDrawResult.VideoDailyStartDraw();
    }

    private void OnMoneyPurchasedSuccess(string productId)
    {
        if (isDailyLuckDrawPlane || productId != _littleSentProductId || !gameObject.activeInHierarchy) return;
        Log.Info("OnMoneyPurchasedSuccess     " + productId);
        ToStartLuckDraw();
        SetSpinButtonGrey(true);
        Ads.Analytics.Send(Ads.Analytics.littleSpendLuckDraw);
    }

    private void OnMoneyPurchasedFailed(string productId)
    {
        if (isDailyLuckDrawPlane || productId != _littleSentProductId || !gameObject.activeInHierarchy) return;
        ShopDialog.ShowToast(Texts.Get(LuckDrawTexts.PurchaseFailed), 1.5f);
    }

    /// <summary>
    /// Weighted choice over at most the first eight prizes: r is a whole number from 1 up to (not
    /// including) the total weight; the first prize whose running weight reaches r wins; -1 when none does.
    /// </summary>
    public static int GetLuckDrawInfoByRandom(IReadOnlyList<LuckDrawInfo> infoList)
    {
        var total = 0;
        foreach (var info in infoList) total += info.weight;
        var r = total <= 1 ? 1 : Rng.Range(1, total);
        var sum = 0;
        for (var i = 0; i < infoList.Count && i < SECTORS; i++)
        {
            sum += infoList[i].weight;
            if (sum >= r) return i;
        }
        return -1;
    }

    /// <summary>Angles above 360 lose one turn; others stay as they are.</summary>
    public static float TargetValueBeyond360(float value) => value > 360 ? value - 360 : value;

    public void ToStartLuckDraw()
    {
        if (Music.instance.Exists()) Music.instance.Stop();
        _middleValue = START_SPEED;
        _targetIndex = Math.Clamp(GetLuckDrawInfoByRandom(infoList), 0, Math.Max(0, infoList.Count - 1));
        _luckDrawResultInfo = infoList.Count > 0 ? infoList[_targetIndex] : null;
        _targetValue = TargetValueBeyond360(_targetIndex * SECTOR_ANGLE);
        _isStartLuckDraw = true;
        _isLuckDrawing = true;
        allLightsFlash = true;
        Timer.Schedule(this, _rotateTime, () => _isToTargetValue = true);
        if (LuckDrawPlane.instacne.Exists()) LuckDrawPlane.instacne.SetQuitBtnState(false);
        Sound.PlayEffect(Sound.Others.Sound_LuckDraw, 0.8f);
    }

    protected override void Update()
    {
        if (lightsOn) StepLights();
        if (_isStartLuckDraw)
        {
            var v = new Vector3(velocity, 0, 0);
            _middleValue = Mathx.SmoothDamp(new Vector3(_middleValue, 0, 0), new Vector3(_maxRotateSpeed, 0, 0), ref v, SPEED_SMOOTH_TIME,
                Time.deltaTime).X;
            velocity = v.X;
            SetHolderAngle(HolderAngle() - _middleValue * Time.deltaTime);
        }
        var face = Face;
        if (face.Exists()) face.motionBlur = _isStartLuckDraw ? _middleValue * Time.deltaTime * 1.5f : 0;
        if (_isToTargetValue && IsInStopWindow(HolderAngle(), _targetValue)) Stop();
    }

    /// <summary>
    /// True when the wheel, turning backwards, has just passed <paramref name="target"/> by 5 to 15
    /// degrees (angles in degrees, any turn). At 400°/s a frame moves less than the window is wide.
    /// </summary>
    public static bool IsInStopWindow(float angle, float target)
    {
        var past = Normalize(target - angle);
        return past > 5 && past < 15;
    }

    private void Stop()
    {
        _isStartLuckDraw = false;
        _isToTargetValue = false;
        _middleValue = _maxRotateSpeed;
        if (!HolderExists()) return;
        var holder = itemParent!.gameObject;
        var from = HolderAngle();
        var over = from + DeltaAngle(from, _targetValue + 10);
        // Knocked back past the pointer and bouncing there, then settling on the sector.
        Tweens.Value(holder, from, over, 0.1f, SetHolderAngle).SetLoop(LoopType.PingPong);
        Timer.Schedule(this, 0.3f, () =>
        {
            Tweens.Kill(holder);
            var now = HolderAngle();
            Tweens.Value(holder, now, now + DeltaAngle(now, _targetValue), 0.1f, SetHolderAngle).OnComplete(() =>
            {
                _targetIndex = -1;
                ShowResult();
            });
        });
    }

    private void ShowResult()
    {
        if (completeImage.Exists())
        {
            var glow = completeImage.gameObject;
            glow.SetActive(true);
            glow.visual.alpha = 0;
            Tweens.FadeTo(glow, 1, 0.2f).SetLoop(LoopType.PingPong);
        }
        if (starParticle.Exists())
        {
            starParticle.gameObject.SetActive(true);
            starParticle.Play();
        }
        Timer.Schedule(this, 1f, () =>
        {
            if (starParticle.Exists()) starParticle.gameObject.SetActive(false);
            if (_luckDrawResultInfo is null || !luckDrawResult.Exists()) return;
            luckDrawResult.Init(_luckDrawResultInfo, () =>
            {
                if (LuckDrawPlane.instacne.Exists()) LuckDrawPlane.instacne.SetQuitBtnState(true);
                allLightsFlash = false;
            });
        });
    }

    /// <summary>The prize has been credited: back to idle.</summary>
    public void OnRecieveReward()
    {
        if (completeImage.Exists())
        {
            Tweens.Kill(completeImage.gameObject);
            completeImage.gameObject.SetActive(false);
        }
        _isLuckDrawing = false;
        if (!isDailyLuckDrawPlane) SetSpinButtonGrey(false);
        ShowPaidSpinLabel();
        if (Music.instance.Exists()) Music.instance.Play();
        LevelCompletion.UploadCloudSave?.Invoke();
    }

    // ---- the holder's angle ----------------------------------------------------------------

    private WheelFace? Face => HolderExists() ? itemParent!.gameObject.GetComponent<WheelFace>() : null;

    private bool HolderExists() => itemParent is not null && itemParent.gameObject.Exists();

    /// <summary>The holder's angle about the depth axis, 0 to 360.</summary>
    public float HolderAngle() => HolderExists() ? Normalize(Mathx.ZAngle(itemParent!.localRotation)) : 0;

    public void SetHolderAngle(float degrees)
    {
        if (HolderExists()) itemParent!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
    }

    /// <summary>The sector at the pointer (at the top) for the holder's angle now.</summary>
    public int SectorAtPointer() => (int)MathF.Round(HolderAngle() / SECTOR_ANGLE) % SECTORS;

    private static float Normalize(float degrees)
    {
        var a = degrees % 360;
        return a < 0 ? a + 360 : a;
    }

    /// <summary>The shortest turn from one angle to another, -180 to 180.</summary>
    private static float DeltaAngle(float from, float to)
    {
        var d = Normalize(to - from);
        return d > 180 ? d - 360 : d;
    }
}
