using Velmora.Platform;
using TestStore = Velmora.Platform.Purchasing.TestStore;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Progress;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Economy;

/// <summary>
/// A world with the dialog layer and toast, a store of its own, and a purchaser whose test store
/// keeps its ledger in a folder of the test's own. Classes deriving from this belong in the
/// global-state collection.
/// </summary>
public abstract class EconomyFixture : PrefsFixture
{
    public const float Dt = 1 / 60f;

    protected readonly World World;
    protected readonly DialogController Dialogs;
    protected readonly TempFolder StoreFolder = new();
    protected readonly List<string> Events = [];
    protected int CloudUploads;

    /// <summary>The answer the confirmation gives; null leaves the on-screen dialog to answer.</summary>
    protected bool? AutoConfirm = true;

    protected EconomyFixture()
    {
        World = World.CreateCurrent();
        Dialogs = DialogLayer.Create();
        Purchaser.createService = () => NewStore();
        World.Services.Set<ILevelReports>(new CountedUploads(this));
        CurrencyController.onBalanceChanged += OnBalanceChanged;
        CurrencyController.onBallanceIncreased += OnBalanceIncreased;
        Tarrow.Utils.onBoosterNumberChanged += OnBooster;
    }

    public override void Dispose()
    {
        CurrencyController.onBalanceChanged -= OnBalanceChanged;
        CurrencyController.onBallanceIncreased -= OnBalanceIncreased;
        Tarrow.Utils.onBoosterNumberChanged -= OnBooster;
        StoreFolder.Dispose();
        base.Dispose();
    }

    private void OnBalanceChanged() => Events.Add("balance changed");

    private void OnBalanceIncreased(int value) => Events.Add($"balance increased {value}");

    private void OnBooster(int id) => Events.Add($"booster {id}");

    public TestStore? TestStore { get; private set; }

    /// <summary>A new test store on the same ledger: what the next start of the game would find.</summary>
    protected TestStore NewStore()
    {
        TestStore = new TestStore(StoreFolder.Path, PurchaseCatalogue.Listing)
        {
            confirm = (product, answer) =>
            {
                if (AutoConfirm is { } buy) answer(buy);
                else StoreConfirmDialog.Ask(product, answer);
            },
        };
        return TestStore;
    }

    /// <summary>A purchaser with the game's catalogue (or the given one), started.</summary>
    protected Purchaser StartPurchaser(IAPItem[]? items = null)
    {
        var go = new GameObject("Purchaser");
        go.SetActive(false);
        var purchaser = go.AddComponent<Purchaser>();
        purchaser.iapItems = items ?? PurchaseCatalogue.Items();
        go.SetActive(true);
        Step();
        return purchaser;
    }

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt);
    }

    protected void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>Every message the toast strip shows in the next few seconds.</summary>
    protected List<string> ToastsWhile(Action act)
    {
        var shown = new List<string>();
        act();
        for (var i = 0; i < 600; i++)
        {
            var text = Toast.instance!.text!;
            if (text.gameObject.activeInHierarchy && (shown.Count == 0 || shown[^1] != text.text)) shown.Add(text.text);
            Step();
        }
        return shown;
    }

    /// <summary>A backend that only counts the cloud saves; wins open the next level as offline.</summary>
    private sealed class CountedUploads(EconomyFixture fixture) : ILevelReports
    {
        public void ReportLeaderboard(int num, bool isLevelLock)
        {
            if (isLevelLock) LevelCompletion.RaiseUnlockLevel(num);
        }

        public void SendLevelCompleteEvent(int level)
        {
        }

        public void UploadCloudSave() => fixture.CloudUploads++;
    }
}
