/*
 * Follows a purchase from the buy button through the test store and its ledger to the coins,
 * including refusals, failed saves and repeated delivery after a restart. Some tests run the
 * game's Purchaser; others attach ForgetfulListener straight to a store, to leave a purchase
 * pending or make the grant throw. The ledger file links the stores within a test: a second store
 * reads what the first one wrote and delivers again whatever is still pending. The inherited
 * fixture starts the stores and purchasers, steps the frames and collects toasts and balance
 * events.
 */
using Velmora.Platform;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Economy;

public sealed class PurchaseTests : EconomyFixture
{
    /// <summary>
    /// Keeps success and failure events in the order they fire, so an empty list shows that neither
    /// was raised. xUnit builds a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _purchaseEvents = [];

    public PurchaseTests()
    {
        EventDispatcher.GetInstance().AddEventListener<string>(EventStringEnum.OnGooglePlayPurchaseSuccess, id => _purchaseEvents.Add("success " + id));
        EventDispatcher.GetInstance().AddEventListener<string>(EventStringEnum.OnGooglePlayPurchaseFailed, id => _purchaseEvents.Add("failed " + id));
    }

    /// <summary>
    /// One product for each outcome: a pack worth the given value, a lucky draw worth 0, and a
    /// non-consumable whose 99 must not reach the balance.
    /// </summary>
    private static IAPItem[] Catalogue(int value) =>
    [
        new() { productID = "pack", value = value },
        new() { productID = PurchaseCatalogue.LUCK_DRAW, value = 0 },
        new() { productID = "forever", value = 99, productType = ProductType.NonConsumable },
    ];

    [Fact]
    public void ACoinPackCreditsItsValueAndMarksThePlayerAsPaying()
    {
        var purchaser = StartPurchaser(Catalogue(500));
        using var log = new LogCapture();

        var toasts = ToastsWhile(() => purchaser.BuyProductID("pack"));

        // The player starts with 10 coins, so 10 + 500 = 510. The other tests with an untouched
        // balance expect that same 10.
        Assert.Equal(510, CurrencyController.GetBalance());
        Assert.Equal(1, ArchiveData.GetInstance().GetIsCostMoney());
        Assert.Equal(1, CloudUploads);
        Assert.Equal(["Purchase complete: rubies added!"], toasts);
        // The second event carries the amount added, 500, and not the new balance of 510.
        Assert.Equal(["balance changed", "balance increased 500"], Events);
        Assert.Empty(_purchaseEvents);
        Assert.Contains(log.Lines, l => l.Text == "Purchasing product asychronously: 'pack'");
        Assert.Contains(log.Lines, l => l.Text == "ProcessPurchase: PASS. Product: 'pack'");
        Assert.Equal([true], TestStore!.Books.Select(b => b.complete));
    }

    [Fact]
    public void ALuckyDrawSpinOnlyRaisesTheSuccessEvent()
    {
        var purchaser = StartPurchaser(Catalogue(500));
        purchaser.BuyProductID(PurchaseCatalogue.LUCK_DRAW);

        Assert.Equal(10, CurrencyController.GetBalance());
        Assert.Equal(0, ArchiveData.GetInstance().GetIsCostMoney());
        Assert.Equal(0, CloudUploads);
        // The success event with the product's id is the one trace of the spin; balance, paying
        // mark and cloud upload stay as they were.
        Assert.Equal(["success luck_draw"], _purchaseEvents);
    }

    [Fact]
    public void ANonConsumableOrUnknownProductGrantsNothingButCompletes()
    {
        var purchaser = StartPurchaser(Catalogue(500));
        purchaser.BuyProductID("forever");
        var controller = Purchaser.StoreController!;
        Assert.Null(controller.WithID("unknown"));
        purchaser.BuyProductID("unknown");

        Assert.Equal(10, CurrencyController.GetBalance());
        // The non-consumable is completed although its value was not credited, as a pending entry
        // would be delivered again at the next start. The unknown id has no product in the store,
        // so it left no entry in the books.
        Assert.Equal([("forever", true)], TestStore!.Books.Select(b => (b.productId, b.complete)));
    }

