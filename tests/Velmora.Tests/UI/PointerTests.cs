/*
 * Drives a simulated pointer over small canvases and checks who takes each press: the topmost
 * button, or the play field behind the UI. UIFixture has to be built first, because it makes the
 * current world that later objects join; its Press, Release and MoveTo then set raw input and step
 * one frame each, so a Click spans two frames. Listeners append to a list, which shows both how
 * often and in what order events fired, while PlayFieldProbe notes the pointer state once per
 * frame. Some tests read the draw list instead, to check paint order and alpha.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The screen is 1280×720 with y growing downward, so this is its centre; a 200×80 button
    /// placed there covers x 540..740 and y 320..400, which leaves (100, 600) clear.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 OffButton = new(100, 600);

    private static (UIFixture f, Button button, PlayFieldProbe field, List<string> clicks) ButtonOverPlayField()
    {
        var f = new UIFixture();
        var field = new GameObject("Shooter").AddComponent<PlayFieldProbe>();
        var button = UIFactory.CreateButton(f.Root, "Pause", "ui_button", "II");
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        // One frame runs before any input, so the probe's first entry is an idle one without a
        // press.
        f.Step();
        return (f, button, field, clicks);
    }

    [Fact]
    public void AClickOnAButtonIsTakenByTheUiAndNeverReachesThePlayField()
    {
        var (f, _, field, clicks) = ButtonOverPlayField();
        f.Press(OnButton);
        // A click needs the release as well: the press alone must leave the list empty.
        Assert.Empty(clicks);
        f.Step(3);
        f.Release();
        f.Step();

        Assert.Equal(new[] { "click" }, clicks);
        Assert.Equal(0, field.FieldPresses);
        // Captured from the press frame through the release frame, free again after.
        var press = field.frames.FindIndex(fr => fr.down);
        // Five frames are checked: one from Press, three from Step(3) and one from Release.
        Assert.All(field.frames.Skip(press).Take(5), fr => Assert.True(fr.captured && fr.overUI));
        Assert.False(field.frames[^1].captured);
    }

    [Fact]
    public void APressOffTheButtonBelongsToThePlayField()
    {
        var (f, _, field, clicks) = ButtonOverPlayField();
        f.Click(OffButton);
        Assert.Empty(clicks);
        // Only the frame in which the button goes down counts, so holding it longer would not
        // raise the number.
        Assert.Equal(1, field.FieldPresses);
        Assert.All(field.frames, fr => Assert.False(fr.captured || fr.overUI));
    }

    [Fact]
    public void PressedLookShowsOnlyWhileHeldOverTheButton()
    {
        var (f, button, _, _) = ButtonOverPlayField();
        f.Press(OnButton);
        Assert.True(button.isPressed);
        var pressed = button.rectTransform.GetScreenRect();
        // The pressed look shrinks the button about its centre, so the width drops below 200 while
        // the centre stays put.
        Assert.True(pressed.width < 200 && pressed.center == OnButton);
        f.MoveTo(OffButton);
        Assert.False(button.isPressed);
        Assert.Equal(200, button.rectTransform.GetScreenRect().width);
        f.Release();
        Assert.False(button.isPressed);
    }

    [Theory]
    [InlineData("released off the button")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    public void NoClickWhen(string situation)
    {
        var (f, button, field, clicks) = ButtonOverPlayField();
        switch (situation)
        {
            case "released off the button":
                f.Press(OnButton);
                // The pointer moves and the button lifts within the same frame, so no held frame
                // outside the button comes first.
                f.Release(OffButton);
                break;
            case "not interactable":
                button.interactable = false;
                f.Click(OnButton);
                break;
            case "group not interactable":
                // The group sits on the canvas root, so its flag has to reach the button as a
                // descendant.
                f.Root.AddComponent<CanvasGroup>().interactable = false;
                f.Click(OnButton);
                break;
        }
        Assert.Empty(clicks);
        // Even a dead button is UI: the play field does not get the press.
        Assert.Equal(0, field.FieldPresses);
    }

    [Fact]
    public void AGroupThatDoesNotBlockRaycastsLetsThePressThrough()
    {
        var (f, _, field, clicks) = ButtonOverPlayField();
        // Unlike interactable = false, which still swallows the press, this takes the subtree out
        // of hit testing, so the probe counts the press.
        f.Root.AddComponent<CanvasGroup>().blocksRaycasts = false;
        f.Click(OnButton);
        Assert.Empty(clicks);
        Assert.Equal(1, field.FieldPresses);
    }

    [Fact]
    public void TheTopMostElementTakesThePointerFirst()
    {
        var f = new UIFixture(sortingOrder: 10);
        var log = new List<string>();
        var above = UIFactory.CreateButton(f.Root, "Above", "ui_button", "A");
        above.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        above.onClick.AddListener(() => log.Add("above"));

        // A canvas made later but sorted lower draws, and hears, underneath.
        var low = UIFactory.CreateCanvas("Low", sortingOrder: 0);
        var below = UIFactory.CreateButton(low.gameObject, "Below", "ui_button", "B");
        below.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 160));
        below.onClick.AddListener(() => log.Add("below"));

        // Within a canvas, a later sibling is drawn over an earlier one.
        var sibling = UIFactory.CreateButton(f.Root, "Sibling", "ui_button", "S");
        sibling.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        sibling.onClick.AddListener(() => log.Add("sibling"));

        f.Step();
        // The three points tell the buttons apart by width: x 640 lies in all three, 720 is past
        // the sibling's edge at 670, and 800 is past the edge of above at 740 but inside below,
        // which ends at 840.
        f.Click(OnButton);
        f.Click(OnButton + new Vector2(80, 0));
        f.Click(OnButton + new Vector2(160, 0));
        Assert.Equal(new[] { "sibling", "above", "below" }, log);

        // Away from the buttons, so none is drawn grown by the hover.
        f.MoveTo(new Vector2(5, 5));
        // Drawing runs back to front, so the widths come out in the reverse of the click order;
        // the Sprite filter leaves out the labels' text.
        var sprites = f.Draw().ScreenCommands.Where(c => c.Kind == DrawKind.Sprite).Select(c => c.Size.X).ToArray();
        Assert.Equal(new[] { 400f, 200f, 60f }, sprites);
    }

    [Fact]
    public void CanvasGroupAndAnimationAlphaFadeTheWholeSubtree()
    {
        var f = new UIFixture();
        var group = UIFactory.CreateRect(f.Root, "Group");
        group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var panel = UIFactory.CreateImage(group.gameObject, "Panel", "ui_panel", new Color(1, 1, 1, 0.8f));
        panel.gameObject.visual.alpha = 0.5f;
        UIFactory.CreateText(panel.gameObject, "Label", "Hi", 20);
        var outside = UIFactory.CreateImage(f.Root, "Outside", "ui_button");
        var cmds = f.Draw().ScreenCommands;
        // Alphas multiply down the tree: the panel gets 0.5 × 0.5 × 0.8 = 0.2, its label 0.5 × 0.5
        // = 0.25 without the panel's own colour, and outside stays at 1. Rounding absorbs float
        // error.
        Assert.Equal(new[] { 0.2f, 0.25f, 1f }, cmds.Select(c => MathF.Round(c.Color.A, 4)).ToArray());

        // Fully transparent: nothing drawn, but the subtree still takes the pointer.
        group.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Single(f.Draw().ScreenCommands);
        // With outside switched off, a hit can only come from the faded subtree.
        outside.gameObject.SetActive(false);
        f.MoveTo(OnButton);
        Assert.True(UIInput.IsPointerOverUI());
    }

    [Fact]
    public void ATemplateButtonsCopiesEachGetTheirOwnListeners()
    {
        var f = new UIFixture();
        var template = GameObject.CreateTemplate("Row");
        template.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 50));
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        // If the copies shared one listener list, each click would log both letters. They must not
        // overlap either: a covers y 0..50, and b is moved down to 100..150.
        var a = GameObject.Instantiate(template, f.Root.transform).GetComponent<Button>()!;
        var b = GameObject.Instantiate(template, f.Root.transform).GetComponent<Button>()!;
        b.rectTransform.anchoredPosition = new Vector2(0, 100);
        var log = new List<string>();
        a.onClick.AddListener(() => log.Add("a"));
        b.onClick.AddListener(() => log.Add("b"));
        f.Step();
        f.Click(new Vector2(50, 25));
        f.Click(new Vector2(50, 125));
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckMark()
    {
        var f = new UIFixture();
        var toggle = UIFactory.CreateToggle(f.Root, "Music", "ui_button", "star", isOn: true);
        toggle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        var values = new List<bool>();
        // Adding the listener must not report the initial true; the list holds one value for each
        // of the two clicks.
        toggle.onValueChanged.AddListener(values.Add);
        f.Step();
        f.Click(OnButton);
        Assert.False(toggle.isOn);
        Assert.DoesNotContain(f.Draw().ScreenCommands, c => c.Sprite == "star");
        f.Click(OnButton);
        Assert.True(toggle.isOn);
        Assert.Contains(f.Draw().ScreenCommands, c => c.Sprite == "star");
        Assert.Equal(new[] { false, true }, values);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAndALabelDoesNotStealTheClick()
    {
        var f = new UIFixture();
        var button = UIFactory.CreateButton(f.Root, "Play", "ui_button", "Play");
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var log = new List<string>();
        var trigger = button.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => log.Add("enter"));
        trigger.Add(EventTriggerType.PointerExit, _ => log.Add("exit"));
        trigger.Add(EventTriggerType.PointerClick, _ => log.Add("click"));
        // As a raycast target the label lies over the button at the pointer, so the click has to
        // pass from the label up to its parent.
        button.GetComponentInChildren<Text>()!.raycastTarget = true;
        f.Step();
        f.MoveTo(OnButton);
        // A move inside the button must not log a second enter.
        f.MoveTo(OnButton + new Vector2(5, 0));
        f.Click(OnButton);
        f.MoveTo(OffButton);
        Assert.Equal(new[] { "enter", "click", "exit" }, log);
    }
}
