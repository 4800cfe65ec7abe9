/*
 * Checks the arithmetic that turns anchors, pivot, position and size into rectangles, and the
 * canvas scale that turns those into pixels. Each test builds a UiFixture, places containers on
 * its canvas and compares the computed rectangle with numbers worked out by hand. The origin is
 * the top left corner and y grows downwards, so a larger y is lower on the screen.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Ui;

public class RectLayoutTests
{
    /// <summary>
    /// SizeDelta is added to the span between the anchors. In the fourth row the span is the full
    /// 1280, so -40 gives a width of 1240, and the centred pivot splits the gap into 20 on each
    /// side. In the last row the anchors span 640 from x 320, so a size of 10 and a position of 5
    /// give width 650 at x 325.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size -> x, y, w, h inside the 1280x720 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 10f, 20f, 50f, 30f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 50f, 30f, 1220f, 670f, 50f, 30f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 640f, 1280f, 80f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 10f, 0f, 325f, 5f, 650f, 360f)]
    public void Anchors_pivot_and_size_place_the_rect(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var rt = UiFactory.Container(ui.Canvas, "R");
        rt.AnchorMin = new(aMinX, aMinY);
        rt.AnchorMax = new(aMaxX, aMaxY);
        rt.Pivot = new(pX, pY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);
        Assert.Equal(new UiRect(x, y, w, h), rt.Rect);
    }

    /// <summary>
    /// The inset is measured inwards from the named edge. For Right, 400 less the inset of 10 and
    /// the size of 100 gives x 290; for Bottom, 250 less the same two gives y 140.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 110f, 20f, 100f, 50f)]
    [InlineData(RectEdge.Right, 290f, 20f, 100f, 50f)]
    [InlineData(RectEdge.Top, 175f, 60f, 50f, 100f)]
    [InlineData(RectEdge.Bottom, 175f, 140f, 50f, 100f)]
    public void Inset_and_size_pin_to_the_parents_edge_for_any_pivot(RectEdge edge, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        // Parent: x 100..400, y 50..250.
        var parent = UiFactory.Container(ui.Canvas, "P").Anchors(0f, 0f).At(100, 50).Size(300, 200);
        // A new child for each pivot starts from the same centred layout, so no earlier call
        // affects the next.
        foreach (var pivot in new[] { new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, 0.25f) })
        {
            var child = UiFactory.Container(parent, "C").Anchors(0.5f, 0.5f).Size(50, 50);
            child.Pivot = pivot;
            child.AnchoredPosition = Vector2.Zero;
            child.SizeDelta = new(50, 50);
            child.SetInsetAndSizeFromParentEdge(edge, 10f, 100f);
            var r = child.Rect;
            // The pinned axis follows the edge; the other axis stays where the pivot put it.
            if (edge is RectEdge.Left or RectEdge.Right) Assert.Equal((x, w), (r.X, r.Width));
            else Assert.Equal((y, h), (r.Y, r.Height));
        }
    }

    [Fact]
    public void Nested_rects_follow_the_parent_and_the_canvas_scale()
    {
        // The screen is 1.5 times the 1280 by 720 reference in both directions, so pixel
        // rectangles are 1.5 times the canvas ones.
        var ui = new UiFixture(1920, 1080);
        var panel = UiFactory.Panel(ui.Canvas, "Panel").Anchors(0f, 0f).At(100, 100).Size(400, 200);
        // Each Dock call sets one axis and leaves the other. The bar starts at x 100 + 10, and its
        // y is the panel's bottom at 300 less the height of 20.
        var bar = UiFactory.Image(panel, "Bar", Color.Red, 0, 20).Dock(RectEdge.Left, 10, 150).Dock(RectEdge.Bottom, 0, 20);
        Assert.Equal(new UiRect(110, 280, 150, 20), bar.RectTransform.Rect);
        Assert.Equal(new UiRect(165, 420, 225, 30), bar.RectTransform.PixelRect);
    }

    /// <summary>
    /// FitInside takes the smaller of the two ratios to 1280 by 720: a screen of 1280 by 1024 gives
    /// 1 and 1.42, so the scale is 1 and the canvas grows taller. A match of 0 follows the width
    /// alone, so 2560 gives scale 2 and leaves 360 units of height; a match of 1 follows the
    /// height.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, CanvasScaleMode.FitInside, 0f, 1.5f, 1280f, 720f)]
    [InlineData(1280f, 1024f, CanvasScaleMode.FitInside, 0f, 1f, 1280f, 1024f)]
    [InlineData(2560f, 720f, CanvasScaleMode.FitInside, 0f, 1f, 2560f, 720f)]
    [InlineData(2560f, 720f, CanvasScaleMode.MatchWidthOrHeight, 0f, 2f, 1280f, 360f)]
    [InlineData(2560f, 720f, CanvasScaleMode.MatchWidthOrHeight, 1f, 1f, 2560f, 720f)]
    public void Canvas_scale_comes_from_the_screen_size(float sw, float sh, CanvasScaleMode mode, float match, float scale, float cw, float ch)
    {
        var ui = new UiFixture(sw, sh);
        ui.Canvas.ScaleMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new UiRect(0, 0, cw, ch), ui.Canvas.GetComponent<RectTransform>()!.Rect);
    }
}
