/*
 * Clicks the footer booster buttons on a running board and checks when a click takes one from the
 * stock, what it changes and whether it reports an event. StartBoard brings the level to a normal
 * state with a known current ball, the test sets the stock through Tarrow.Utils, and Button finds
 * the button to click. Ball boosters show their result in shooter slot 0, chain boosters in the
 * state read by Effect. Stock and event sink are static and outlive the fixture, so the
 * constructor sets the sink anew and Dispose puts the stock back.
 */
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Tests.Play;

namespace Velmora.Tests.Items;

// The chain collection runs alone, so the stock written here is seen by no other test meanwhile.
public class FooterBoosterTests : IDisposable
{
    private readonly PlayFixture f = new(seed: 5);
    private readonly List<string> events = new();

    /// <summary>
    /// The sink is static, so each test instance points it at its own empty list before any click.
    /// </summary>
    public FooterBoosterTests() => FooterBooster.customEvent = events.Add;

    public void Dispose()
    {
        // Covers ids 0 to 4, the same five that the badge test fills.
        for (var id = 0; id <= 4; id++) Tarrow.Utils.SetBoosterNumber(id, Tarrow.Utils.DEFAULT_BOOSTER_NUMBER);
        f.Dispose();
    }

    /// <summary>
    /// Objects without a booster give null and are skipped. First throws when no button has the id,
    /// so call this only once the level has been started.
    /// </summary>
    private FooterBooster Button(int id) =>
        f.World.Objects.Select(o => o.GetComponent<FooterBooster>()).First(b => b is not null && b.boosterID == id)!;

    /// <summary>
    /// Puts three marbles on the chain, then loads the shooter with Sphere1 and sets the current
    /// ball, slot 0, to the given type.
    /// </summary>
    private void StartBoard(Sphere.Type current)
    {
        f.Start(PlayFixture.Level());
        for (var i = 0; i < 3; i++)
        {
            f.Chain().Spawn(i == 0, Sphere.Type.Sphere1);
            f.Step(20);
        }
        f.Shooter.SpawnBalls(Sphere.Type.Sphere1);
        f.Shooter.SpawnBalls(current, 1);
        // Outside the normal state no booster is spent, so a board that is still busy would spoil
        // each test built on it.
        Assert.True(GameState.IsNormal());
    }

    /// <summary>
    /// Ball boosters fall to the default and give false whatever the click did; for those the tests
    /// look at slot 0 instead.
    /// </summary>
    private static bool Effect(int id) => id switch
    {
        FooterBooster.RAIN_BOMB => MonoUtils.instance!.numDroppingBomb > 0,
        FooterBooster.BACKWARD => GameState.IsBackwarding(),
        _ => false,
    };

    /// <summary>
    /// Stock starts at 2. A Sphere2 turned into a Bomb leaves 1, while a Bomb that is already
    /// loaded stays as it is and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(FooterBooster.BOMB, Sphere.Type.Sphere2, 1, Sphere.Type.Bomb)]
    [InlineData(FooterBooster.BOMB, Sphere.Type.Bomb, 2, Sphere.Type.Bomb)]
    [InlineData(FooterBooster.MULTI_COLOR, Sphere.Type.Sphere2, 1, Sphere.Type.MultiColor)]
    [InlineData(FooterBooster.MULTI_COLOR, Sphere.Type.MultiColor, 2, Sphere.Type.MultiColor)]
    [InlineData(FooterBooster.PAINT, Sphere.Type.Sphere2, 1, Sphere.Type.Color)]
    [InlineData(FooterBooster.PAINT, Sphere.Type.Color, 2, Sphere.Type.Color)]
    public void AShooterBoosterSpendsOneOnlyWhenItChangesTheCurrentBall(int id, Sphere.Type current, int stockAfter, Sphere.Type becomes)
    {
        StartBoard(current);
        Tarrow.Utils.SetBoosterNumber(id, 2);

        Button(id).OnClick();
        // Gives the conversion time to end, since the state must be back to normal below.
        f.Step(5);

        Assert.Equal(stockAfter, Tarrow.Utils.GetBoosterNumber(id));
        Assert.Equal(becomes, f.Shooter.slots[0].sphere!.type);
        // The event is reported even in the cases where nothing is spent.
        Assert.Equal(new[] { "Event_Buy_Booster_MainGame" }, events);
        Assert.True(GameState.IsNormal());
    }

