using Velmora.Platform;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.Scenes;

/// <summary>One product the game sells for real money.</summary>
public sealed class IAPItem
{
    public string productID = "";
    public ProductType productType = ProductType.Consumable;
    /// <summary>Coins granted.</summary>
    public int value;
}

/// <summary>
/// The game's side of the purchase service: registers the coin packs and the little-spend spin,
/// starts purchases and grants what the store delivers, each transaction exactly once.
/// Lives on the persistent holder.
/// </summary>
public class Purchaser : Component, IStoreListener
{
    public static Purchaser? instance
    {
        get => ServiceTable.Root.Get<Purchaser>();
        set => ServiceTable.Root.Set(value);
    }

    // Known once the service is up; kept for the run (the host's scope), as the service is.
    private sealed class Service
    {
        public IStoreController? StoreController;
        public IExtensionProvider? StoreExtensionProvider;
        public Func<IPurchaseService> Create = DesktopTestStore;
    }

    private static Service Run => ServiceTable.Host.GetOrAdd(static () => new Service());

    private static IStoreController? m_StoreController
    {
        get => Run.StoreController;
        set => Run.StoreController = value;
    }

    private static IExtensionProvider? m_StoreExtensionProvider
    {
        get => Run.StoreExtensionProvider;
        set => Run.StoreExtensionProvider = value;
    }

    /// <summary>Makes the purchase service; the desktop test store unless something else is set.</summary>
    public static Func<IPurchaseService> createService
    {
        get => Run.Create;
        set => Run.Create = value;
    }

    public IAPItem[] iapItems = Array.Empty<IAPItem>();
    public string LittleSpentLuckDrawProductID = PurchaseCatalogue.LUCK_DRAW;

    public static IStoreController? StoreController => m_StoreController;

    public static TestStore DesktopTestStore() =>
        new(AppPaths.PersistentDataPath, PurchaseCatalogue.Listing) { confirm = StoreConfirmDialog.Ask };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (!IsInitialized()) InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        var products = iapItems.Select(i => new ProductDefinition(i.productID, i.productType)).ToList();
        createService().Initialize(this, products);
    }

    public static bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    public void BuyProduct(int index)
    {
        if (index < 0 || index >= iapItems.Length)
        {
            Log.Warning($"BuyProduct: there is no product at index {index}.");
            return;
        }
        BuyProductID(iapItems[index].productID);
    }

    public void BuyProductID(string productId)
    {
        // A watched replay's clicks are the recording's: they buy nothing for the watcher.
        if (Replay.Replays.Watching)
        {
            Log.Info($"BuyProductID: '{productId}' not bought; a replay is being watched.");
            return;
        }
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            ShopDialog.ShowToast(ShopTexts.Localized("CHECK_CONNECTION"), 1.5f);
            return;
        }
        var product = m_StoreController!.WithID(productId);
        if (product is { availableToPurchase: true })
        {
            Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.definition.id));
            m_StoreController.InitiatePurchase(product);
        }
        else Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason error) =>
        Log.Info("OnInitializeFailed InitializationFailureReason:" + error);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args.purchasedProduct;
        var id = product.definition.id;
        IAPItem? item = null;
        // The last match counts.
        foreach (var candidate in iapItems)
            if (string.Equals(candidate.productID, id, StringComparison.Ordinal)) item = candidate;
        if (item is null) return PurchaseProcessingResult.Complete;
        Log.Info(string.Format("ProcessPurchase: PASS. Product: '{0}'", id));
        if (item.productType != ProductType.Consumable) return PurchaseProcessingResult.Complete;

        // Delivered again after a crash that came between our save and the store hearing "complete".
        var transaction = product.transactionID;
        if (transaction is not null && PurchaseGrants.IsGranted(transaction)) return PurchaseProcessingResult.Complete;

        if (id != LittleSpentLuckDrawProductID)
        {
            // The transaction id and the paid flag go into the very save that stores the coins.
            // The cloud save's version goes into that save too, and its upload waits for it.
            bool saved;
            using (var batch = Prefs.Batch())
            {
                if (transaction is not null) PurchaseGrants.Stage(transaction);
                ArchiveData.GetInstance().SetIsCostMoney(1);
                CurrencyController.CreditBalance(item.value);
                LevelCompletion.UploadCloudSave?.Invoke();
                saved = batch.Commit();
            }
            if (!saved) return PurchaseProcessingResult.Pending;
            ShopDialog.ShowToast(ShopTexts.Localized("PURCHASE_SUCCESSFUL"), 1.5f);
        }
        else
        {
            // The spin is owed in the same save as the transaction, until its prize is credited.
            if (transaction is not null) PurchaseGrants.Stage(transaction);
            PurchaseGrants.StageOwedSpins(1);
            if (!Prefs.Save()) return PurchaseProcessingResult.Pending;
            EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnGooglePlayPurchaseSuccess, id);
        }
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        Log.Info(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.storeSpecificId, failureReason));
        // The player knows they cancelled; anything else is worth telling the wheel that was waiting.
        if (failureReason != PurchaseFailureReason.UserCancelled)
            EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnGooglePlayPurchaseFailed, product.definition.id);
    }

    /// <summary>Forgets the service (a new start of it, for tests and tools).</summary>
    internal static void ResetService()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }
}

/// <summary>What is for sale: the coin packs (index 4 is the little-spend spin) and how the test store lists them.</summary>
public static class PurchaseCatalogue
{
    public const string LUCK_DRAW = "luck_draw";

    /// <summary>The lucky draw buys its spin by this index.</summary>
    public const int LUCK_DRAW_INDEX = 4;

    public static IAPItem[] Items() => new[]
    {
        new IAPItem { productID = "rubies_100", value = 100 },
        new IAPItem { productID = "rubies_550", value = 550 },
        new IAPItem { productID = "rubies_1200", value = 1200 },
        new IAPItem { productID = "rubies_2500", value = 2500 },
        new IAPItem { productID = LUCK_DRAW, value = 0 },
        new IAPItem { productID = "rubies_6500", value = 6500 },
    };

    /// <summary>Title (a term) and shown price per product, as a store page would list them.</summary>
    [Velmora.Platform.NotReset("a fixed table")]
    public static readonly IReadOnlyDictionary<string, (string title, string price)> Listing =
        new Dictionary<string, (string, string)>
        {
            ["rubies_100"] = ("STORE_PACK_100", "$0.99"),
            ["rubies_550"] = ("STORE_PACK_550", "$4.99"),
            ["rubies_1200"] = ("STORE_PACK_1200", "$9.99"),
            ["rubies_2500"] = ("STORE_PACK_2500", "$19.99"),
            [LUCK_DRAW] = ("STORE_LUCK_SPIN", "$0.99"),
            ["rubies_6500"] = ("STORE_PACK_6500", "$49.99"),
        };
}
