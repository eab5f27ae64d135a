using System.Collections;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The economy's screens, reachable straight from the command line for a look: the shop on
/// either tab, the test store's confirmation, the lucky draw spinning.
/// </summary>
public static class EconomyDemo
{
    public static readonly string[] Variants = { "shop", "shop-coins", "store", "wheel", "wheel-little" };

    public static bool Handles(string? variant) => variant is not null && Variants.Contains(variant);

    public static void Build(World world, string variant)
    {
        World.Current = world;
        MapScene.Build(world);
        var once = LoadingScene.StartupObject();
        // Only what was asked for: the map's own first-visit lucky draw stays shut.
        once.firstShowLuck = true;
        new GameObject("EconomyDemo").AddComponent<Script>().variant = variant;
    }

    private sealed class Script : Component
    {
        public string variant = "";

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            // The purchaser and the start-up object start on the first frame.
            yield return null;
            yield return null;
            switch (variant)
            {
                case "shop":
                    ShopDialog.Open();
                    break;
                case "shop-coins":
                case "store":
                    ShopDialog.Open();
                    if (DialogController.instance.Exists() && DialogController.instance.current is ShopDialog shop && shop.Exists())
                        shop.SelectTab(ShopDialog.COIN_TAB);
                    if (variant == "store")
                    {
                        yield return new WaitForSeconds(0.4f);
                        if (Purchaser.instance.Exists()) Purchaser.instance.BuyProduct(1);
                    }
                    break;
                case "wheel":
                case "wheel-little":
                    LuckyDraw.LuckDrawPlane.OpenForDemo(variant == "wheel-little");
                    break;
            }
        }
    }
}