    [Fact]
    public void CancellingOrBuyingBeforeTheStoreIsUpChargesAndGrantsNothing()
    {
        var early = new GameObject("Early").AddComponent<Purchaser>();
        early.iapItems = Catalogue(500);
        using (var log = new LogCapture())
        {
            // Not started yet, so the store is not up.
            var toasts = ToastsWhile(() => early.BuyProductID("pack"));
            Assert.Contains(log.Lines, l => l.Text == "BuyProductID FAIL. Not initialized.");
            Assert.Equal(["The store is not available. Please check your connection."], toasts);
        }
        // This step brings the store up with the items set above, so the second attempt gets as
        // far as the confirmation.
        Step();

        // False answers the confirmation with no, which reaches the purchaser as UserCancelled
        // before anything is charged.
        AutoConfirm = false;
        using (var log = new LogCapture())
        {
            early.BuyProductID("pack");
            Assert.Contains(log.Lines, l => l.Text == "OnPurchaseFailed: FAIL. Product: 'pack', PurchaseFailureReason: UserCancelled");
        }
        Assert.Equal(10, CurrencyController.GetBalance());
        Assert.Empty(TestStore!.Books);
        Assert.Empty(_purchaseEvents);
    }

    /// <summary>A listener that takes a purchase but never finishes granting it, as a crash mid-grant would.</summary>
    private sealed class ForgetfulListener : IStoreListener
    {
        /// <summary>
        /// Transaction ids and failure texts share one list in order of arrival, so comparing the
        /// whole list also rules out unexpected calls.
        /// </summary>
        public readonly List<string> delivered = [];
        /// <summary>
        /// Keeps the delivered products themselves, because confirming a purchase later needs the
        /// transaction they carry.
        /// </summary>
        public readonly List<Product> pending = [];
        /// <summary>
        /// Stays null when initialization fails, which the ledger test relies on.
        /// </summary>
        public IStoreController? controller;
        /// <summary>Thrown from the grant instead of answering, as a failed save throws.</summary>
        public Exception? grantThrows;

        public void OnInitialized(IStoreController c, IExtensionProvider e) => controller = c;

        public void OnInitializeFailed(InitializationFailureReason error) => delivered.Add("init failed");

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            // The id is noted before the throw, so a failed grant can still be matched with its
            // entry in the books.
            delivered.Add(args.purchasedProduct.transactionID!);
            if (grantThrows is not null) throw grantThrows;
            pending.Add(args.purchasedProduct);
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => delivered.Add("failed " + reason);
    }

    [Fact]
    public void APendingPurchaseComesBackAtTheNextStartAndIsGrantedOnce()
    {
        var first = new ForgetfulListener();
        var store = NewStore();
        store.Initialize(first, [new ProductDefinition("rubies_550", ProductType.Consumable)]);
        // The store charges and gets Pending as its answer, so the ledger now holds a purchase
        // that nobody has granted.
        first.controller!.InitiatePurchase(first.controller.WithID("rubies_550")!);
        var transaction = Assert.Single(first.delivered);

        // The next start: the real purchaser gets it again, grants it, and the store forgets it.
        StartPurchaser();
        // The starting 10 plus 550 from the purchase made by the earlier listener.
        Assert.Equal(560, CurrencyController.GetBalance());
        Assert.Equal([(transaction, true)], TestStore!.Books.Select(b => (b.transactionId, b.complete)));

        // A store whose "complete" was lost delivers it a third time; nothing more is granted.
        File.WriteAllText(TestStore.LedgerPath, File.ReadAllText(TestStore.LedgerPath).Replace("\"complete\"", "\"pending\""));
        Purchaser.ResetService();
        StartPurchaser();
        Assert.Equal(560, CurrencyController.GetBalance());
        Assert.True(TestStore!.Books.Single().complete);

        // And the coins are on disk, with the transaction that paid for them.
        Reopen();
        Assert.Equal(560, CurrencyController.GetBalance());
        Assert.True(PurchaseGrants.IsGranted(transaction));
    }

