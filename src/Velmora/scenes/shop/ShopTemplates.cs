/*
 * Builds two dialogs as object trees in code and returns each with its fields filled in, ready for
 * the dialog classes to use. The shop starts from a shared shell, gains its tabs and pages, and
 * then has one page filled with booster cards and the other with coin packs. Page filling needs
 * the page array set first. Cards share one layout, with their parts at fixed distances from the
 * card's top or bottom edge. Clicks carry an index back into ShopDialog, so the order of the
 * arrays here decides what a button buys or shows.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Localization;

namespace Velmora.Scenes;

/// <summary>The shop and the store confirmation templates, built in code.</summary>
public static class ShopTemplates
{
    public static readonly Vector2 PanelSize = new(1120, 620);
    /// <summary>
    /// Five cards with their gaps take 5 * 196 + 4 * 14 = 1036, which fits the panel's 1120 with 42
    /// to spare at each side.
    /// </summary>
    private static readonly Vector2 CardSize = new(196, 372);
    private const float CardGap = 14;
    private const float PageTop = 170;

    public static ShopDialog BuildShop()
    {
        var dialog = DialogTemplates.Shell<ShopDialog>("ShopDialog", PanelSize, out var panel);
        dialog.title!.Localize(ShopTexts.Title);
        dialog.message!.gameObject.SetActive(false);

        var balance = UIFactory.CreateImage(panel, "Balance", SpriteNames.Toast);
        // Decoration takes no raycasts, so it cannot catch a click meant for a control beneath it.
        balance.raycastTarget = false;
        balance.rectTransform.Place(Vector2.Zero, new Vector2(190, 58), new Vector2(40, 34));
        var coin = UIFactory.CreateImage(balance.gameObject, "Icon", SpriteNames.CoinIcon);
        coin.raycastTarget = false;
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(6, 0));
        var value = UIFactory.CreateText(balance.gameObject, "Value", "", 28, Palette.Cream);
        value.rectTransform.Stretch(56, 0, 10, 0);
        value.shadowColor = Palette.Shadow;
        value.gameObject.AddComponent<CoinLabel>().text = value;

        var close = UIFactory.CreateButton(panel, "CloseButton", SpriteNames.ButtonRed, "X", 30, Palette.Label);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-30, 30));
        dialog.closeButton = close;
        EventTriggerListener.OnClickAddPersistent(close, dialog, static d => d.OnCloseButton(), true);

        // The order must match ShopDialog.BOOSTER_TAB (0) and COIN_TAB (1), because the loop index
        // is what a tab click hands to SelectTab.
        string[] tabs = { ShopTexts.BoostersTab, ShopTexts.CoinsTab };
        dialog.tabButtons = new Button?[tabs.Length];
        dialog.tabPages = new GameObject?[tabs.Length];
        for (var t = 0; t < tabs.Length; t++)
        {
            var tab = UIFactory.CreateButton(panel, "Tab" + t, t == 0 ? SpriteNames.Button : SpriteNames.TabIdle, "", 28,
                Palette.Label).Localize(tabs[t]);
            // The offsets are -122 and 122, which leaves 14 between buttons 230 wide. The 0.5
            // centres exactly two tabs; a third would push the row off centre.
            tab.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(230, 60), new Vector2((t - 0.5f) * 244, 96));
            tab.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
            dialog.tabButtons[t] = tab;
            EventTriggerListener.OnClickAddPersistent(tab, dialog, t, static (d, index) => d.SelectTab(index), true);
            var page = UIFactory.CreateRect(panel, t == 0 ? "BoosterPage" : "CoinPage");
            // The starting state agrees with currentTab, which is 0 until SelectTab runs, and with
            // the sprites chosen above.
            page.gameObject.SetActive(t == 0);
            dialog.tabPages[t] = page.gameObject;
        }

        BuildBoosterPage(dialog, dialog.tabPages[0]!);
        BuildCoinPage(dialog, dialog.tabPages[1]!);
        return dialog;
    }

    private static void BuildBoosterPage(ShopDialog dialog, GameObject page)
    {
        // The names set the number of cards, and BoosterHints is read by the same id, so it needs
        // at least as many entries. An id beyond BOOSTER_NUMBERS would get no amount text, and its
        // click would return without buying.
        var count = ShopTexts.BoosterNames.Length;
        dialog.boosterButtons = new Button?[count];
        dialog.boosterAmounts = new Text?[count];
        dialog.boosterPrices = new Text?[count];
        for (var id = 0; id < count; id++)
        {
            var card = Card(page, "Booster" + id, id, count);
            Icon(card, SpriteNames.BoosterIcon(id), 116);
            CardText(card, "Name", "", 25, Palette.Gold, 146, 34).Localize(ShopTexts.BoosterNames[id]);
            var hint = CardText(card, "Hint", "", 19, Palette.Cream.WithAlpha(0.85f), 180, 52).Localize(ShopTexts.BoosterHints[id]);
            hint.wrap = true;
            // Stays empty here; ShopDialog.Start writes the amount, and likewise the price, from
            // the dialog's own numbers.
            dialog.boosterAmounts[id] = CardText(card, "Amount", "", 38, Palette.Label, 236, 48);
            var buy = UIFactory.CreateButton(card, "Buy", SpriteNames.ButtonGreen, "", 30, Palette.Label);
            buy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(156, 62), new Vector2(0, -20));
            var icon = UIFactory.CreateImage(buy.gameObject, "Coin", SpriteNames.CoinIcon);
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(38, 38), new Vector2(-28, -2));
            // The button's own label becomes the price, moved right of centre to make room for the
            // coin on the left.
            var price = buy.GetComponentInChildren<Text>()!;
            price.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 50), new Vector2(22, -2));
            price.shadowColor = Palette.Shadow;
            dialog.boosterButtons[id] = buy;
            EventTriggerListener.OnClickAddPersistent(buy, dialog, id, static (d, booster) => d.OnBuyBoosterClick(booster), true);
            dialog.boosterPrices[id] = price;
        }
    }

    private static void BuildCoinPage(ShopDialog dialog, GameObject page)
    {
        var items = PurchaseCatalogue.Items();
        // Holds catalogue indexes, not card positions. With four items and index 1 left out it is
        // 0, 2, 3, so the second card sells item 2.
        var packs = Enumerable.Range(0, items.Length).Where(i => i != PurchaseCatalogue.LUCK_DRAW_INDEX).ToArray();
        dialog.packButtons = new Button?[packs.Length];
        for (var k = 0; k < packs.Length; k++)
        {
            var item = items[packs[k]];
            var card = Card(page, "Pack" + k, k, packs.Length);
            // Bigger packs show a bigger heap: one to five coins.
            var heap = UIFactory.CreateRect(card, "Heap");
            heap.Place(new Vector2(0.5f, 0), new Vector2(170, 130), new Vector2(0, 16));
            for (var c = 0; c <= k; c++)
            {
                // Centres the k + 1 coins: for k = 2 they sit at -26, 0 and 26.
                var x = (c - k / 2f) * 26;
                // Odd coins sit 10 higher and each bigger pack 4 higher still: for k = 2 the
                // heights are 32, 22, 32, measured downwards.
                var y = 40 - 10 * (c % 2) - 4 * k;
                var coin = UIFactory.CreateImage(heap.gameObject, "Coin" + c, SpriteNames.CoinIcon);
                coin.raycastTarget = false;
                coin.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(84, 84), new Vector2(x, y));
            }
            CardText(card, "Amount", item.value.ToString("N0", CultureInfo.InvariantCulture), 42, Palette.Gold, 160, 52);
            CardText(card, "Unit", "", 24, Palette.Cream, 206, 32).Localize(ShopTexts.Unit);
            // A product without a listing shows its id as the title and has no text on its buy
            // button.
            var title = PurchaseCatalogue.Listing.TryGetValue(item.productID, out var listed) ? listed : (item.productID, "");
            CardText(card, "Title", "", 18, Palette.Cream.WithAlpha(0.75f), 240, 44).Localize(title.Item1).wrap = true;
            var buy = UIFactory.CreateButton(card, "Buy", SpriteNames.Button, title.Item2, 30, Palette.Label);
            buy.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(156, 62), new Vector2(0, -20));
            buy.GetComponentInChildren<Text>()!.shadowColor = Palette.Shadow;
            dialog.packButtons[k] = buy;
            // Passes the catalogue index; passing k would buy the wrong item for packs after the
            // skipped one.
            EventTriggerListener.OnClickAddPersistent(buy, dialog, packs[k], static (d, index) => d.BuyProduct(index), true);
        }
        var note = UIFactory.CreateText(page, "TestStoreNote", "", 20, Palette.Cream.WithAlpha(0.7f)).Localize(ShopTexts.StoreTitle);
        // Starts at 170 + 372 + 8 = 550, just under the cards.
        note.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 30), new Vector2(0, PageTop + CardSize.Y + 8));
    }

    /// <summary>Card <paramref name="k"/> of <paramref name="count"/>, in a centred row.</summary>
    private static GameObject Card(GameObject page, string name, int k, int count)
    {
        var card = UIFactory.CreateImage(page, name, SpriteNames.ShopCard);
        card.raycastTarget = false;
        // Cards are 210 apart around the middle: five sit at -420, -210, 0, 210 and 420, four at
        // -315, -105, 105 and 315.
        var x = (k - (count - 1) / 2f) * (CardSize.X + CardGap);
        card.rectTransform.Place(new Vector2(0.5f, 0), CardSize, new Vector2(x, PageTop));
        return card.gameObject;
    }

    private static void Icon(GameObject card, string sprite, float size)
    {
        var icon = UIFactory.CreateImage(card, "Icon", sprite);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(size, size), new Vector2(0, 22));
    }

    /// <summary>
    /// Text runs 10 short of the card at each side, and y counts down from the card's top.
    /// </summary>
    private static Text CardText(GameObject card, string name, string text, float size, Color color, float y, float height)
    {
        var t = UIFactory.CreateText(card, name, text, size, color);
        t.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(CardSize.X - 20, height), new Vector2(0, y));
        t.shadowColor = Palette.Shadow.WithAlpha(0.6f);
        return t;
    }

    /// <summary>
    /// Only the layout is made here; StoreConfirmDialog.Prepare fills in the product and price and
    /// sets what the two buttons do for each purchase.
    /// </summary>
    public static StoreConfirmDialog BuildStoreConfirm()
    {
        var dialog = DialogTemplates.BuildYesNo<StoreConfirmDialog>("StoreConfirmDialog", ShopTexts.StoreTitle, "", ShopTexts.StoreBuy,
            ShopTexts.StoreCancel);
        // Found by name, so renaming that child in the yes/no template would make this fail on
        // null.
        var panel = dialog.transform.Find("Panel")!.gameObject;
        dialog.title!.fontSize = 32;
        // The two labels below stand in for the single message, the price starting 8 under the
        // product name.
        dialog.message!.gameObject.SetActive(false);
        dialog.productName = UIFactory.CreateText(panel, "Product", "", 32, Palette.Label);
        dialog.productName.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 44), new Vector2(0, 120));
        dialog.productName.shadowColor = Palette.Shadow;
        dialog.price = UIFactory.CreateText(panel, "Price", "", 28, Palette.Gold);
        dialog.price.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 40), new Vector2(0, 172));
        dialog.price.shadowColor = Palette.Shadow;
        return dialog;
    }
}
