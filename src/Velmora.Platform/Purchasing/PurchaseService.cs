namespace Velmora.Platform.Purchasing;

/// <summary>How a product is consumed.</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>Why the service could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,
    Unknown,
}

/// <summary>What the game answers to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Granted: the store may forget it.</summary>
    Complete,
    /// <summary>Not yet granted: the store keeps it and delivers it again at the next start.</summary>
    Pending,
}

/// <summary>A product the game registers: its id, its type, and optional ids per store.</summary>
public sealed record ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string>? storeSpecificIds = null)
{
    public string StoreSpecificId(string store) =>
        storeSpecificIds is not null && storeSpecificIds.TryGetValue(store, out var specific) ? specific : id;
}

/// <summary>A product as the store lists it.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, string storeSpecificId, string title, string price, bool availableToPurchase)
    {
        this.definition = definition;
        this.storeSpecificId = storeSpecificId;
        this.title = title;
        this.price = price;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }
    public string storeSpecificId { get; }
    public string title { get; }
    /// <summary>The price as the store shows it.</summary>
    public string price { get; }
    public bool availableToPurchase { get; }
    /// <summary>Set on a delivered purchase: the store's id of that one transaction.</summary>
    public string? transactionID { get; init; }

    internal Product WithTransaction(string id) => new(definition, storeSpecificId, title, price, availableToPurchase) { transactionID = id };
}

/// <summary>One delivered purchase.</summary>
public sealed record PurchaseEventArgs(Product purchasedProduct);

/// <summary>The store once it is up: the catalogue and the calls the game makes.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> products { get; }

    /// <summary>The product with this id, or null.</summary>
    Product? WithID(string productId);

    /// <summary>Starts a purchase; the answer comes to the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Reports a purchase the game answered <see cref="PurchaseProcessingResult.Pending"/> for as granted now.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>Store-specific extras; the desktop store has none.</summary>
public interface IExtensionProvider
{
}

/// <summary>Who hears from the store. Every call comes on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason error);

    /// <summary>A paid purchase to grant. It may come again (after a crash) until it is answered Complete.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}

/// <summary>An in-app purchase service.</summary>
public interface IPurchaseService
{
    /// <summary>Registers the products and starts the service; the listener hears the outcome.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}