    [Fact]
    public void APurchaseAnsweredPendingIsCompletedWhenTheGameConfirmsIt()
    {
        ProductDefinition[] catalogue = [new("rubies_550", ProductType.Consumable)];
        var listener = new ForgetfulListener();
        var store = NewStore();
        store.Initialize(listener, catalogue);
        listener.controller!.InitiatePurchase(listener.controller.WithID("rubies_550")!);
        var granted = Assert.Single(listener.pending);

        // The product without this purchase's transaction confirms nothing.
        listener.controller.ConfirmPendingPurchase(listener.controller.WithID("rubies_550")!);
        Assert.Equal([false], store.Books.Select(b => b.complete));

        listener.controller.ConfirmPendingPurchase(granted);
        Assert.Equal([true], store.Books.Select(b => b.complete));
        // On disk too: the next start delivers nothing again.
        var next = new ForgetfulListener();
        // A second store over the same ledger stands for the next start; it would deliver the
        // purchase if the confirmation had stayed in memory.
        NewStore().Initialize(next, catalogue);
        Assert.Empty(next.delivered);
    }

    [Fact]
    public void APackWhoseGrantCannotBeSavedStaysPendingAndSaysNoSuccess()
    {
        var purchaser = StartPurchaser(Catalogue(500));
        // The profile's folder is a file: every save of the grant fails.
        var blocker = TestStore!.LedgerPath + ".blocker";
        File.WriteAllText(blocker, "x");
        // Swapped after the purchaser has started, so the profile alone is broken and the ledger
        // can still record the charge.
        Velmora.Platform.Stores.Prefs.Current = new Velmora.Platform.Stores.PlayerPrefsStore(Path.Combine(blocker, "prefs.json"));
        using var log = new LogCapture();

        var toasts = ToastsWhile(() => purchaser.BuyProductID("pack"));

        // The charge stays on the books as pending, which lets a later start deliver it again;
        // completing it here would lose the player's coins.
        Assert.Equal([false], TestStore.Books.Select(b => b.complete));
        Assert.DoesNotContain("Purchase complete: rubies added!", toasts);
    }

    [Fact]
    public void APurchaseTheLedgerCannotHoldIsNeitherChargedNorGranted()
    {
        var listener = new ForgetfulListener();
        var store = NewStore();
        store.Initialize(listener, [new ProductDefinition("rubies_550", ProductType.Consumable)]);
        // The ledger's place is taken: its write fails.
        Directory.CreateDirectory(Path.Combine(store.LedgerPath, "in the way"));
        using var log = new LogCapture();

        listener.controller!.InitiatePurchase(listener.controller.WithID("rubies_550")!);

        // The failure is the listener's one call: with no transaction recorded, nothing is
        // delivered for granting.
        Assert.Equal(["failed PurchasingUnavailable"], listener.delivered);
        Assert.Empty(store.Books);
    }

