/*
 * Checks where interface rectangles end up, from anchors through nesting and scale to the window
 * and the 3D world. Canvas space is 1080×1920 with its origin at the bottom left and y pointing
 * up, and a UiRect holds x, y, width and height in it. The tests build a small hierarchy in a
 * TestWorld, set the transforms and read the rectangle back; ViewFit is plain arithmetic and needs
 * no world.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot fixes which point of the element sits
    /// on the anchored position. In the first row the anchor point is (540, 960), and half of
    /// 200×100 taken off gives (440, 910). Stretched with -40 the width is 1080 - 40 = 1040, with
    /// 20 left on each side. In the corner row x is 1080 - 10 - 100 = 970.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1080×1920 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UiRect(440, 910, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 1080, 1920) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new UiRect(20, 20, 1040, 1880) },
        // top-right corner, pivot at the element's top-right, pulled in by 10
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new UiRect(970, 1860, 100, 50) },
        // a strip across the bottom, 150 tall
        { Vector2.Zero, new(1, 0), new(0.5f, 0f), Vector2.Zero, new(0, 150), new UiRect(0, 0, 1080, 150) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        using var tw = new TestWorld();
        var canvas = UiFixture.Canvas();
        var go = new GameObject("E");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = amin; rt.AnchorMax = amax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        Assert.Equal(expected, rt.Rect);
    }

    [Fact]
    public void ChildrenNestInParentsAndTransformsMoveAndScale()
    {
        using var tw = new TestWorld();
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Element(canvas, "Panel", new(540, 960), new(400, 400));
        var child = new GameObject("Child");
        child.Transform.SetParent(panel.Transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); // parent's top-left
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(50, 50);
        // The panel spans 340 to 740 across and 760 to 1160 up, so its top-left is (340, 1160);
        // the child hangs down from there by its own top-left pivot, and 1160 - 50 = 1110.
        Assert.Equal(new UiRect(340, 1110, 50, 50), rt.Rect);

        // A page strip moved by its transform moves its children on screen; scale works about the pivot.
        panel.Transform.LocalPosition = new Vector3(-1080, 0, 0);
        Assert.Equal(new UiRect(340 - 1080, 1110, 50, 50), rt.Rect);
        // The offset is undone first so that the next rectangle shows the effect of scale alone.
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The pivot stays at (540, 960) while 400 shrinks to 200, so the corner moves to (440,
        // 860).
        Assert.Equal(new UiRect(440, 860, 200, 200), panel.GetComponent<RectTransform>().Rect);

        // An object without a rect transform fills its parent.
        var filler = new GameObject("Filler");
        filler.Transform.SetParent(panel.Transform, false);
        Assert.Equal(panel.GetComponent<RectTransform>().Rect, UiLayout.RectOf(filler));
    }
}

public class ViewFitTests
{
    /// <summary>
    /// Scale is the smaller of w/1080 and h/1920, and the spare space is split evenly. For
    /// 1920×1080 it is 1080/1920 = 0.5625, the view is 607.5 wide, and the bar of 656.25 is
    /// expected as the whole pixel 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 0.5f)]        // exactly 9:16
    [InlineData(1920, 1080, 656, 0, 0.5625f)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5f)]     // tall: bars above and below
    public void TheViewIsLetterboxedAndPointsMapBothWays(int w, int h, float x, float y, float scale)
    {
        var fit = new ViewFit(w, h);
        Assert.Equal((x, y, scale), (fit.X, fit.Y, fit.Scale));
        Assert.Equal(new Vector2(0, 1920), fit.ToCanvas(new Vector2(x, y)));        // window top left is canvas top left
        var p = new Vector2(300, 500);
        var back = fit.ToCanvas(fit.ToWindow(p));
        // Scaling there and back in floats may not return the exact number, hence three decimals.
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.False(fit.Contains(new Vector2(x - 1, y)));
    }
}

public class WorldCanvasTests
{
    [Fact]
    public void AWorldCanvasSitsOnItsScreenPointAndHidesBehindTheCamera()
    {
        using var tw = new TestWorld();
        var cam = new GameObject("Cam").AddComponent<Haunt.Engine.Rendering.Camera>();
        // Ten units back puts the origin in front of the camera; the later move to z = -20 puts
        // the marker behind it.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var marker = new GameObject("Marker");
        var canvas = marker.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        marker.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        // Placed from the bottom-left of the 100×100 root, so (50, 50) with the same size covers
        // it exactly.
        var ring = UiFixture.Element(marker, "Ring", new(50, 50), new(100, 100));

        Assert.Equal(new UiRect(490, 910, 100, 100), canvas.RootRect);   // centred on the screen point of the origin
        Assert.Same(ring, UiLayout.Raycast(new Vector2(540, 960)).GameObject);

        marker.Transform.Position = new Vector3(0, 0, -20);               // behind the camera: nothing to draw or hit
        Assert.Equal(0f, canvas.RootRect.Width);
        Assert.Null(UiLayout.Raycast(new Vector2(540, 960)));
    }
}
