/*
 * Checks the event bus, which maps event names to typed callbacks, and the component that binds
 * clicks to UI objects. The bus tests add, trigger and remove listeners on a freshly reset
 * instance, and cover order, emptied entries and signature mismatches. The click test builds a
 * small canvas and sends pointer presses through the dialog scene, so hits go through the real
 * input path.
 */
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Dialogs;

public class EventBusTests
{
    /// <summary>
    /// The reset comes first because the bus is a shared instance; fetching it afterwards keeps
    /// listeners of earlier tests out.
    /// </summary>
    private static EventDispatcher FreshBus()
    {
        GameStatics.Reset();
        return EventDispatcher.GetInstance();
    }

    [Fact]
    public void ListenersRunInTheOrderAddedWithTheirArguments()
    {
        var bus = FreshBus();
        Assert.Same(bus, EventDispatcher.GetInstance());
        var log = new List<string>();
        // A named function is used because removal needs an equal delegate. Converting First twice
        // gives equal delegates, while writing the same lambda twice would not.
        void First(int coins, string why) => log.Add("first " + coins + " " + why);
        bus.AddEventListener<int, string>("On_Balance", First);
        bus.AddEventListener<int, string>("On_Balance", (c, w) => log.Add("second " + c));
        bus.TriggerEvent("On_Balance", 25, "prize");
        Assert.Equal(new[] { "first 25 prize", "second 25" }, log);

        bus.RemoveEventListener<int, string>("On_Balance", First);
        bus.TriggerEvent("On_Balance", 3, "shop");
        Assert.Equal("second 3", log[^1]);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void UnknownAndEmptiedEventsDoNothingAndTheEntryStays()
    {
        var bus = FreshBus();
        // Triggering a name that nobody listens to is a no-op, whatever the number of arguments.
        bus.TriggerEvent(EventStringEnum.OnSelfInfoChanged);
        bus.TriggerEvent("never", 1, 2.5f, "x", true);
        var manager = bus.GetEventManagerInstance;
        // Throwing makes the test fail by itself if the removed listener is still called.
        Callback listener = () => throw new InvalidOperationException("must not run");
        bus.AddEventListener(EventStringEnum.OnPromotionAdsOn, listener);
        bus.RemoveEventListener(EventStringEnum.OnPromotionAdsOn, listener);
        Assert.True(manager.IsContainsEvent(EventStringEnum.OnPromotionAdsOn));
        bus.TriggerEvent(EventStringEnum.OnPromotionAdsOn);
        // An emptied entry takes a listener of any signature again.
        var got = 0;
        bus.AddEventListener<int>(EventStringEnum.OnPromotionAdsOn, n => got = n);
        bus.TriggerEvent(EventStringEnum.OnPromotionAdsOn, 7);
        Assert.Equal(7, got);
        // Removing the last listener leaves the name registered; only Clear drops the entry.
        manager.Clear();
        Assert.False(manager.IsContainsEvent(EventStringEnum.OnPromotionAdsOn));
    }

    [Fact]
    public void MismatchedSignaturesFailWithTheirMessagesAndKeepTheListeners()
    {
        var bus = FreshBus();
        var calls = 0;
        // This listener fixes the signature of the event as one int. Each mismatch below is
        // checked against it.
        bus.AddEventListener<int>("On_Stars", _ => calls++);

        var add = Assert.Throws<EventSignatureException>(() => bus.AddEventListener<string>("On_Stars", _ => { }));
        Assert.Equal("trying to add incorrect eventCode Is On_Stars  need Listener eventCode Is Callback<Int32> , given listener eventCode Is Callback<String>.", add.Message);

        var remove = Assert.Throws<EventSignatureException>(() => bus.RemoveEventListener("On_Stars", () => { }));
        Assert.Equal("trying to remove incorrect eventCode Is On_Stars  need Listener eventCode Is Callback<Int32> , given listener eventCode Is Callback.", remove.Message);

        var bare = Assert.Throws<EventSignatureException>(() => bus.TriggerEvent("On_Stars"));
        Assert.Equal("triggerEvnet On_Stars error : eventCode of parameters are not match.", bare.Message);

        var typed = Assert.Throws<EventSignatureException>(() => bus.TriggerEvent("On_Stars", "three"));
        Assert.Equal("triggerEvnet On_Stars error : eventCode of parameters are not match. Needed type Callback<Int32>, given p1 type String.", typed.Message);

        // The first argument has the right type, yet the call fails because there are two of them.
        // The message names only the type of p1, so it reads as if the types matched.
        var wider = Assert.Throws<EventSignatureException>(() => bus.TriggerEvent("On_Stars", 3, 4));
        Assert.Equal("triggerEvnet On_Stars error : eventCode of parameters are not match. Needed type Callback<Int32>, given p1 type Int32.", wider.Message);

        // One call in total proves two things: the failed attempts did not run the listener, and
        // they did not remove it.
        bus.TriggerEvent("On_Stars", 3);
        Assert.Equal(1, calls);
    }
}

/// <summary>
/// Covers the three ways of binding a click: on a button, on a toggle and on a plain image.
/// </summary>
public class EventTriggerListenerTests
{
    [Fact]
    public void ClickBindingsReachButtonsTogglesAndPlainObjects()
    {
        var s = new DialogScene();
        var canvas = UIFactory.CreateCanvas("Map");
        var play = UIFactory.CreateButton(canvas.gameObject, "Play", "ui_button", "Play");
        // The three objects sit at a quarter, half and three quarters of the width, so they do not
        // overlap and each click reaches one of them.
        play.rectTransform.Place(new System.Numerics.Vector2(0.25f, 0.5f), new System.Numerics.Vector2(200, 80));
        // The toggle starts switched on, so the single click below reports False.
        var music = UIFactory.CreateToggle(canvas.gameObject, "Music", "ui_button", "star", true);
        music.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(80, 80));
        var avatar = UIFactory.CreateImage(canvas.gameObject, "Avatar", "star");
        avatar.rectTransform.Place(new System.Numerics.Vector2(0.75f, 0.5f), new System.Numerics.Vector2(80, 80));

        var log = new List<string>();
        EventTriggerListener.OnClickAddListener(play, () => log.Add("play"), true);
        EventTriggerListener.OnToggleValueChangedListener(music, v => log.Add("music " + v), true);
        EventTriggerListener.Get(avatar.gameObject).onClick = go => log.Add("avatar " + go.name);
        // Get returns the component already on the object instead of adding a second one, so the
        // handler set above is kept.
        Assert.Same(EventTriggerListener.Get(avatar.gameObject), avatar.GetComponent<EventTriggerListener>());
        s.Step();

        s.Click(DialogScene.Center(play));
        s.Click(DialogScene.Center(music));
        s.Click(DialogScene.Center(avatar));
        Assert.Equal(new[] { "play", "music False", "avatar Avatar" }, log);
    }
}
