using Velmora.LuckyDraw;
using Velmora.Platform;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Tests.Scenes;

/// <summary>Where the player reaches the shop and the lucky draw, and the counters that follow the balance.</summary>
public sealed class EconomyEntryTests : SceneFixture
{
    private T Named<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void TheHomeScreenOpensTheShopAndSwitchesTheSounds()
    {
        Boot(SceneLoader.HOME);
        Step(2);

        Click(Named<Button>("ShopButton"));
        var shop = Assert.IsType<ShopDialog>(DialogController.instance!.current);
        Assert.Equal(ShopDialog.BOOSTER_TAB, shop.currentTab);
        // The shop is closed and given a second to go before the buttons behind it are clicked.
        shop.Close();
        Run(1);

        var music = Named<Image>("MusicButton");
        Click(music);
        Assert.False(Music.IsEnabled());
        Assert.Equal(Common.SpriteNames.MusicOff, music.sprite);
        var sound = Named<Image>("SoundButton");
        // Two clicks switch the sound off and on again, while the single click on music leaves it
        // off.
        Click(sound);
        Click(sound);
        Assert.True(Sound.IsEnabled());
        Assert.Equal(Common.SpriteNames.SoundOn, sound.sprite);
    }

    [Fact]
    public void TheMapOpensTheLuckyDrawOnItsFirstVisitOnlyAndItsCoinCounterOpensTheShop()
    {
        LoadingScene.StartupObject();
        Boot(SceneLoader.MAP);
        Step(3);
        Assert.IsType<LuckDrawPlane>(DialogController.instance!.current);
        Named<Button>("Button_Quit").onClick.Invoke();
        Step(2);
        Assert.Null(DialogController.instance!.current);

        // The ruby counter counts a credit up to the new balance, shows a spend at once, and opens the shop.
        var coins = Named<Text>("Value");
        CurrencyController.CreditBalance(25);
        Step(2);
        var midway = int.Parse(coins.text);
        Assert.InRange(midway, 11, 34);
        Run(CoinLabel.COUNT_SECONDS);
        Assert.Equal("35", coins.text);
        CurrencyController.DebitBalance(5);
        Step();
        Assert.Equal("30", coins.text);
        Click(coins.transform.parent!.gameObject.GetComponent<Image>()!);
        Assert.IsType<ShopDialog>(DialogController.instance!.current);

        // So does the star counter when a restore brings other stars.
        var stars = GameObject.Find("Stars")!.transform.Find("Value")!.gameObject.GetComponent<Text>()!;
        LevelController.SetStarString("3_2");
        EventDispatcher.GetInstance().TriggerEvent(EventStringEnum.OnSelfInfoChanged);
        Assert.StartsWith("5/", stars.text);

        Enter(SceneLoader.HOME);
        Enter(SceneLoader.MAP);
        Assert.Null(DialogController.instance!.current);
    }
}
