/*
 * Checks scrolling and text entry by feeding raw pointer, wheel, character and key input through
 * UIFixture. The scroll tests share TenRows, whose offset runs from 0 at the top to 700 at the
 * bottom; the field tests share NameField, which collects the texts that onEndEdit reports. Both
 * helpers step one frame after building, before any input arrives. Order matters in the tests: a
 * field takes characters only once a click has focused it, and Wheel acts wherever the last move
 * or drag left the pointer.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class ScrollViewTests
{
    // A 300-tall view at (100, 100) over 10 rows of 100: the content can move 700.
    private static (UIFixture f, ScrollView view, List<Button> rows) TenRows()
    {
        var f = new UIFixture();
        var view = UIFactory.CreateScrollView(f.Root, "Levels");
        view.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        var grid = view.content!.gameObject.AddComponent<GridLayout>();
        // The column count is left at its default, which has to mean one column for the rows to
        // stack 1000 tall.
        grid.cellSize = new Vector2(400, 100);
        var rows = Enumerable.Range(0, 10).Select(i => UIFactory.CreateButton(view.content.gameObject, "Row" + i, "ui_button", "" + i)).ToList();
        f.Step();
        return (f, view, rows);
    }

    [Fact]
    public void DragMovesTheContentWithThePointerAndStopsAtBothEnds()
    {
        var (f, view, _) = TenRows();
        Assert.Equal(700, view.scrollRange, 3);
        f.Drag(new Vector2(300, 350), new Vector2(300, 150));
        // The offset equals the whole 200 dragged, so no part of the movement is lost before the
        // drag takes hold.
        Assert.Equal(200, view.scrollOffset, 3);
        // This asks for 2390 more and must stop at 700. The normalized position runs the other
        // way: 0 at the bottom, 1 at the top.
        f.Drag(new Vector2(300, 390), new Vector2(300, -2000));
        Assert.Equal(700, view.scrollOffset, 3);
        Assert.Equal(0, view.verticalNormalizedPosition, 3);
        f.Drag(new Vector2(300, 110), new Vector2(300, 2000));
        Assert.Equal(0, view.scrollOffset, 3);
        Assert.Equal(1, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void WheelScrollsBySensitivityAndClamps()
    {
        var (f, view, _) = TenRows();
        f.MoveTo(new Vector2(300, 250));
        f.Wheel(-2);
        // A negative wheel scrolls down by 40 per unit, so −2 gives 80; from the bottom, 3 gives
        // 700 − 120 = 580.
        Assert.Equal(80, view.scrollOffset, 3);
        f.Wheel(-100);
        Assert.Equal(700, view.scrollOffset, 3);
        f.Wheel(3);
        Assert.Equal(580, view.scrollOffset, 3);
        f.Wheel(100);
        Assert.Equal(0, view.scrollOffset, 3);
        // The wheel outside the view leaves it alone.
        f.MoveTo(new Vector2(900, 250));
        f.Wheel(-2);
        Assert.Equal(0, view.scrollOffset, 3);
    }

    [Fact]
    public void ContentThatFitsDoesNotMove()
    {
        var (f, view, rows) = TenRows();
        foreach (var r in rows.Skip(2)) r.gameObject.SetActive(false);
        f.Step();
        // Two rows are 200 tall in a view of 300, and the range stops at 0 instead of going to
        // −100.
        Assert.Equal(0, view.scrollRange);
        f.Drag(new Vector2(300, 350), new Vector2(300, 150));
        // The drag left the pointer at (300, 150), inside the view, so the wheel does reach it.
        f.Wheel(-5);
        Assert.Equal(0, view.scrollOffset, 3);
    }

    [Fact]
    public void ADragThatStartsOnARowScrollsInsteadOfClicking()
    {
        var (f, view, rows) = TenRows();
        var clicks = new List<int>();
        for (var i = 0; i < rows.Count; i++)
        {
            // The listener needs a copy, because closures share the one loop variable and would
            // all report its final value.
            var n = i;
            rows[i].onClick.AddListener(() => clicks.Add(n));
        }
        // The row follows the pointer, so press and release both fall on row 2; only the drag
        // itself can be what cancels the click.
        f.Drag(new Vector2(300, 350), new Vector2(300, 250));
        Assert.Empty(clicks);
        Assert.Equal(100, view.scrollOffset, 3);
        // A plain click now lands on the row under the pointer after the scroll.
        f.Click(new Vector2(300, 150));
        // The pointer is 50 below the view's top; adding the offset of 100 gives 150 in the
        // content, which is row 1.
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void RowsOutsideTheViewAreClippedForDrawingAndForThePointer()
    {
        var (f, _, rows) = TenRows();
        var clicks = new List<int>();
        rows[4].onClick.AddListener(() => clicks.Add(4));
        // Row 4 lies at y 500..600, below the view's bottom at 400.
        f.Click(new Vector2(300, 550));
        Assert.Empty(clicks);

        var rowSprites = f.Draw().ScreenCommands.Where(c => c.Kind == DrawKind.Sprite && c.Sprite == "ui_button").ToList();
        // Rows out of sight are still in the draw list; the clip rectangle, the view's x, y, width
        // and height, is what cuts them off.
        Assert.Equal(10, rowSprites.Count);
        Assert.All(rowSprites, c => Assert.Equal(new Vector4(100, 100, 400, 300), c.Clip));
    }
}

public class InputFieldTests
{
    private static readonly Vector2 OnField = new(640, 360);

    /// <summary>
    /// A limit of 0 means no limit.
    /// </summary>
    private static (UIFixture f, InputField field, List<string> ended) NameField(int limit)
    {
        var f = new UIFixture();
        var field = UIFactory.CreateInputField(f.Root, "Name", "ui_button", "Your name", 28, limit);
        field.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60));
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        f.Step();
        return (f, field, ended);
    }

    private static void Type(UIFixture f, string chars)
    {
        // The characters are queued together and handled in a single frame, whereas PressKey
        // spends a frame on each key.
        foreach (var c in chars) f.World.Input.TypeChar(c);
        f.Step();
    }

    private static void PressKey(UIFixture f, Key key)
    {
        f.World.Input.PressKey(key);
        f.Step();
    }

    [Fact]
    public void KeysGoNowhereUntilAClickFocusesTheField()
    {
        var (f, field, _) = NameField(0);
        Type(f, "abc");
        Assert.Equal("", field.text);
        f.Click(OnField);
        Assert.True(field.isFocused);
        Type(f, "abc");
        // The characters typed before the focus are dropped, not held back, or this would read
        // "abcabc".
        Assert.Equal("abc", field.text);
        Assert.Equal("abc", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
    }

    [Fact]
    public void TypingStopsAtTheCharacterLimitAndBackspaceDeletesBeforeTheCaret()
    {
        var (f, field, _) = NameField(5);
        f.Click(OnField);
        Type(f, "Temple gate");
        Assert.Equal("Templ", field.text);
        PressKey(f, Key.Backspace);
        PressKey(f, Key.Backspace);
        Assert.Equal("Tem", field.text);
        PressKey(f, Key.Left);
        // The caret now stands between "e" and "m". Control characters are ignored: a backspace
        // arriving as a character must not delete the "e", and the result just fills the limit of
        // 5.
        Type(f, "\bXY\u0001");
        Assert.Equal("TeXYm", field.text);
        PressKey(f, Key.Backspace);
        Assert.Equal("TeXm", field.text);
        // Three presses remove "X", "e" and "T"; the other three find the caret at the start and
        // do nothing, so the "m" behind it survives.
        for (var i = 0; i < 6; i++) PressKey(f, Key.Backspace);
        Assert.Equal("m", field.text);
        Assert.False(field.placeholder!.enabled);

        // A value set from code is cut to the limit too.
        field.text = "Elephant";
        Assert.Equal("Eleph", field.text);
    }

    [Fact]
    public void EnterOrAPressElsewhereEndsTheEditOnce()
    {
        var (f, field, ended) = NameField(0);
        f.Click(OnField);
        Type(f, "Ana");
        PressKey(f, Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ana" }, ended);
        Type(f, "x");
        Assert.Equal("Ana", field.text);

        f.Click(OnField);
        // Focusing again keeps the old text and puts the caret at its end, so this gives "Anab".
        Type(f, "b");
        f.Click(new Vector2(50, 50));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ana", "Anab" }, ended);
    }

    [Fact]
    public void TheCaretBlinksAtTheEndOfTheTextWhileFocused()
    {
        var (f, field, _) = NameField(0);
        Assert.DoesNotContain(f.Draw().ScreenCommands, c => c.Sprite == "ui_white");
        f.Click(OnField);
        Type(f, "ab");
        var caret = Assert.Single(f.Draw().ScreenCommands, c => c.Sprite == "ui_white");
        var textLeft = field.textComponent!.rectTransform.GetScreenRect().x;
        // The caret stands one measured text width from the label's left edge; 28 is the font size
        // that NameField passes in.
        Assert.Equal(textLeft + TextMetrics.Measure("ab", 28), caret.Position.X, 3);
        // Thirty frames of 1/60 s are half a second, enough to reach the hidden half of the blink.
        f.Step(30);
        Assert.DoesNotContain(f.Draw().ScreenCommands, c => c.Sprite == "ui_white");
    }
}