    /// <summary>
    /// The entries are broken in different ways: an id that is a number with the other fields
    /// missing, an empty id, an empty product, and a state the store does not know.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 3}")]
    [InlineData("{\"id\": \"\", \"product\": \"pack\", \"state\": \"pending\"}")]
    [InlineData("{\"id\": \"tx-1\", \"product\": \"\", \"state\": \"pending\"}")]
    [InlineData("{\"id\": \"tx-1\", \"product\": \"pack\", \"state\": \"refunded\"}")]
    public void AnUnreadableLedgerStopsPurchasesAndIsKept(string transaction)
    {
        var store = NewStore();
        // Format and version are valid, so the transaction is what makes the ledger unreadable.
        File.WriteAllText(store.LedgerPath, "{ \"format\": \"velmora-test-store\", \"version\": 1, \"transactions\": [ " + transaction + " ] }");
        var before = File.ReadAllText(store.LedgerPath);
        var listener = new ForgetfulListener();
        using var log = new LogCapture();

        store.Initialize(listener, [new ProductDefinition("pack", ProductType.Consumable)]);

        Assert.Equal(["init failed"], listener.delivered);
        Assert.Null(listener.controller);
        // The text must be unchanged: writing a fresh ledger over it would erase the record of
        // what was charged.
        Assert.Equal(before, File.ReadAllText(store.LedgerPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(store.LedgerPath, StringComparison.Ordinal));
    }

    /// <summary>
    /// Failures of saving and an unrelated InvalidOperationException must end alike: the exception
    /// does not escape InitiatePurchase, and the purchase stays pending.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlayerPrefsException))]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(UnauthorizedAccessException))]
    [InlineData(typeof(InvalidOperationException))]
    public void AGrantThatThrowsStaysPendingAndComesBackAtTheNextStart(Type failure)
    {
        ProductDefinition[] catalogue = [new("rubies_550", ProductType.Consumable)];
        // CreateInstance picks the constructor that takes one string, so a type added to the list
        // above must have one.
        var first = new ForgetfulListener { grantThrows = (Exception)Activator.CreateInstance(failure, "the save failed")! };
        var store = NewStore();
        store.Initialize(first, catalogue);
        using var log = new LogCapture();

        first.controller!.InitiatePurchase(first.controller.WithID("rubies_550")!);

        var transaction = Assert.Single(first.delivered);
        // Read from the file and not from the store's memory, since the file is what the next
        // start sees.
        Assert.Equal([(transaction, false)], store.BooksOnDisk().Select(b => (b.transactionId, b.complete)));
        var next = new ForgetfulListener();
        NewStore().Initialize(next, catalogue);
        Assert.Equal([transaction], next.delivered);
    }

    [Fact]
    public void OneQuestionIsOpenAtATimeAndItsAnswerChargesOnce()
    {
        var listener = new ForgetfulListener();
        var store = NewStore();
        var asked = new List<Action<bool>>();
        // Keeps the answer callback instead of calling it, so the question stays open until the
        // test answers.
        store.confirm = (_, answer) => asked.Add(answer);
        store.Initialize(listener, [new ProductDefinition("rubies_550", ProductType.Consumable)]);
        var product = listener.controller!.WithID("rubies_550")!;

        listener.controller.InitiatePurchase(product);
        listener.controller.InitiatePurchase(product);
        Assert.Single(asked);
        Assert.Equal(["failed ExistingPurchasePending"], listener.delivered);

        // A confirmation that reports its answer twice is one purchase.
        asked[0](true);
        asked[0](true);
        Assert.Single(store.Books);
        // One entry is the refusal of the second request and the other is the single delivery; a
        // second charge would have made it three.
        Assert.Equal(2, listener.delivered.Count);

        // Answered, the next "Buy" is asked again.
        listener.controller.InitiatePurchase(product);
        // The first purchase is still ungranted here, yet the store asks again: an open question
        // blocks a new one, a pending purchase does not.
        Assert.Equal(2, asked.Count);
    }

    [Fact]
    public void TheOnScreenConfirmationBuysOrCancels()
    {
        // Null leaves the answer to the dialog on screen, where true or false would answer in its
        // place.
        AutoConfirm = null;
        var purchaser = StartPurchaser(Catalogue(500));

        purchaser.BuyProductID("pack");
        Step();
        var ask = Assert.IsType<StoreConfirmDialog>(Dialogs.current);
        Assert.Equal("Test store — no money is charged", ask.title!.text);
        Assert.Equal(10, CurrencyController.GetBalance());
        ask.noButton!.onClick.Invoke();
        Run(1);
        Assert.Equal(10, CurrencyController.GetBalance());
        Assert.Empty(TestStore!.Books);

        purchaser.BuyProductID("pack");
        Step();
        Assert.IsType<StoreConfirmDialog>(Dialogs.current).yesButton!.onClick.Invoke();
        Run(1);
        Assert.Equal(510, CurrencyController.GetBalance());
        Assert.Null(Dialogs.current);

        // Closed with the back key: declined.
        purchaser.BuyProductID("pack");
        Step();
        World.Input.PressKey(Key.Escape);
        Run(1);
        Assert.Equal(510, CurrencyController.GetBalance());
        // The one entry is the purchase accepted with the yes button; neither the no button nor
        // the back key added another.
        Assert.Single(TestStore.Books);
    }
}
