using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;

// The purchase code alone, in a process of its own, for the kill test: buys coin packs through
// the desktop test store (every purchase confirmed) until the store's books hold TARGET
// purchases, in the profile in DATA-DIR. The test kills it at random moments and starts it again.
//   Velmora.StoreSoak DATA-DIR TARGET
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var target))
{
    Console.Error.WriteLine("usage: Velmora.StoreSoak DATA-DIR TARGET");
    return 2;
}
var dataDir = Path.GetFullPath(args[0]);
Log.Sink = (_, _) => { };
AppPaths.PersistentDataPath = dataDir;
Prefs.Current = PlayerPrefsStore.OpenProfile(dataDir);
CPlayerPrefs.useRijndael(true);

TestStore? store = null;
Purchaser.createService = () => store = new TestStore(dataDir, PurchaseCatalogue.Listing) { confirm = (_, answer) => answer(true) };

// What a start finds: purchases the store still holds pending, granted before the crash or not.
var ledger = new TestStore(dataDir).BooksOnDisk();
var pending = ledger.Where(b => !b.complete).ToList();
var grantedBefore = pending.Count(b => PurchaseGrants.IsGranted(b.transactionId));
Console.WriteLine($"start pending={pending.Count} granted-before-crash={grantedBefore} books={ledger.Count}");

var world = World.CreateCurrent();
var go = new GameObject("Purchaser");
go.SetActive(false);
var purchaser = go.AddComponent<Purchaser>();
purchaser.iapItems = PurchaseCatalogue.Items();
go.SetActive(true);
world.Step(1 / 60f);
if (store is null || !Purchaser.IsInitialized())
{
    Console.Error.WriteLine("the store did not start");
    return 1;
}
while (store.Books.Count < target)
{
    purchaser.BuyProduct(1);
}
Console.WriteLine($"done books={store.Books.Count} coins={CurrencyController.GetBalance()}");
return 0;
