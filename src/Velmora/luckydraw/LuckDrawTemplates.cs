/*
 * Builds the lucky-draw dialog's object tree: two tabs, a quit button and two wheels of the same
 * make, one per LuckDrawType. Build calls Tab and Wheel for each, and Wheel lays its parts from
 * back to front, then fills in the LuckDrawResult panel and adds the LuckDrawTypePlane that runs
 * the wheel. Positions are measured from the panel's top centre with y growing downwards. Object
 * names and child order are a contract, since LuckDrawPlane looks its parts up by them.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.LuckyDraw;

/// <summary>The lucky-draw dialog template, built in code: a lit prize wheel on a stand, its controls to the right.</summary>
public static class LuckDrawTemplates
{
    public static readonly Vector2 PanelSize = new(1120, 660);
    /// <summary>The wheel's centre from the panel's top centre, and its size.</summary>
    public static readonly Vector2 WheelCentre = new(-70, 352);
    /// <summary>
    /// Shadow, rim, glow, backdrop and rays are multiples of this diameter and follow a change to
    /// it. The hub, the pointer's size and the controls column are fixed numbers and do not.
    /// </summary>
    public const float WheelSize = 470;
    /// <summary>The rim's sixteen bulbs: how far out from the wheel's centre, and how big.</summary>
    public const float BulbRing = WheelSize * 1.04f / 2 * 0.915f;
    public const float BulbSize = 30;

    /// <summary>Where rim bulb <paramref name="i"/> (0 at the top, clockwise) sits, from the wheel's centre.</summary>
    public static Vector2 RimBulb(int i)
    {
        // Sixteen bulbs make steps of 22.5 degrees. The cosine is negated because y grows
        // downwards: bulb 0 lands at about (0, -223.6), the top, and bulb 4 at (223.6, 0), the
        // right.
        var a = i * MathF.PI / 8;
        return new Vector2(MathF.Sin(a) * BulbRing, -MathF.Cos(a) * BulbRing);
    }
    /// <summary>
    /// The shared horizontal centre of the title, star count, spin button, tips and video offer.
    /// </summary>
    private const float ColumnX = 355;

    public static LuckDrawPlane Build()
    {
        var dialog = DialogTemplates.Shell<LuckDrawPlane>("LuckDrawPlane", PanelSize, out var panel);
        // Shell must have made both a title and a message, as neither is checked for null here.
        dialog.title!.Localize(LuckDrawTexts.DialogTitle);
        dialog.message!.gameObject.SetActive(false);

        // LuckDrawPlane.Awake searches for these exact names; a renamed button would show but not
        // respond.
        Tab(panel, "Button_Daily", LuckDrawTexts.DailyTab, 0);
        Tab(panel, "Button_LittleSpent", LuckDrawTexts.LittleSpentTab, 1);
        var quit = UIFactory.CreateButton(panel, "Button_Quit", SpriteNames.ButtonRed, "X", 30, Palette.Label);
        quit.rectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-30, 30));

        Wheel(panel, "DailyLuckDraw", LuckDrawType.DailyLuckDraw);
        Wheel(panel, "LowerSpentLuckDraw", LuckDrawType.LowerSpentLuckDraw);
        return dialog;
    }

    /// <summary>A tab: a shade over it when it is not selected (first child), its face (second child).</summary>
    private static void Tab(GameObject panel, string name, string label, int k)
    {
        var image = UIFactory.CreateImage(panel, name, SpriteNames.Button);
        // Tabs are 180 wide and 192 apart, which leaves a gap of 12: the first is placed at x 40,
        // the second at 232.
        image.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 62), new Vector2(40 + k * 192, 34));
        // The Button sits on the named object itself, because the lookup by name asks that object
        // for the component and not its children.
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // The shade has to be created before the face: MarkTab takes them as child 0 and child 1.
        var shade = UIFactory.CreateImage(image.gameObject, "Shade", SpriteNames.TabIdle);
        shade.raycastTarget = false;
        var face = UIFactory.CreateRect(image.gameObject, "Face");
        var text = UIFactory.CreateText(face.gameObject, "Label", "", 28, Palette.Label).Localize(label);
        text.shadowColor = Palette.Shadow;
    }

    private static Vector2 AtWheel(Vector2 offset) => WheelCentre + offset;

    /// <summary>
    /// Place is given the top middle of the rectangle, so half the height is taken off the centre.
    /// A centre of (355, 360) with size 270 by 96 is placed at (355, 312).
    /// </summary>
    private static RectTransform Centred(RectTransform rt, Vector2 centre, Vector2 size) =>
        rt.Place(new Vector2(0.5f, 0), size, centre - new Vector2(0, size.Y / 2));

    private static void Wheel(GameObject panel, string name, LuckDrawType type)
    {
        var root = UIFactory.CreateRect(panel, name).gameObject;
        // Both wheels start switched off; the dialog brings up the chosen one when it is enabled.
        root.SetActive(false);
        var daily = type == LuckDrawType.DailyLuckDraw;

        // The stand behind the wheel, and the columns of bulbs either side.
        var stand = UIFactory.CreateImage(root, "DrawMiddle", SpriteNames.WheelStand);
        stand.raycastTarget = false;
        // The stand's centre is 227 below the wheel's, so its top half is tucked behind the disc
        // drawn later.
        Centred(stand.rectTransform, AtWheel(new Vector2(0, WheelSize / 2 - 8)), new Vector2(270, 104));
        for (var side = 0; side < 2; side++)
        {
            var column = UIFactory.CreateRect(root, side == 0 ? "LeftLineLight" : "RightLineLight").gameObject;
            for (var i = 0; i < 6; i++)
            {
                var bulb = UIFactory.CreateImage(column, "Light" + i.ToString(CultureInfo.InvariantCulture) + side, SpriteNames.WheelLightOff);
                bulb.raycastTarget = false;
                // The columns stand 275 to either side of the wheel's centre. Their bulbs run
                // upwards from 190 below it (i = 0) to 190 above it (i = 5).
                var x = (side == 0 ? -1 : 1) * (WheelSize / 2 + 40);
                Centred(bulb.rectTransform, AtWheel(new Vector2(x, 190 - i * 76)), new Vector2(34, 34));
            }
        }

        // The disc: a drop shadow, the turning sectors, the rim with its bulbs, the hub and the pointer.
        var shadow = UIFactory.CreateImage(root, "Shadow", SpriteNames.Shadow, Color.White.WithAlpha(0.7f));
        shadow.raycastTarget = false;
        // Larger than the disc and shifted right and down, so that its edge shows past the rim.
        Centred(shadow.rectTransform, AtWheel(new Vector2(10, 18)), new Vector2(WheelSize * 1.12f, WheelSize * 1.12f));
        // Sectors, glow, rim, bulbs, hub and pointer are created in this order so that each lies
        // over the ones before it.
        var holder = UIFactory.CreateRect(root, "LuckDrawItemParent");
        Centred(holder, WheelCentre, new Vector2(WheelSize, WheelSize));
        var face = holder.gameObject.AddComponent<WheelFace>();
        face.raycastTarget = false;
        var glow = UIFactory.CreateImage(root, "Image_Complete", SpriteNames.WheelHighlight);
        glow.raycastTarget = false;
        Centred(glow.rectTransform, WheelCentre, new Vector2(WheelSize, WheelSize));
        var rim = UIFactory.CreateImage(root, "Rim", SpriteNames.WheelRim);
        rim.raycastTarget = false;
        Centred(rim.rectTransform, WheelCentre, new Vector2(WheelSize * 1.04f, WheelSize * 1.04f));
        for (var group = 0; group < 2; group++)
        {
            // The rim's sixteen bulbs, in two interleaved sets that take turns.
            var set = UIFactory.CreateRect(root, group == 0 ? "LeftPointLight" : "RightPointLight").gameObject;
            // Group 0 takes bulbs 0, 2 to 14 and group 1 takes 1, 3 to 15, so neighbours on the
            // rim belong to different sets.
            for (var i = group; i < 16; i += 2)
            {
                var bulb = UIFactory.CreateImage(set, "Point" + i.ToString("00", CultureInfo.InvariantCulture), SpriteNames.WheelLightOff);
                bulb.raycastTarget = false;
                Centred(bulb.rectTransform, AtWheel(RimBulb(i)), new Vector2(BulbSize, BulbSize));
            }
        }
        var hub = UIFactory.CreateImage(root, "Hub", SpriteNames.WheelHub);
        hub.raycastTarget = false;
        Centred(hub.rectTransform, WheelCentre, new Vector2(96, 96));
        var pointer = UIFactory.CreateImage(root, "Pointer", SpriteNames.WheelPointer);
        pointer.raycastTarget = false;
        // The centre is 229 above the wheel's, which lays the pointer across the top of the rim.
        Centred(pointer.rectTransform, AtWheel(new Vector2(0, -WheelSize / 2 + 6)), new Vector2(64, 80));

        // The column of controls.
        var title = SceneBuild.Label(root, "Image_Title", "", 40,
            Palette.Gold, new Vector2(0.5f, 0), new Vector2(330, 56), new Vector2(ColumnX, 150)).Localize(daily ? LuckDrawTexts.DailyTitle : LuckDrawTexts.LittleSpentTitle);
        title.raycastTarget = false;
        var stars = UIFactory.CreateImage(root, "OwnStars", SpriteNames.Toast);
        stars.raycastTarget = false;
        Centred(stars.rectTransform, new Vector2(ColumnX, 256), new Vector2(170, 58));
        var starIcon = UIFactory.CreateImage(stars.gameObject, "Icon", SpriteNames.Star);
        starIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(8, 0));
        var own = UIFactory.CreateText(stars.gameObject, "_ownStars", "0", 30, Palette.Cream);
        // The left inset of 58 clears the star icon, which ends at 8 + 46 = 54.
        own.rectTransform.Stretch(58, 0, 10, 0);
        own.shadowColor = Palette.Shadow;
        // The paid wheel gets the star count too, only hidden, so both wheels have the same
        // objects under the same names.
        stars.gameObject.SetActive(daily);

        var spin = UIFactory.CreateImage(root, "Button_LuckDraw", SpriteNames.ButtonGreen);
        Centred(spin.rectTransform, new Vector2(ColumnX, 360), new Vector2(270, 96));
        var spinButton = spin.gameObject.AddComponent<Button>();
        spinButton.targetGraphic = spin;
        // With no listing for the product the price is an empty text, and the dialog still builds.
        var price = PurchaseCatalogue.Listing.TryGetValue(PurchaseCatalogue.LUCK_DRAW, out var listed) ? listed.price : "";
        var spinText = UIFactory.CreateText(spin.gameObject, "_spinText", "", 36, Palette.Label);
        if (daily) spinText.Localize(LuckDrawTexts.FreeSpin);
        else spinText.Localize(LuckDrawTexts.PaidSpin, price);
        spinText.shadowColor = Palette.Shadow;
        var forStars = UIFactory.CreateRect(spin.gameObject, "_spinForStar").gameObject;
        var starText = UIFactory.CreateText(forStars, "Label", "", 36, Palette.Label).Localize(LuckDrawTexts.StarSpin);
        starText.rectTransform.Stretch(0, 0, 46, 0);
        starText.shadowColor = Palette.Shadow;
        var starMark = UIFactory.CreateImage(forStars, "Star", SpriteNames.Star);
        starMark.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-34, 0));
        // This label shares the button with _spinText, so it starts hidden to keep the two from
        // overlapping.
        forStars.SetActive(false);
        SceneBuild.Breathe(spin.gameObject, 0.04f, 1.1f);

        // Made after the wheel's parts, so the prize display inside it covers them.
        var resultRoot = UIFactory.CreateRect(root, "LuckDrawResult").gameObject;
        var result = resultRoot.AddComponent<LuckDrawResult>();
        var tips = UIFactory.CreateText(resultRoot, "Tips", "", 24, Palette.Cream);
        tips.wrap = true;
        tips.shadowColor = Palette.Shadow.WithAlpha(0.6f);
        Centred(tips.rectTransform, new Vector2(ColumnX, 478), new Vector2(300, 90));
        var video = UIFactory.CreateButton(resultRoot, "Button_WatchVideo", SpriteNames.Button, "", 22, Palette.Label).Localize(LuckDrawTexts.WatchVideo);
        // The same centre as the tips: LuckDrawResult.OnEnabled shows one or the other.
        Centred(video.rectTransform, new Vector2(ColumnX, 478), new Vector2(290, 70));
        // Relies on CreateButton making a Text child even for an empty label.
        video.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;

        var display = UIFactory.CreateRect(resultRoot, "PrizeDisplay").gameObject;
        var back = UIFactory.CreateImage(display, "Background", SpriteNames.PrizeBackdrop);
        // At 564 across, the backdrop covers the disc (470) and the rim (about 489).
        Centred(back.rectTransform, WheelCentre, new Vector2(WheelSize * 1.2f, WheelSize * 1.2f));
        var raysObject = UIFactory.CreateRect(display, "Light");
        Centred(raysObject, WheelCentre, new Vector2(WheelSize * 1.1f, WheelSize * 1.1f));
        // A TurningImage and not a plain image, because LuckDrawResult.Init turns the rays through
        // its angle.
        var rays = raysObject.gameObject.AddComponent<TurningImage>();
        rays.sprite = SpriteNames.PrizeRays;
        rays.raycastTarget = false;
        // The coin is only a starting picture; LuckDrawResult.Init sets the icon of the prize won.
        var icon = UIFactory.CreateImage(display, "Icon", SpriteNames.CoinIcon);
        icon.raycastTarget = false;
        Centred(icon.rectTransform, WheelCentre, new Vector2(190, 190));
        // Label is given a top edge, so half the height (35 here, 30 for the amount) is taken off.
        // The centres come out 175 above and 140 below the wheel's, clear of the icon, which
        // reaches 95 each way.
        var congratulation = SceneBuild.Label(display, "Congratulation", "", 52, Palette.Gold,
            new Vector2(0.5f, 0), new Vector2(560, 70), AtWheel(new Vector2(0, -175 - 35))).Localize(LuckDrawTexts.Congratulation);
        var amount = SceneBuild.Label(display, "Amount", "", 44, Palette.Label, new Vector2(0.5f, 0), new Vector2(560, 60),
            AtWheel(new Vector2(0, 140 - 30)));
        // LuckDrawResult.Init hides this button for each prize, and its timer calls the same
        // handler as a click would.
        var receive = UIFactory.CreateButton(display, "Button_Recieve", SpriteNames.ButtonGreen, "", 30, Palette.Label).Localize(LuckDrawTexts.Receive);
        Centred(receive.rectTransform, AtWheel(new Vector2(0, 210)), new Vector2(200, 70));
        display.SetActive(false);

        // The two buttons must be set before LuckDrawResult.Awake runs, because it hooks up only
        // those it finds there.
        result.tips = tips;
        result.videoButton = video;
        result.prizeDisplay = display;
        result.background = back;
        result.rotatingLight = rays;
        result.icon = icon;
        result.congratulation = congratulation;
        result.amount = amount;
        result.receiveButton = receive;

        var burstRect = UIFactory.CreateRect(root, "StarParticle");
        // The burst starts 195 above the wheel's centre, just inside the disc and under the
        // pointer.
        Centred(burstRect, AtWheel(new Vector2(0, -WheelSize / 2 + 40)), new Vector2(10, 10));
        var burst = burstRect.gameObject.AddComponent<PrizeBurst>();
        burst.sprites = new[] { SpriteNames.Star, SpriteNames.CoinIcon, SpriteNames.Spark };
        burst.raycastTarget = false;

        // The component belongs on the root, the object LuckDrawPlane finds by name. Its type must
        // agree with that name, since LuckDrawResult reads it to choose the tips and to tell a
        // paid spin from a daily one.
        var plane = root.AddComponent<LuckDrawTypePlane>();
        plane._luckDrawType = type;
    }
}
