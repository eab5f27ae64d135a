using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Play;

/// <summary>
/// A footer button that spends one of the player's stored boosters on its effect; with no stock it
/// opens the shop instead.
/// </summary>
public sealed class FooterBooster : Component
{
    public const int RAIN_BOMB = 0;
    public const int BOMB = 1;
    public const int MULTI_COLOR = 2;
    public const int PAINT = 3;
    public const int BACKWARD = 4;
    public const string BUY_EVENT = "Event_Buy_Booster" + "_MainGame";

    /// <summary>Where the custom backend event goes; the backend manager binds it, and without it nothing is sent.</summary>
    public static Action<string>? customEvent
    {
        // The world's: its backend client reports the event.
        get => ServiceTable.Root.Get<BuyEvent>()?.Report;
        set => ServiceTable.Root.Set(value is null ? null : new BuyEvent(value));
    }

    private sealed record BuyEvent(Action<string> Report);

    public int boosterID;
    public BoosterNumber boosterNumber = new();
    public Text? label;

    protected override void Awake()
    {
        if (GetComponent<Button>() is var button && button.Exists()) button.onClick.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        boosterNumber.OnEnable();
        ShowStock();
    }

    protected override void OnDisable() => boosterNumber.OnDisable();

    protected override void OnDestroy() => boosterNumber.OnDisable();

    protected override void Update() => ShowStock();

    private void ShowStock()
    {
        if (label.Exists()) label.text = boosterNumber.Text;
    }

    public void OnClick()
    {
        var main = MainController.instance;
        if (main.Exists() && main.status == MainController.Status.Completed) return;
        if (Tarrow.Utils.GetBoosterNumber(boosterNumber.boosterID) < 1)
        {
            OpenShop();
            return;
        }
        if (boosterID is < RAIN_BOMB or > BACKWARD) return;
        if (CanUse(boosterID))
        {
            Tarrow.Utils.ChangeBoosterNumber(boosterNumber.boosterID, -1);
            Use(boosterID);
        }
        customEvent?.Invoke(BUY_EVENT);
    }

    /// <summary>
    /// Nothing is started while a shot, join, pull-back or backward run is going on, and no ball
    /// booster while the cannon holds a booster ball.
    /// </summary>
    public static bool CanUse(int id)
    {
        if (!GameState.IsNormal()) return false;
        var current = BallShooter.instance.Exists() ? BallShooter.instance.slots[0].sphere : null;
        // A booster ball in the cannon is fired before another booster may take its place: painting
        // over a bomb would throw the bomb away and spend both.
        var plain = current.Exists() && current.type <= Sphere.Type.Sphere5;
        return id switch
        {
            RAIN_BOMB => MonoUtils.instance.Exists() && MonoUtils.instance.numDroppingBomb == 0,
            BOMB or MULTI_COLOR or PAINT => plain,
            BACKWARD => true,
            _ => false,
        };
    }

    private static void Use(int id)
    {
        var shooter = BallShooter.instance;
        var registry = MonoUtils.instance;
        switch (id)
        {
            case RAIN_BOMB:
                if (registry.Exists()) registry.StartCoroutine(registry.RainBomb());
                break;
            case BOMB:
                shooter!.CreateBomb();
                break;
            case MULTI_COLOR:
                shooter!.CreateMultiColors();
                break;
            case PAINT:
                shooter!.CreateColor();
                break;
            case BACKWARD:
                SphereController.Backward();
                break;
        }
    }

    // A level builds its dialog layer the first time it needs one; the shop must not wait for a pause.
    private static void OpenShop()
    {
        LevelDialogs.EnsureDialogLayer();
        ShopDialog.Open();
    }

    /// <summary>Captions (terms) and icons of the footer buttons, in id order.</summary>
    public static readonly string[] Captions = { "BOOSTER_RAIN", "BOOSTER_BOMB", "BOOSTER_MULTI", "BOOSTER_PAINT", "BOOSTER_BACK" };

    private static readonly string[] Icons =
        { SpriteNames.RainIcon, SpriteNames.Bomb, SpriteNames.MultiColor, SpriteNames.Paint(3), SpriteNames.ItemBackward };

    /// <summary>
    /// Five buttons along the bottom of the level's overlay, in id order, in the footer band the
    /// levels keep clear: each an icon over its caption, with the stock in a badge on its corner.
    /// </summary>
    public static FooterBooster[] BuildFooter(GameObject canvasObject)
    {
        var result = new FooterBooster[Captions.Length];
        for (var id = 0; id < Captions.Length; id++)
        {
            var r = HudLayout.Booster(id);
            var button = UIFactory.CreateButton(canvasObject, "Booster" + id, SpriteNames.Button, "", 16).Localize(Captions[id]);
            button.rectTransform.Place(Vector2.Zero, r.size, r.position);
            button.GetComponentInChildren<Text>()!.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(r.width, 20), new Vector2(0, -4));
            var icon = UIFactory.CreateImage(button.gameObject, "Icon", Icons[id]);
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(40, 40), new Vector2(0, 5));
            var badge = UIFactory.CreateImage(button.gameObject, "Badge", SpriteNames.Badge);
            badge.raycastTarget = false;
            badge.rectTransform.Place(new Vector2(1, 0), new Vector2(30, 30), new Vector2(8, -8));
            var count = UIFactory.CreateText(badge.gameObject, "Number", "", 19, Color.White);
            count.shadowColor = new Color(0.2f, 0.02f, 0, 0.9f);
            count.raycastTarget = false;
            // The id and the badge are set before the booster wakes, so its first count is its own stock.
            var booster = button.gameObject.AddComponent<FooterBooster>(b =>
            {
                b.boosterID = id;
                b.boosterNumber.boosterID = id;
                b.label = count;
            });
            result[id] = booster;
        }
        return result;
    }
}