    [Theory]
    [InlineData(FooterBooster.RAIN_BOMB)]
    [InlineData(FooterBooster.BACKWARD)]
    public void AChainBoosterSpendsOneAndStartsItsEffect(int id)
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(id, 3);
        Button(id).OnClick();
        f.Step();
        Assert.Equal(2, Tarrow.Utils.GetBoosterNumber(id));
        Assert.True(Effect(id));
    }

    [Fact]
    public void TheBackwardBoosterPlaysItsSoundAtFullVolume()
    {
        StartBoard(Sphere.Type.Sphere2);
        Velmora.Scenes.Audio.AudioBootstrap.CreatePlayers(f.World);
        var sound = Velmora.Scenes.Sound.instance!;
        // A quieter sound goes first, so a volume left over from it would fail the check for 1.
        sound.Play(Velmora.Scenes.Sound.Others.Hit, 0.8f);
        Button(FooterBooster.BACKWARD).OnClick();
        Assert.True(GameState.IsBackwarding());
        Assert.Equal(1f, sound.audioSource!.volume);
    }

    [Fact]
    public void ARainBoosterWhileARainRunsSpendsNothing()
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(FooterBooster.RAIN_BOMB, 2);
        // Stands for a rain in progress by setting the counter alone; no bomb is dropped.
        MonoUtils.instance!.numDroppingBomb = 1;
        Button(FooterBooster.RAIN_BOMB).OnClick();
        Assert.Equal(2, Tarrow.Utils.GetBoosterNumber(FooterBooster.RAIN_BOMB));
        // The refused click is still reported, unlike a click on an empty stock.
        Assert.Single(events);
    }

    [Theory]
    [InlineData(FooterBooster.RAIN_BOMB)]
    [InlineData(FooterBooster.BOMB)]
    [InlineData(FooterBooster.MULTI_COLOR)]
    [InlineData(FooterBooster.PAINT)]
    [InlineData(FooterBooster.BACKWARD)]
    public void NoBoosterIsSpentWhileTheChainStateIsNotNormal(int id)
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(id, 2);
        // Leaves the normal state and holds it there, as nothing in this test ends the join.
        GameState.BeginJoining();
        Button(id).OnClick();
        f.Step();
        Assert.Equal(2, Tarrow.Utils.GetBoosterNumber(id));
        Assert.Equal(Sphere.Type.Sphere2, f.Shooter.slots[0].sphere!.type);
        Assert.False(Effect(id));
        // The join is still held: no conversion ended a state it did not own.
        Assert.True(GameState.IsJoining());
    }

    [Theory]
    [InlineData(FooterBooster.RAIN_BOMB)]
    [InlineData(FooterBooster.BOMB)]
    [InlineData(FooterBooster.BACKWARD)]
    public void AnEmptyStockSpendsNothingAndStartsNothing(int id)
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(id, 0);
        Button(id).OnClick();
        f.Step(5);
        Assert.Equal(0, Tarrow.Utils.GetBoosterNumber(id));
        Assert.Equal(Sphere.Type.Sphere2, f.Shooter.slots[0].sphere!.type);
        Assert.False(Effect(id));
        // With no stock the click does not even report its event.
        Assert.Empty(events);
    }

    /// <summary>
    /// Goes through pointer input rather than OnClick: the pointer is put on the button's centre,
    /// then press and release each get a step of their own so that both are seen.
    /// </summary>
    private void ClickButton(int id)
    {
        f.World.Input.PointerRaw = Button(id).GetComponent<RectTransform>()!.GetScreenRect().center;
        f.World.Input.SetButton(0, true);
        f.Step();
        f.World.Input.SetButton(0, false);
        f.Step();
    }

    [Fact]
    public void EachBadgeShowsItsOwnStockWhenTheLevelStarts()
    {
        // The index is the booster id. All values differ, so a badge that showed another booster's
        // stock would fail.
        int[] stock = [0, 7, 2, 9, 4];
        for (var id = 0; id < stock.Length; id++) Tarrow.Utils.SetBoosterNumber(id, stock[id]);
        f.Start(PlayFixture.Level());
        f.Step();
        for (var id = 0; id < stock.Length; id++) Assert.Equal(stock[id].ToString(System.Globalization.CultureInfo.InvariantCulture), Button(id).label!.text);
    }

    [Fact]
    public void AnEmptyBoosterOpensTheShopOnItsBoosterTabInAFreshLevel()
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(FooterBooster.PAINT, 0);
        ClickButton(FooterBooster.PAINT);
        var shop = Assert.IsType<Velmora.Scenes.ShopDialog>(Velmora.Scenes.DialogController.instance!.current);
        Assert.Equal(Velmora.Scenes.ShopDialog.BOOSTER_TAB, shop.currentTab);
    }

    [Theory]
    [InlineData(FooterBooster.BOMB, FooterBooster.PAINT)]
    [InlineData(FooterBooster.PAINT, FooterBooster.BOMB)]
    [InlineData(FooterBooster.MULTI_COLOR, FooterBooster.BOMB)]
    [InlineData(FooterBooster.BOMB, FooterBooster.MULTI_COLOR)]
    public void ASecondBallBoosterBeforeFiringKeepsTheFirstAndSpendsNothing(int first, int second)
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(first, 2);
        Tarrow.Utils.SetBoosterNumber(second, 2);
        Button(first).OnClick();
        f.Step(5);
        // Read after the first conversion, so one check serves each pair of boosters.
        var loaded = f.Shooter.slots[0].sphere!.type;

        Button(second).OnClick();
        f.Step(5);

        Assert.Equal(loaded, f.Shooter.slots[0].sphere!.type);
        // The first click took one of two; the second found a special ball already loaded and took
        // nothing.
        Assert.Equal(1, Tarrow.Utils.GetBoosterNumber(first));
        Assert.Equal(2, Tarrow.Utils.GetBoosterNumber(second));
    }

    [Fact]
    public void AFinishedLevelIgnoresTheButtons()
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(FooterBooster.BOMB, 2);
        // Only the level status changes. The chain state was normal when StartBoard returned, so
        // it is the status that blocks the click.
        f.Main.status = MainController.Status.Completed;
        Button(FooterBooster.BOMB).OnClick();
        f.Step(5);
        Assert.Equal(2, Tarrow.Utils.GetBoosterNumber(FooterBooster.BOMB));
        Assert.Empty(events);
    }

    [Fact]
    public void TheLabelFollowsTheStock()
    {
        StartBoard(Sphere.Type.Sphere2);
        Tarrow.Utils.SetBoosterNumber(FooterBooster.PAINT, 4);
        // Changes the stock without a click while the level runs: 4 plus 1 must show as 5 after
        // one step.
        Tarrow.Utils.ChangeBoosterNumber(FooterBooster.PAINT, 1);
        f.Step();
        Assert.Equal("5", Button(FooterBooster.PAINT).label!.text);
    }
}
