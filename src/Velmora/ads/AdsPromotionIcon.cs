/*
 * Rotates promoted games on one map icon, driven by a stored time that Update compares with the
 * clock. Next asks the promotion manager for an item, shows or hides the parts and sets the time
 * of its next call. With no item that time is infinite, so the rotation rests until the change
 * event arrives or the component is enabled again.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Ads;

/// <summary>
/// The small rotating icon on the map: one of our other games after another, every
/// <see cref="INTERVAL"/> seconds, with a pop and a sparkle; a click opens that game's store page.
/// Hidden while the list holds no game but this one.
/// </summary>
public sealed class AdsPromotionIcon : Component
{
    public const float INTERVAL = 5f;

    public Image? icon;
    public GameObject? badge;
    public Button? button;
    public ParticleSystem? sparkle;

    private CommonPromotionGameInfo? current;
    private float nextChangeAt = float.PositiveInfinity;
    private Callback? onChanged;

    public CommonPromotionGameInfo? Current => current;

    protected override void Awake()
    {
        if (button.Exists()) button.onClick.AddListener(OnClick);
        SetVisible(false);
    }

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable removes the same delegate that was added. A change
        // that arrives while a game is showing is left to the timer.
        onChanged = () =>
        {
            if (current is null) Next();
        };
        EventDispatcher.GetInstance().AddEventListener(EventStringEnum.OnCommonRecommentedIconChanged, onChanged);
        Next();
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) EventDispatcher.GetInstance().RemoveEventListener(EventStringEnum.OnCommonRecommentedIconChanged, onChanged);
        onChanged = null;
    }

    protected override void Update()
    {
        if (Time.time >= nextChangeAt) Next();
    }

    private void Next()
    {
        current = PromotionGameManager.instance.Exists() ? PromotionGameManager.instance.GetIconAdsMessageItem() : null;
        if (current is null)
        {
            SetVisible(false);
            nextChangeAt = float.PositiveInfinity;
            return;
        }
        if (icon.Exists() && current.commonGameIconTexture is { } sprite) icon.sprite = sprite;
        SetVisible(true);
        if (icon.Exists())
        {
            icon.transform.localScale = new Vector3(0.3f, 0.3f, 1);
            Tweens.ScaleTo(icon.gameObject, Vector3.One, 0.35f).SetEase(Ease.OutBack);
        }
        Common.Timer.Schedule(this, 0.1f, () =>
        {
            if (sparkle.Exists()) sparkle.Play();
        });
        // Shown at 12 s, the icon changes on the first Update at or after 17 s.
        nextChangeAt = Time.time + INTERVAL;
    }

    private void SetVisible(bool visible)
    {
        // Icon and button are switched off as components and only the badge as an object, so
        // hiding never disables this component, which must keep listening.
        if (icon.Exists()) icon.enabled = visible;
        if (badge.Exists()) badge.SetActive(visible);
        if (button.Exists()) button.enabled = visible;
    }

    private void OnClick()
    {
        if (current is not null) StoreLinks.OpenDetails(current.commonGamePackageId);
    }
}
