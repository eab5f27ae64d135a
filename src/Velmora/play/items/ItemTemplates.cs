using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>The pick-up and rain-bomb templates of the level scene, made in code.</summary>
public static class ItemTemplates
{
    public const float ITEM_SIZE = 0.6f;
    public const float ITEM_RADIUS = 0.3f;

    /// <summary>
    /// Fills the registry's items and the rain bomb. The coin takes the last, rare slot (it pays
    /// nothing but its flight to the counter); the rain of bombs stays a booster.
    /// </summary>
    public static void Fill(MonoUtils m)
    {
        m.items = new[]
        {
            Make<ItemPause>("ItemPause", SpriteNames.ItemPause, null),
            Make<ItemBackward>("ItemBackward", SpriteNames.ItemBackward, null),
            Make<ItemBomb>("ItemBomb", SpriteNames.Bomb, null),
            Make<ItemColor>("ItemColor", SpriteNames.Paint(0), null),
            Make<ItemMultiColor>("ItemMultiColor", SpriteNames.MultiColor, null),
            Make<ItemCoin>("ItemCoin", SpriteNames.CoinIcon, null),
        };
        m.rainBomb = RainBombTemplate();
    }

    /// <summary>The rain-of-bombs pick-up; it has no slot in the drops, but its template is kept for scene data.</summary>
    public static GameObject RainBombItem() => Make<ItemRainBomb>("ItemRainBomb", SpriteNames.Bomb, "x6");

    /// <summary>A glowing token with an icon (a sprite, a short text, or both).</summary>
    public static GameObject Make<T>(string name, string? icon, string? label) where T : Item, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = "Item";
        var glow = go.AddComponent<SpriteRenderer>();
        glow.sprite = SpriteNames.Glow;
        glow.size = new Vector2(ITEM_SIZE * 1.6f, ITEM_SIZE * 1.6f);
        glow.sortingOrder = 20;
        if (icon is not null)
        {
            var child = GameObject.CreateChild(go, name + "Icon");
            var sr = child.AddComponent<SpriteRenderer>();
            sr.sprite = icon;
            sr.size = new Vector2(ITEM_SIZE, ITEM_SIZE);
            sr.sortingOrder = 21;
        }
        if (label is not null)
        {
            var child = GameObject.CreateChild(go, name + "Label");
            var text = child.AddComponent<TextRenderer>();
            text.text = label;
            text.fontSize = 0.3f;
            text.sortingOrder = 22;
        }
        go.AddComponent<CircleCollider>().radius = ITEM_RADIUS;
        go.AddComponent<T>();
        return go;
    }

    private static GameObject RainBombTemplate()
    {
        var go = GameObject.CreateTemplate("RainBomb");
        go.tag = "RainBomb";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Bomb;
        sr.size = new Vector2(LevelTemplates.MARBLE_SIZE, LevelTemplates.MARBLE_SIZE);
        sr.sortingOrder = 25;
        go.AddComponent<CircleCollider>().radius = Chain.Sphere.RADIUS;
        go.AddComponent<RainBombBall>();
        return go;
    }
}
