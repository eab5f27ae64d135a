/*
 * Plays the lucky-draw dialog in a simulated world: when the free spin is available, how a prize
 * is chosen, how the wheel stops on it, and what is paid and credited. Most dialog tests follow
 * one path: fill the prize lists, open the dialog, press the spin button of the wheel on show, and
 * run frames until the spin ends. EconomyFixture supplies the world, a test store and the record
 * of balance events. ProgressClock and Rng are global, so tests set the clock or seed before the
 * step that depends on it.
 */
using Velmora.LuckyDraw;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Stores;
using Utils = Tarrow.Utils;

namespace Velmora.Tests.Economy;

public sealed class LuckyDrawTests : EconomyFixture
{
    private static readonly DateTime Day10 = new(2026, 3, 10, 0, 0, 0);

    /// <summary>
    /// Noon is past the six o'clock limit, so a test that writes a stamp at this time has used up
    /// the day's free spin.
    /// </summary>
    public LuckyDrawTests() => ProgressClock.Now = () => Day10.AddHours(12);

    private static LuckDrawInfo Prize(LuckDrawRewrdType kind, int num, int weight, LuckDrawType wheel = LuckDrawType.DailyLuckDraw) =>
        new() { _itemType = kind, num = num, weight = weight, _drawType = wheel };

    /// <summary>Eight sectors on each wheel, each prize told apart by its amount.</summary>
    private static void FillWheels()
    {
        // Call this before Open. All weights are 100, so no sector is favoured. Amounts run from
        // 10 to 17 on the daily wheel and from 100 to 107 on the paid one, so an amount tells both
        // the sector and the wheel it came from.
        var data = GamePlayData.Instance;
        var kinds = new[]
        {
            LuckDrawRewrdType.Coin, LuckDrawRewrdType.Item1, LuckDrawRewrdType.Item2, LuckDrawRewrdType.Coin,
            LuckDrawRewrdType.Item3, LuckDrawRewrdType.Item4, LuckDrawRewrdType.Coin, LuckDrawRewrdType.Item5,
        };
        for (var k = 0; k < 8; k++)
        {
            data._luckDrawDailyInfoList.Add(Prize(kinds[k], 10 + k, 100));
            data._luckDrawLowerSpentInfoList.Add(Prize(kinds[k], 100 + k, 100, LuckDrawType.LowerSpentLuckDraw));
        }
    }

    private LuckDrawPlane Open()
    {
        var dialog = DialogShortcuts.ShowReplacing(DialogType.LuckPlane);
        Run(0.2f);
        return Assert.IsType<LuckDrawPlane>(dialog);
    }

    /// <summary>
    /// Gives the wheel on the current tab. Ask again after a change of tab, because a reference
    /// taken earlier still points to the other wheel.
    /// </summary>
    private static LuckDrawTypePlane Shown(LuckDrawPlane plane) =>
        (plane.nowDrawType == LuckDrawType.DailyLuckDraw ? plane.dailyPlane : plane.littleSpentPlane)!;

    /// <summary>Runs until the wheel has stopped, shown its prize and gone back to idle.</summary>
    private LuckDrawInfo SpinToTheEnd(LuckDrawTypePlane wheel)
    {
        // Call this straight after a spin has started. The prize is already chosen at that point,
        // so it is read before any frame runs and later compared with where the wheel really
        // stopped.
        Assert.True(wheel._isLuckDrawing, "no spin started");
        var prize = wheel._luckDrawResultInfo!;
        var atPointer = -1;
        // The limit is 1200 frames, or 20 s, so a wheel that never stops fails the test instead of
        // hanging it.
        for (var i = 0; i < 60 * 20 && wheel._isLuckDrawing; i++)
        {
            Step();
            // The moment the prize is shown the wheel stands still on its sector.
            if (atPointer < 0 && wheel.luckDrawResult!.prizeDisplay!.activeSelf) atPointer = wheel.SectorAtPointer();
        }
        Assert.False(wheel._isLuckDrawing, "the spin never finished");
        // If the prize was never displayed, atPointer is still -1 and cannot match a prize that is
        // in the list.
        Assert.Equal(wheel.infoList.IndexOf(prize), atPointer);
        return prize;
    }

