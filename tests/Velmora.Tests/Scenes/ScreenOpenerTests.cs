/*
 * Starts a menu scene with a ScreenOpener already waiting and checks that the screen it names
 * becomes the current dialog and that the opener then leaves the world. The shop is tried from
 * both home and the map.
 */
using Velmora.BackendClient;
using Velmora.LuckyDraw;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Scenes;

public class ScreenOpenerTests : SceneFixture
{
    public static TheoryData<int, string, Type> Screens => new()
    {
        { SceneLoader.HOME, "profile", typeof(SelfProfile) },
        { SceneLoader.HOME, "shop", typeof(ShopDialog) },
        { SceneLoader.MAP, "shop", typeof(ShopDialog) },
        { SceneLoader.MAP, "luckydraw", typeof(LuckDrawPlane) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheNamedScreenOpensOverTheFirstMenuSceneOnceAndTheOpenerIsGone(int scene, string screen, Type dialog)
    {
        // Created before Boot, so it must live through the scene load in order to act.
        ScreenOpener.Create(screen);
        Boot(scene);
        Step(3);

        Assert.IsType(dialog, DialogController.instance!.current);
        Assert.Empty(All<ScreenOpener>());
    }
}
