/*
 * Checks canvas scaling, rectangle layout, pointer hits and draw order on scenes built by UiScene.
 * Layout is set in canvas units with Y up, while results are read in screen pixels with Y down, so
 * most expected numbers combine the scale factor with a vertical flip. Tests that give no size
 * rely on a 540x960 screen at scale 1.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The width and height ratios against 540x960 are blended as powers. For 1920x1080 they are
    /// 3.5556 and 1.125; a match of 0 takes the first, 1 the second, and 0.5 the root of their
    /// product, 2. A screen of size zero gives 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1920, 1080, 0.5f, 2f)]
    [InlineData(1920, 1080, 0f, 3.5556f)]
    [InlineData(1920, 1080, 1f, 1.125f)]
    [InlineData(270, 960, 0.5f, 0.7071f)]
    [InlineData(0, 0, 0.5f, 1f)]
    public void ScaleFactor_BlendsWidthAndHeightRatiosInLogSpace(int width, int height, float match, float expected)
    {
        var scene = new UiScene(width, height);
        scene.Canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, scene.Canvas.ScaleFactor, 3);
        if (width > 0)
        {
            Assert.Equal(width / expected, scene.Canvas.Size.X, tolerance: 0.1f);
            Assert.Equal(height / expected, scene.Canvas.Size.Y, tolerance: 0.1f);
        }
    }

    [Fact]
    public void Canvas_RejectsBadScalerSettingsAndClampsMatch()
    {
        var canvas = new UiScene().Canvas;

        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceResolution = new Vector2(0f, 960f));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.MatchWidthOrHeight = float.NaN);
        // Out of range is clamped, while NaN, which has no nearest valid value, is refused.
        canvas.MatchWidthOrHeight = 3f;
        Assert.Equal(1f, canvas.MatchWidthOrHeight);
    }

    // Screen 1080x1920 (2 pixels per unit, canvas 540x960 units); rectangles in pixels, origin top-left.
    [Theory]
    [InlineData("centre", 460f, 870f, 200f, 100f)]
    [InlineData("top-left", 40f, 60f, 200f, 80f)]
    [InlineData("bottom-right", 960f, 1800f, 100f, 100f)]
    [InlineData("stretch", 20f, 80f, 1000f, 1800f)]
    [InlineData("stretch-wide-pivot", 20f, 80f, 1000f, 1800f)]
    public void ScreenRect_FollowsAnchorsPivotAndScale(string layout, float x, float y, float width, float height)
    {
        var scene = new UiScene(1080, 1920);
        var rect = scene.AddRect("Element");
        switch (layout)
        {
            case "centre":
                // The middle of the screen is (540, 960); 10 right and 20 up at scale 2 make (560,
                // 920). Half of 200x100 off that gives the corner (460, 870).
                rect.AnchoredPosition = new Vector2(10f, 20f);
                rect.SizeDelta = new Vector2(100f, 50f);
                break;
            case "top-left":
                rect.SetPlacement(new Vector2(0f, 1f), new Vector2(20f, -30f), new Vector2(100f, 40f));
                break;
            case "bottom-right":
                // The placement point also serves as the pivot: the element's bottom-right corner
                // lies 20 pixels in from each edge, at (1060, 1900), and its 100x100 pixels extend
                // left and up to (960, 1800).
                rect.SetPlacement(new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(50f, 50f));
                break;
            case "stretch":
                // The margins double to pixels: 1080 - 20 - 60 = 1000 wide and 1920 - 80 - 40 =
                // 1800 high.
                rect.SetStretchToFill(left: 10f, bottom: 20f, right: 30f, top: 40f);
                break;
            case "stretch-wide-pivot":
                // The same margins must give the same rectangle whatever the pivot is.
                rect.Pivot = new Vector2(0f, 1f);
                rect.SetStretchToFill(left: 10f, bottom: 20f, right: 30f, top: 40f);
                break;
        }

        AssertRect(new Rect(x, y, width, height), rect.GetScreenRect());
        AssertRect(new Rect(x, y, width, height), scene.Host.ScreenRectOf("Element")!.Value);
    }

    [Fact]
    public void LocalScale_ScalesAboutThePivot_AndCarriesChildren()
    {
        var scene = new UiScene();
        var panel = scene.AddRect("Panel");
        panel.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        var child = scene.AddRect("Child", panel.Transform);
        child.SetStretchToFill(left: 10f, bottom: 10f, right: 10f, top: 10f);

        // The child's margin of 10 and size of 80 grow with the panel to 15 and 120. The panel's
        // top is at 960 - 150 = 810, so the child's is at 825.
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        // Pivot at the bottom-left corner: the panel grows up and right from it.
        AssertRect(new Rect(0f, 810f, 150f, 150f), panel.GetScreenRect());
        AssertRect(new Rect(15f, 825f, 120f, 120f), child.GetScreenRect());
        Assert.Equal(new Vector2(75f, 885f), panel.GetScreenCenter());
    }

    [Fact]
    public void TurnedElement_HitsInsideItsTurnedQuadOnly()
    {
        var scene = new UiScene();
        var bar = scene.AddImage("Bar", Vector2.Zero, new Vector2(200f, 20f));
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // The sign flips because screen Y points down.
        Assert.Equal(-90f, bar.RectTransform.GetScreenRotation(), 3);
        // Turned, the bar covers x 260 to 280 and y 380 to 580. The first point is inside only
        // because of the turn; the second would be inside only without it.
        Assert.True(scene.Ui.IsPointerOverUi(new Vector2(270f, 400f)));
        Assert.False(scene.Ui.IsPointerOverUi(new Vector2(350f, 480f)));
    }

    [Fact]
    public void DrawList_IsDepthFirstAndCanvasesBySortingOrder()
    {
        var scene = new UiScene();
        // Canvases are created out of sorting order on purpose for the check: -1 must draw first
        // and 5 last, with the scene's own canvas between.
        var overlay = scene.AddCanvas("Overlay", 5);
        scene.AddImage("Dim", Vector2.Zero, new Vector2(10f, 10f), overlay.Transform);
        var panel = scene.AddImage("Panel", Vector2.Zero, new Vector2(300f, 300f));
        scene.AddButton("Play", Vector2.Zero, new Vector2(100f, 40f), panel.Transform);
        scene.AddImage("Footer", Vector2.Zero, new Vector2(10f, 10f));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var back = scene.AddCanvas("Back", -1);
        scene.AddImage("Sky", Vector2.Zero, new Vector2(10f, 10f), back.Transform);

        var items = new List<UiDrawItem>();
        scene.Ui.CollectDrawList(items);

        Assert.Equal(["Sky", "Panel", "Play", "PlayLabel", "Footer", "Dim"], items.Select(i => i.Graphic.Name));
        // The label is the panel's grandchild and still takes the group's alpha; the footer, a
        // sibling of the panel, keeps its own.
        Assert.Equal(0.5f, items[3].Color.A, 3);
        Assert.Equal(1f, items[4].Color.A, 3);
        // The order number runs on across canvases instead of restarting in each.
        Assert.Equal(Enumerable.Range(0, 6), items.Select(i => i.Order));
    }

    /// <summary>
    /// Compares to two decimals, since scaled float layout need not land on exact pixels.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
