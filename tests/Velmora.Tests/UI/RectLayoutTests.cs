/*
 * Checks how UI rectangles are worked out, from anchors and pivots up to canvas scale, animation
 * scale and grids. The first test hands a parent rectangle straight to ComputeIn; the others build
 * a UIFixture, whose canvas fills a 1280×720 screen, and read GetScreenRect. They step no frames,
 * so a changed property has to show in the next read. Y grows downward, so anchor (0, 0) is the
 * top-left corner.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.UI;

public class RectLayoutTests
{
    // Parent (100, 50, 400×200); child anchors, pivot, position, size → expected rect.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 250, 130, 100, 40)] // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 50, 30, 110, 70, 50, 30)] // top-left corner, moved down-right
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 50, 30, 440, 210, 50, 30)] // bottom-right, inset
    [InlineData(0.5f, 1, 0.5f, 1, 0.5f, 0, 0, -20, 80, 20, 260, 230, 80, 20)] // bottom anchor, pivot at top
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 110, 70, 380, 160)] // stretch with margins
    [InlineData(0, 0, 1, 0, 0, 0, 0, 5, 0, 60, 100, 55, 400, 60)] // top band, full width
    public void AnchorsPivotAndSizeGiveTheRectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        World.CreateCurrent();
        var rt = new GameObject("probe").AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        // The size is the anchor span times the parent size, plus sizeDelta; the pivot then lands
        // on the anchor point plus anchoredPosition. In the stretch row the width is 400 − 20 =
        // 380, and a centre at x 300 puts the left edge at 300 − 190 = 110.
        Assert.Equal(new Rect(x, y, w, h), rt.ComputeIn(new Rect(100, 50, 400, 200)));
    }

    [Fact]
    public void NestedRectsFollowTheirParentsThroughTheHierarchy()
    {
        var f = new UIFixture();
        var panel = UIFactory.CreateImage(f.Root, "Panel", "ui_panel").rectTransform
            .Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        // Place uses its first vector as both anchor and pivot, so the title's top centre hangs 20
        // below the panel's: x is 640 − 150 = 490 and y is 160 + 20 = 180.
        var title = UIFactory.CreateText(panel.gameObject, "Title", "T", 30).rectTransform
            .Place(new Vector2(0.5f, 0), new Vector2(300, 50), new Vector2(0, 20));
        // The margins are 20 at each side, 80 at the top and 30 at the bottom, which leaves a
        // height of 400 − 80 − 30 = 290.
        var body = UIFactory.CreateRect(panel.gameObject, "Body").Stretch(20, 80, 20, 30);
        Assert.Equal(new Rect(340, 160, 600, 400), panel.GetScreenRect());
        Assert.Equal(new Rect(490, 180, 300, 50), title.GetScreenRect());
        Assert.Equal(new Rect(360, 240, 560, 290), body.GetScreenRect());

        // Moving the parent moves the children with it.
        panel.anchoredPosition = new Vector2(-100, 50);
        Assert.Equal(new Rect(390, 230, 300, 50), title.GetScreenRect());
    }

    [Fact]
    public void CanvasScalesItsReferenceResolutionToTheScreen()
    {
        var f = new UIFixture();
        f.Canvas.referenceResolution = new Vector2(640, 360);
        var box = UIFactory.CreateRect(f.Root, "Box").Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10));
        // Width and height agree here, 1280 / 640 and 720 / 360, so the match setting makes no
        // difference.
        Assert.Equal(2, f.Canvas.scaleFactor, 4);
        Assert.Equal(new Rect(20, 20, 200, 100), box.GetScreenRect());

        // A reference of another shape: width 1280 against 960 wide, height 720 against 720.
        f.Canvas.referenceResolution = new Vector2(960, 720);
        f.Canvas.matchWidthOrHeight = 1;
        Assert.Equal(1, f.Canvas.scaleFactor, 4);
        f.Canvas.matchWidthOrHeight = 0;
        Assert.Equal(1280f / 960f, f.Canvas.scaleFactor, 4);
    }

    [Fact]
    public void AnimationScaleShrinksAnElementAboutItsPivotAndItsChildrenWithIt()
    {
        var f = new UIFixture();
        var panel = UIFactory.CreateRect(f.Root, "Panel").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var button = UIFactory.CreateRect(panel.gameObject, "Button").Place(new Vector2(1, 1), new Vector2(100, 40));
        panel.gameObject.visual.scale = 0.5f;
        Assert.Equal(new Rect(540, 310, 200, 100), panel.GetScreenRect());
        // The child shrinks about the panel's pivot, not its own: its unscaled left edge at 740 is
        // 100 right of the centre at 640, so it lands at 640 + 50 = 690.
        Assert.Equal(new Rect(690, 390, 50, 20), button.GetScreenRect());
        // Layout itself is unscaled.
        Assert.Equal(new Rect(440, 260, 400, 200), panel.GetLayoutRect());
    }

    [Fact]
    public void GridPlacesActiveChildrenRowByRowAndFitsItsHeight()
    {
        var f = new UIFixture();
        var content = UIFactory.CreateRect(f.Root, "Grid");
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = Vector2.Zero;
        // With no height given here, the height asserted at the end has to come from the grid.
        content.sizeDelta = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        grid.columns = 3;
        grid.padding = new Vector2(5, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.CreateRect(content.gameObject, "c" + i)).ToList();
        // A hidden cell leaves no gap: c2 takes the second column at 5 + 100 + 10 = 115, and c4
        // opens the second row at 5 + 80 + 20 = 105.
        cells[1].gameObject.SetActive(false);

        Assert.Equal(new Rect(5, 5, 100, 80), cells[0].GetScreenRect());
        Assert.Equal(new Rect(115, 5, 100, 80), cells[2].GetScreenRect());
        Assert.Equal(new Rect(225, 5, 100, 80), cells[3].GetScreenRect());
        Assert.Equal(new Rect(5, 105, 100, 80), cells[4].GetScreenRect());
        Assert.Equal(5 + 80 + 20 + 80 + 5, content.GetLayoutRect().height);
    }
}
