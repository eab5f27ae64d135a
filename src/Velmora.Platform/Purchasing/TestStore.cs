using System.Globalization;
using System.Text.Json;
using Velmora.Platform.Stores;

namespace Velmora.Platform.Purchasing;

/// <summary>
/// The desktop's stand-in for a real store: it charges nothing, asks the player to confirm
/// every purchase on screen, and keeps its books in a ledger file in the data folder. Like a
/// real store it holds a purchase pending until the game reports it granted, and delivers every
/// pending purchase again at the next start; the ledger is written atomically before a
/// purchase is delivered, so a crash anywhere after the player's "Buy" loses nothing.
/// Main thread only.
/// </summary>
public sealed class TestStore : IPurchaseService, IStoreController, IExtensionProvider
{
    public const string StoreName = "DesktopTestStore";
    public const string LedgerFileName = "store-ledger.json";
    internal const string FormatName = "velmora-test-store";
    internal const int FormatVersion = 1;

    private readonly Dictionary<string, (string title, string price)> _listing;
    private readonly List<Entry> _books = new();
    private List<Product> _products = new();
    private IStoreListener? _listener;
    private bool _asking;

    /// <param name="dataFolder">Where the ledger lives.</param>
    /// <param name="listing">Title and shown price per product id; products not listed show their id and no price.</param>
    public TestStore(string dataFolder, IReadOnlyDictionary<string, (string title, string price)>? listing = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        LedgerPath = Path.Combine(dataFolder, LedgerFileName);
        _listing = listing is null ? new() : new(listing);
    }

    public string LedgerPath { get; }

    /// <summary>
    /// Asks the player to confirm a purchase and answers true for "Buy". The game puts its
    /// on-screen confirmation here; with none set every purchase is declined.
    /// </summary>
    public Action<Product, Action<bool>>? confirm { get; set; }

    public IReadOnlyList<Product> products => _products;

    /// <summary>Every transaction the store has charged for, in order, and whether the game has granted it.</summary>
    public IReadOnlyList<(string transactionId, string productId, bool complete)> Books =>
        _books.Select(e => (e.transactionId, e.productId, e.complete)).ToList();

    /// <summary>The books as the ledger file holds them now, without starting the store.</summary>
    public IReadOnlyList<(string transactionId, string productId, bool complete)> BooksOnDisk()
    {
        if (!LoadLedger()) throw new InvalidDataException($"The ledger {LedgerPath} is unreadable.");
        return Books;
    }

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(definitions);
        _listener = listener;
        _products = definitions.Select(d =>
        {
            var specific = d.StoreSpecificId(StoreName);
            var (title, price) = _listing.TryGetValue(d.id, out var l) ? l : (d.id, "");
            return new Product(d, specific, title, price, availableToPurchase: true);
        }).ToList();
        if (!LoadLedger())
        {
            listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        listener.OnInitialized(this, this);
        foreach (var entry in _books.Where(e => !e.complete).ToList())
        {
            if (WithID(entry.productId) is { } product)
            {
                Log.Info($"Test store: delivering pending purchase {entry.transactionId} of '{entry.productId}' again.");
                Deliver(entry, product);
            }
            else Log.Warning($"Test store: pending purchase {entry.transactionId} is of '{entry.productId}', which the game no longer registers; kept.");
        }
    }

    public Product? WithID(string productId) => _products.FirstOrDefault(p => p.definition.id == productId);

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialized.");
        if (WithID(product.definition.id) is not { availableToPurchase: true } known)
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (_asking)
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (confirm is null)
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            return;
        }
        _asking = true;
        var answered = false;
        confirm(known, buy =>
        {
            // One answer per question, however the confirmation reports it.
            if (answered) return;
            answered = true;
            _asking = false;
            if (!buy)
            {
                listener.OnPurchaseFailed(known, PurchaseFailureReason.UserCancelled);
                return;
            }
            var entry = new Entry("tx-" + Guid.NewGuid().ToString("N"), known.definition.id, complete: false);
            _books.Add(entry);
            // Charged only once it is on disk: a purchase the ledger does not hold was never made.
            if (!SaveLedger())
            {
                _books.Remove(entry);
                listener.OnPurchaseFailed(known, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }
            Deliver(entry, known);
        });
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var entry = _books.FirstOrDefault(e => !e.complete && e.transactionId == product.transactionID);
        if (entry is not null) Complete(entry);
    }

    private void Deliver(Entry entry, Product product)
    {
        PurchaseProcessingResult result;
        try
        {
            result = _listener!.ProcessPurchase(new PurchaseEventArgs(product.WithTransaction(entry.transactionId)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlayerPrefsException or InvalidOperationException)
        {
            // Not granted: it stays pending and comes again at the next start.
            Log.Error($"Test store: granting {entry.transactionId} failed ({e.Message}); it stays pending.");
            return;
        }
        if (result == PurchaseProcessingResult.Complete) Complete(entry);
    }

    private void Complete(Entry entry)
    {
        entry.complete = true;
        // If this write is lost the purchase comes again, and the game knows it granted it.
        SaveLedger();
    }

    // ---- the ledger file -------------------------------------------------------------------

    private bool LoadLedger()
    {
        _books.Clear();
        AtomicFile.RemoveUnfinished(LedgerPath);
        var read = SafeFile.Read(LedgerPath, SafeFile.SmallListBytes);
        if (!read.Exists) return true;
        try
        {
            if (read.Bytes is not { Length: > 0 } bytes) throw new FormatException(read.Problem ?? "it is empty");
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.GetString() != FormatName
                || !root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion
                || !root.TryGetProperty("transactions", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("not a test store ledger");
            foreach (var t in list.EnumerateArray())
            {
                var id = t.GetProperty("id").GetString();
                var product = t.GetProperty("product").GetString();
                var state = t.GetProperty("state").GetString();
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(product) || state is not ("pending" or "complete"))
                    throw new FormatException("a transaction without id, product or state");
                _books.Add(new Entry(id, product, state == "complete"));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException
                                      or IOException or UnauthorizedAccessException)
        {
            // Never guessed at and never overwritten: it may hold paid purchases someone has to look at.
            _books.Clear();
            Log.Error($"Test store ledger {LedgerPath} is unreadable ({e.Message}); purchases are off until it is repaired or removed.");
            return false;
        }
    }

    private bool SaveLedger()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("note", "Desktop test store: no money is ever charged.");
            w.WriteStartArray("transactions");
            foreach (var e in _books)
            {
                w.WriteStartObject();
                w.WriteString("id", e.transactionId);
                w.WriteString("product", e.productId);
                w.WriteString("state", e.complete ? "complete" : "pending");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return AtomicFile.Write(LedgerPath, buffer.ToArray());
    }

    private sealed class Entry(string transactionId, string productId, bool complete)
    {
        public string transactionId { get; } = transactionId;
        public string productId { get; } = productId;
        public bool complete { get; set; } = complete;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"TestStore({LedgerPath}, {_books.Count} transactions)");
}