    /// <summary>
    /// The day turns at 06:00. A spin at 05:30 belongs to the day before, so another is there at
    /// 06:10; a spin at 06:10 blocks the next one until 06:00 the following morning, and 05:59 is
    /// still too early.
    /// </summary>
    public static TheoryData<string, string, bool> FreeSpinCases => new()
    {
        // last free spin, now, available
        { "2026-03-10 05:30", "2026-03-10 06:10", true },
        { "2026-03-10 06:10", "2026-03-10 23:59", false },
        { "2026-03-10 06:10", "2026-03-11 05:59", false },
        { "2026-03-10 06:10", "2026-03-11 06:00", true },
        { "2026-03-10 23:00", "2026-03-12 08:00", true },
        // Only the day of the month counts: the same day a month on still counts as today.
        { "2026-03-10 07:00", "2026-04-10 09:00", false },
    };

    [Theory]
    [MemberData(nameof(FreeSpinCases))]
    public void TheFreeSpinComesBackAtSixInTheMorning(string last, string now, bool available)
    {
        var utility = GameUtility.GetInstance();
        var lastTime = DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        // The stamp is taken from the clock, so the clock has to show the last spin's time while
        // it is written, and is moved to the present only afterwards.
        ProgressClock.Now = () => lastTime;
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        Assert.Equal(lastTime, utility.GetTimeByTimeStap(ArchiveData.GetInstance().GetLuckDrawServerCoinConvertDate().ToString()));

        var nowTime = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        ProgressClock.Now = () => nowTime;
        using var log = new LogCapture();
        Assert.Equal(available, utility.GetNowTimeHourIsOver6ColockCanLuckDraw());
        Assert.Contains(log.Lines, l => l.Text.StartsWith($"now  day{nowTime.Day} hour {nowTime.Hour}  minute {nowTime.Minute}", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.StartsWith($"lastRecieve day{lastTime.Day} hour {lastTime.Hour}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stamps of 0 and 100 both count as never having spun. At 03:00 the six o'clock rule would
    /// still be holding a used spin back, so a true answer shows that the hour is not considered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void WithNoStampTheFreeSpinIsThereAtAnyHour(int stamp)
    {
        Platform.Stores.Prefs.SetInt(PrefKeys.LUCK_DRAW_SERVER_COIN_CONVERT_DATE, stamp);
        ProgressClock.Now = () => Day10.AddHours(3);
        Assert.True(GameUtility.GetInstance().GetNowTimeHourIsOver6ColockCanLuckDraw());
    }

    [Fact]
    public void FindDeepChildPrefersADirectChildThenSearchesInOrder()
    {
        var root = new GameObject("Root");
        var a = GameObject.CreateChild(root, "A");
        var deep = GameObject.CreateChild(GameObject.CreateChild(a, "A1"), "Target");
        var direct = GameObject.CreateChild(root, "Target");
        var later = GameObject.CreateChild(GameObject.CreateChild(root, "B"), "Only");
        // A's branch comes first and also holds a Target, so a plain depth-first search would
        // return the deep one; the direct child has to win.
        Assert.Same(direct.transform, GameUtility.FindDeepChild(root.transform, "Target"));
        Assert.Same(deep.transform, GameUtility.FindDeepChild(a.transform, "Target"));
        Assert.Same(later.transform, GameUtility.FindDeepChild(root.transform, "Only"));
        Assert.Null(GameUtility.FindDeepChild(root.transform, "Missing"));
    }

    /// <summary>
    /// A prize wins when the running sum of weights reaches the number drawn. For 5, 0, 1 the sums
    /// are 5, 5 and 6: numbers up to 5 are met by the first prize, and only a 6 would need the
    /// last. A zero weight adds nothing and is never picked. The result is -1 when there is no
    /// weight among the entries that count.
    /// </summary>
    public static TheoryData<int[], int[]> Choices => new()
    {
        // weights, the only indexes that may come up
        { new[] { 10, 10 }, new[] { 0, 1 } },
        // The total (6) is never drawn, so the last prize, which only the total would reach, never wins.
        { new[] { 5, 0, 1 }, new[] { 0 } },
        { new[] { 0, 10, 0, 10 }, new[] { 1, 3 } },
        // Only the first eight entries count.
        { new[] { 0, 0, 0, 0, 0, 0, 0, 0, 10 }, new[] { -1 } },
        { new[] { 1 }, new[] { 0 } },
        { new[] { 0, 0 }, new[] { -1 } },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheWeightedChoice(int[] weights, int[] possible)
    {
        Rng.Seed(3);
        var list = weights.Select(w => Prize(LuckDrawRewrdType.Coin, 1, w)).ToList();
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(LuckDrawTypePlane.GetLuckDrawInfoByRandom(list));
        // Comparing sets checks both directions: no other index may come up, and each listed one
        // must appear at least once in the 2000 draws.
        Assert.Equal(possible.ToHashSet(), seen);
    }

    /// <summary>
    /// The cases give the target first, while IsInStopWindow takes the angle first. Angles 7, 10
    /// and 14.5 degrees below the target are accepted; 3 below, or anything above, is not. A target
    /// of 0 is treated as 360, so 350 is 10 below it and stops the wheel, while 2 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 350, true)]
    [InlineData(0, 345.5f, true)]
    [InlineData(0, 200, false)]
    [InlineData(0, 2, false)]
    [InlineData(315, 305, true)]
    [InlineData(315, 312, false)]
    [InlineData(45, 38, true)]
    [InlineData(45, 50, false)]
    public void TheWheelStopsJustPastItsTarget(float target, float angle, bool stops) =>
        Assert.Equal(stops, LuckDrawTypePlane.IsInStopWindow(angle, target));

    [Fact]
    public void AFreeSpinLandsOnTheChosenSectorCreditsItAndStaysOnTheDailyWheel()
    {
        FillWheels();
        var plane = Open();
        Assert.Equal(LuckDrawType.DailyLuckDraw, plane.nowDrawType);
        var wheel = Shown(plane);
        Assert.Equal(8, wheel.Items().Count);
        // Coin sectors show the bare amount and booster sectors put an x before it.
        Assert.Equal(["10", "x11", "x12", "13", "x14", "x15", "16", "x17"], wheel.Items().Select(i => i.label));

        // Taken before the spin because the kind of prize is not known in advance; whichever
        // booster is won is compared with its own earlier count.
        var before = Enumerable.Range(0, 5).Select(Utils.GetBoosterNumber).ToArray();
        Rng.Seed(11);
        wheel.spinButton!.onClick.Invoke();
        Assert.False(plane.IsQuitShown());
        // The free spin is marked as used when the wheel starts, not when the prize is paid out.
        Assert.True(ArchiveData.GetInstance().GetLuckDrawServerCoinConvertDate() > GameUtility.NEVER_STAMP);
        var prize = SpinToTheEnd(wheel);

        // A new game starts with 10 coins, so a coin prize of 13 leaves 23.
        if (prize._itemType == LuckDrawRewrdType.Coin) Assert.Equal(10 + prize.num, CurrencyController.GetBalance());
        else Assert.Equal(before[LuckDrawInfo.BoosterOf(prize._itemType)] + prize.num, Utils.GetBoosterNumber(LuckDrawInfo.BoosterOf(prize._itemType)));
        Assert.True(plane.IsQuitShown());
        // No flip to the paid wheel: the player stays where they spun and may pick the other tab.
        Assert.Equal(LuckDrawType.DailyLuckDraw, plane.nowDrawType);
        Assert.Equal(1, CloudUploads);

        // The free spin is gone: the daily wheel asks for stars, greyed with none.
        Run(0.2f);
        Assert.False(plane.dailyPlane!._isCanLuckDrawing);
        Assert.True(plane.dailyPlane.spinForStar!.activeSelf);
        // Invoking the click directly reaches the handler even when the button is greyed, so the
        // handler itself has to turn down a player without stars.
        plane.dailyPlane.spinButton!.onClick.Invoke();
        Assert.False(plane.dailyPlane._isLuckDrawing);
    }

    [Fact]
    public void EverySectorCanBeLandedOn()
    {
        FillWheels();
        var plane = Open();
        var wheel = Shown(plane);
        var landed = new HashSet<int>();
        // Tries up to 40 seeds and stops as soon as all eight sectors have come up. Each round
        // also checks, inside SpinToTheEnd, that the wheel stops on the chosen prize.
        for (var seed = 0; seed < 40 && landed.Count < 8; seed++)
        {
            Rng.Seed(seed);
            // Starts the wheel without going through the button, so the rounds need neither a free
            // spin nor stars.
            wheel.ToStartLuckDraw();
            landed.Add(wheel.infoList.IndexOf(SpinToTheEnd(wheel)));
            if (plane.nowDrawType != LuckDrawType.DailyLuckDraw) plane.ChangeLuckDrawPlane(LuckDrawType.DailyLuckDraw);
            Run(0.2f);
        }
        Assert.Equal(8, landed.Count);
    }

    /// <summary>
    /// With 7 stars the spin starts and leaves 2. With 4 it is refused and all 4 stay, so no part
    /// of the price may be taken.
    /// </summary>
    [Theory]
    [InlineData(7, true, 2)]
    [InlineData(4, false, 4)]
    public void OnceTheFreeSpinIsUsedASpinCostsFiveStars(int stars, bool spins, int starsAfter)
    {
        FillWheels();
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        CurrencyController.SetStar(stars);
        var plane = Open();
        // With the free spin used the dialog opens on the paid wheel, so the test has to switch to
        // the daily one, where spins cost stars.
        Assert.Equal(LuckDrawType.LowerSpentLuckDraw, plane.nowDrawType);
        plane.ChangeLuckDrawPlane(LuckDrawType.DailyLuckDraw);
        Run(0.2f);
        var wheel = Shown(plane);

        wheel.spinButton!.onClick.Invoke();

        Assert.Equal(spins, wheel._isLuckDrawing);
        Assert.Equal(starsAfter, CurrencyController.GetStar());
        Assert.Equal(starsAfter.ToString(), wheel.ownStars!.text);
    }

    [Fact]
    public void ATreasureSpinIsBoughtFromTheStoreAndStartsOnlyWhenPaid()
    {
        FillWheels();
        StartPurchaser();
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        var plane = Open();
        var wheel = Shown(plane);
        Assert.Equal(LuckDrawType.LowerSpentLuckDraw, wheel._luckDrawType);

        // The store's confirm callback reads AutoConfirm at each purchase, so changing it between
        // clicks first refuses and then accepts. The refused click must leave the wheel still.
        AutoConfirm = false;
        wheel.spinButton!.onClick.Invoke();
        Assert.False(wheel._isLuckDrawing);

        AutoConfirm = true;
        wheel.spinButton.onClick.Invoke();
        Assert.True(wheel._isLuckDrawing);
        // The ledger holds a single completed entry, so the refused purchase left nothing behind.
        Assert.Equal([(PurchaseCatalogue.LUCK_DRAW, true)], TestStore!.Books.Select(b => (b.productId, b.complete)));
        var prize = SpinToTheEnd(wheel);
        // Amounts from 100 up exist only on the paid wheel, so the prize came from the right list.
        Assert.True(prize.num >= 100);
        Assert.Equal(0, ArchiveData.GetInstance().GetIsCostMoney());
    }

    [Fact]
    public void ATreasureSpinCutOffMidTurnIsOwedAndTakenLaterWithoutPayingAgain()
    {
        FillWheels();
        StartPurchaser();
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        var plane = Open();
        Shown(plane).spinButton!.onClick.Invoke();
        // One second has to be shorter than a full spin, or the prize would be credited and
        // nothing would be owed.
        Run(1);
        // The game goes away while the wheel turns; what is on disk is what the next start finds.
        GameObject.DestroyImmediate(plane.gameObject);
        Reopen();
        Assert.Equal(1, PurchaseGrants.OwedSpins());

        plane = Open();
        var wheel = Shown(plane);
        Assert.Equal("SPIN  (paid)", wheel.spinText!.GetComponent<Text>()!.text);
        var balance = CurrencyController.GetBalance();
        var boosters = Enumerable.Range(0, 5).Sum(Utils.GetBoosterNumber);
        wheel.spinButton!.onClick.Invoke();
        Assert.True(wheel._isLuckDrawing);
        SpinToTheEnd(wheel);

        // Still the one entry from the first click: the second spin used up the debt instead of
        // buying again.
        Assert.Single(TestStore!.Books);
        Assert.Equal(0, PurchaseGrants.OwedSpins());
        // The prize may be coins or boosters, so a rise in either proves that it was credited.
        Assert.True(CurrencyController.GetBalance() > balance || Enumerable.Range(0, 5).Sum(Utils.GetBoosterNumber) > boosters);
        // Reopening once more shows that the settled debt was saved too, and does not come back at
        // the next start.
        Reopen();
        Assert.Equal(0, PurchaseGrants.OwedSpins());
    }

    /// <summary>
    /// Answers inside the call itself, so a test can check the wheel straight after the click
    /// without running a frame.
    /// </summary>
    private sealed class FakeVideos(AdsState answer) : IRewardedVideoSource
    {
        public int shown;

        public void ShowRewardVideo(Action<AdsState> onResult)
        {
            shown++;
            onResult(answer);
        }
    }

    [Fact]
    public void TheVideoOfferWithoutAnAdLayerGrantsNothing()
    {
        FillWheels();
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        var plane = Open();
        plane.ChangeLuckDrawPlane(LuckDrawType.DailyLuckDraw);
        Run(0.2f);
        var wheel = Shown(plane);
        var result = wheel.luckDrawResult!;
        Assert.True(result.videoButton!.gameObject.activeSelf);

        // Three outcomes are tried in turn: no video source, a skipped video and a finished one.
        // The first two show the same message and start nothing. ToastsWhile runs 600 frames,
        // about 10 s, which lets one message clear before the next click.
        var toasts = ToastsWhile(() => result.videoButton.onClick.Invoke());
        Assert.Equal(["Check Network!"], toasts);
        Assert.False(wheel._isLuckDrawing);

        LuckDrawResult.videoSource = new FakeVideos(AdsState.Skipped);
        Assert.Equal(["Check Network!"], ToastsWhile(() => result.videoButton.onClick.Invoke()));
        Assert.False(wheel._isLuckDrawing);

        var videos = new FakeVideos(AdsState.Finished);
        LuckDrawResult.videoSource = videos;
        result.videoButton.onClick.Invoke();
        Assert.True(wheel._isLuckDrawing);
        Assert.Equal(1, videos.shown);
    }

    [Fact]
    public void TheVideoOfferGoesThroughTheAdManager()
    {
        // The test never sets LuckDrawResult.videoSource; a manager in the scene is enough for the
        // button to reach the network.
        FillWheels();
        ArchiveData.GetInstance().SetLuckDrawServerCoinConvertDate();
        var network = new Ads.ScriptedNetwork();
        var manager = new GameObject("Ads").AddComponent<Velmora.Ads.AdIronSourcesManager>();
        manager.network = network;
        var plane = Open();
        plane.ChangeLuckDrawPlane(LuckDrawType.DailyLuckDraw);
        Run(0.2f);
        var wheel = Shown(plane);
        var video = wheel.luckDrawResult!.videoButton!;

        // No video ready: the manager says so at once and nothing is granted.
        Assert.Equal(["Check Network!"], ToastsWhile(() => video.onClick.Invoke()));
        Assert.False(wheel._isLuckDrawing);

        network.videoAvailable = true;
        video.onClick.Invoke();
        Assert.Contains("show video", network.calls);
        // Showing the video is not enough: the spin waits for the network's reward signal, raised
        // on the next line.
        Assert.False(wheel._isLuckDrawing);
        network.RaiseRewarded();
        Assert.True(wheel._isLuckDrawing);
    }

    [Fact]
    public void ACoinPrizeRaisesBothBalanceEventsOnce()
    {
        LuckDrawResult.Credit(Prize(LuckDrawRewrdType.Coin, 50, 1));
        // The starting 10 coins plus 50. The plain change event comes before the one that carries
        // the amount.
        Assert.Equal(60, CurrencyController.GetBalance());
        Assert.Equal(["balance changed", "balance increased 50"], Events);

        Events.Clear();
        LuckDrawResult.Credit(Prize(LuckDrawRewrdType.Item3, 4, 1));
        LuckDrawResult.Credit(Prize(LuckDrawRewrdType.Null, 9, 1));
        // Item3 is booster 2, which starts at 2 and gains 4. The Null prize raises no event at
        // all, so its 9 must not reach a balance or a booster.
        Assert.Equal(6, Utils.GetBoosterNumber(2));
        Assert.Equal(["booster 2"], Events);
    }

    /// <summary>
    /// FillWheels is left out, so both lists are empty. A purchaser and 9 stars are on hand, so a
    /// spin would have something to spend if one were started.
    /// </summary>
    [Fact]
    public void WithoutPrizesTheSectorsAreBlankAndNothingIsSpentOnASpin()
    {
        StartPurchaser();
        CurrencyController.SetStar(9);
        var plane = Open();
        var wheel = Shown(plane);
        Assert.All(wheel.Items(), i => Assert.Equal(("", ""), (i.label, i.icon)));
        Assert.All(wheel.Items(), i => Assert.NotEqual("", i.frame));
        // Nothing offers a spin: no spin button, so no "free spin" and no price.
        Assert.False(wheel.spinButton!.gameObject.activeInHierarchy || wheel.spinText!.activeSelf || wheel.spinForStar!.activeSelf);

        // The button is hidden, but its click is invoked anyway, on both wheels, so the refusal
        // has to come from the handler and not just from hiding the button.
        wheel.spinButton!.onClick.Invoke();
        plane.ChangeLuckDrawPlane(LuckDrawType.LowerSpentLuckDraw);
        Run(0.2f);
        Shown(plane).spinButton!.onClick.Invoke();

        Assert.False(plane.dailyPlane!._isLuckDrawing);
        Assert.False(plane.littleSpentPlane!._isLuckDrawing);
        Assert.Equal(9, CurrencyController.GetStar());
        Assert.Empty(TestStore!.Books);
    }

    [Fact]
    public void TheLightsRunWhileTheDialogIsOpen()
    {
        FillWheels();
        var wheel = Shown(Open());
        Assert.Equal(12, wheel.lineLights.Count);
        Assert.Equal(16, wheel.pointLights.Count);
        var lit = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            Step();
            // Writes the 16 rim lights as a string of ones and zeros, so each distinct pattern
            // counts once in the set; one second of frames must give at least two.
            lit.Add(string.Concat(wheel.pointLights.Select(l => l.sprite == Common.SpriteNames.WheelLight ? '1' : '0')));
        }
        Assert.True(lit.Count >= 2, "the rim lights never changed");
    }
}
