/*
 * Checks the screen markers that lead the player to targets. The constructor builds a camera, a
 * canvas, a marker template and the UIController; after that, each TargetObject gets its indicator
 * from the controller as it is created, so the controller's fields must be set before the first
 * target. A world step then projects each target and places its marker over it, beside its head or
 * on an inset border of the screen. Expected positions are worked out with the same camera and
 * CanvasScaler.Reference. The test class is created anew for each test, so no state is carried
 * over.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Tests;

namespace Haunt.Game.Tests.Npc;

public class TargetIndicatorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly TestWorld _t = new();
    private readonly UIController _ui;
    private readonly Camera _camera;

    public TargetIndicatorTests()
    {
        var camObject = new GameObject("Camera");
        // The camera looks 45 degrees down at the origin, which therefore lies in the middle of
        // the view. Larger X is further right on the screen and larger Z further up.
        camObject.Transform.Position = new Vector3(0, 10, -10);
        camObject.Transform.LookAt(Vector3.Zero);
        _camera = camObject.AddComponent<Camera>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var template = SceneLibrary.NewTemplate("Indicator");
        template.AddComponent<RectTransform>();
        var indicator = template.AddComponent<TargetIndicator>();
        var on = SceneLibrary.NewTemplate("OnScreen");
        on.Transform.SetParent(template.Transform, false);
        var off = SceneLibrary.NewTemplate("OffScreen");
        off.Transform.SetParent(template.Transform, false);
        indicator.onScreenMarker = on;
        indicator.offScreenMarker = off;

        _ui = canvas.GameObject.AddComponent<UIController>();
        _ui.canvas = canvas;
        _ui.MainCamera = _camera;
        _ui.TargetIndicatorPrefab = template;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The target comes back active and already has its indicator. Without an arrow its reference
    /// stays null, a case that showing and hiding must cope with.
    /// </summary>
    private static TargetObject Target(string name, Vector3 at, bool withArrow = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        GameObject arrow = null;
        if (withArrow)
        {
            arrow = new GameObject(name + "Arrow");
            arrow.SetActive(false);
        }
        go.SetActive(false); // the arrow is a scene reference, set before the target is created
        var target = go.AddComponent<TargetObject>();
        target.arrow = arrow;
        go.SetActive(true);
        return target;
    }

    [Fact]
    public void Every_target_gets_its_own_hidden_indicator_on_the_canvas_in_creation_order()
    {
        var a = Target("A", Vector3.Zero);
        var b = Target("B", new Vector3(2, 0, 0), withArrow: false);
        // The list keeps creation order, which is also how a test can tell whose indicator is
        // whose.
        Assert.Equal([a.indicator, b.indicator], _ui.targetIndicators);
        Assert.Same(_ui, a.uIController);
        Assert.Same(a.GameObject, a.indicator.Target);
        Assert.Same(a.arrow, a.indicator.arrow);
        Assert.Null(b.indicator.arrow);
        foreach (var i in _ui.targetIndicators)
        {
            Assert.False(i.GameObject.ActiveSelf);
            Assert.Same(_ui.canvas.Transform, i.Transform.Parent);
        }
    }

    [Fact]
    public void Indicators_lie_under_every_panel_already_on_the_canvas()
    {
        var panel = new GameObject("WinPanel");
        // The panel is on the canvas before any target exists, so an indicator simply added as the
        // last child would be drawn over it.
        panel.Transform.SetParent(_ui.canvas.Transform, false);
        var a = Target("A", Vector3.Zero);
        var b = Target("B", new Vector3(2, 0, 0));
        // Read only after both targets are made, because each indicator placed in front of the
        // panel moves its index up.
        int panelAt = panel.Transform.GetSiblingIndex();
        Assert.True(a.indicator.Transform.GetSiblingIndex() < panelAt && b.indicator.Transform.GetSiblingIndex() < panelAt);
    }

    [Fact]
    public void A_target_in_view_is_marked_where_it_is_and_one_out_of_view_at_the_edge_toward_it()
    {
        var inView = Target("InView", Vector3.Zero);
        var right = Target("Right", new Vector3(60, 0, 0));
        // Seen from the camera the target is at (0, -10, -30); along the view direction that is
        // (10 - 30) / √2, about -14, so it lies behind the camera.
        var behind = Target("Behind", new Vector3(0, 0, -40));
        _t.Step();

        var i = inView.indicator;
        // The marker belongs over the target, so the offset is added in the world before
        // projecting, not on the screen afterwards.
        var expected = _camera.WorldToScreenPoint(Vector3.Zero + i.worldOffset);
        Assert.False(i.IsOffScreen);
        Assert.Equal(new Vector2(expected.X, expected.Y), i.ScreenPosition);
        Assert.Equal(i.ScreenPosition, i.GetComponent<RectTransform>().AnchoredPosition);

        var r = right.indicator;
        Assert.True(r.IsOffScreen);
        // The right border is the reference width less edgeOffset; which height the marker takes
        // on it is left open here.
        Assert.Equal(CanvasScaler.Reference.X - r.edgeOffset, r.ScreenPosition.X, 2);
        Assert.InRange(r.PointerAngle, -30f, 30f); // pointing right
        Assert.True(r.offScreenMarker.ActiveSelf && !r.onScreenMarker.ActiveSelf);

        var b = behind.indicator;
        Assert.True(b.IsOffScreen);
        var p = b.ScreenPosition;
        // Any of the four borders will do, since the test only asks that the marker is on the edge
        // and in the lower half.
        bool onBorder = MathF.Abs(p.X - b.edgeOffset) < 0.01f || MathF.Abs(p.X - (CanvasScaler.Reference.X - b.edgeOffset)) < 0.01f
                        || MathF.Abs(p.Y - b.edgeOffset) < 0.01f || MathF.Abs(p.Y - (CanvasScaler.Reference.Y - b.edgeOffset)) < 0.01f;
        Assert.True(onBorder, $"{p} is not on the inset border");
        Assert.True(p.Y < CanvasScaler.Reference.Y / 2f); // behind the camera means below the view
    }

    [Fact]
    public void Hidden_indicators_are_placed_every_frame_too()
    {
        var target = Target("Moving", Vector3.Zero);
        _t.Step();
        var before = target.indicator.ScreenPosition;
        // The indicator was never activated, so a changed position shows that placing does not
        // depend on it being visible.
        target.Transform.Position = new Vector3(1, 0, 1);
        _t.Step();
        Assert.False(target.indicator.GameObject.ActiveSelf);
        Assert.NotEqual(before, target.indicator.ScreenPosition);
    }

    [Fact]
    public void Hiding_one_target_hides_every_indicator_and_arrow_and_showing_needs_each_its_own_call()
    {
        var a = Target("A", Vector3.Zero);
        var b = Target("B", new Vector3(2, 0, 0));
        // The target without an arrow takes part so that both showing and hiding meet a null
        // arrow.
        var noArrow = Target("C", new Vector3(-2, 0, 0), withArrow: false);
        a.ActivateIndicator();
        b.ActivateIndicator();
        noArrow.ActivateIndicator();
        Assert.True(a.indicator.GameObject.ActiveSelf && a.arrow.ActiveSelf && b.arrow.ActiveSelf && noArrow.indicator.GameObject.ActiveSelf);

        // One call on a reaches the indicators and arrows of all three targets, whereas
        // ActivateIndicator below brings back only the one it is called on.
        a.DeActivateIndicator();
        foreach (var t in new[] { a, b, noArrow }) Assert.False(t.indicator.GameObject.ActiveSelf);
        Assert.False(a.arrow.ActiveSelf || b.arrow.ActiveSelf);

        b.ActivateIndicator();
        Assert.True(b.indicator.GameObject.ActiveSelf && b.arrow.ActiveSelf);
        Assert.False(a.indicator.GameObject.ActiveSelf);
    }

    [Fact]
    public void Disabling_the_controller_hides_them_all()
    {
        var a = Target("A", Vector3.Zero);
        a.ActivateIndicator();
        // Switching the component off is enough; no target is told to hide.
        _ui.Enabled = false;
        Assert.False(a.indicator.GameObject.ActiveSelf);
        Assert.False(a.arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(-60f, 0f, "arrow-left")]
    [InlineData(60f, 0f, "arrow-right")]
    [InlineData(0f, 80f, "arrow-up")]
    public void The_shipped_indicator_points_its_arrow_toward_an_off_screen_target(float x, float z, string sprite)
    {
        // Swapped before the target is made, because the indicator is built from this prefab at
        // creation and a later change would not reach it.
        _ui.TargetIndicatorPrefab = _t.Library.Prefab("people/TargetIndicator");
        var target = Target("Far", new Vector3(x, 0, z));
        _t.Step();
        var i = target.indicator;
        Assert.True(i.IsOffScreen);
        Assert.Equal(sprite, i.pointerImage.Sprite.Name);
        Assert.True(i.offScreenMarker.ActiveSelf && !i.onScreenMarker.ActiveSelf);
        // Images turn with their transform: the sprite's own way and the pointer's turn add up to the way to the target.
        float spriteWay = sprite switch { "arrow-right" => 0f, "arrow-up" => 90f, "arrow-left" => 180f, _ => 270f };
        // Angles run counterclockwise from pointing right. A sprite drawn upward (90) for a target
        // at 100 degrees needs a turn of 10.
        float drawn = spriteWay + i.pointer.LocalEulerAngles.Z;
        // DeltaAngle measures the short way round the circle, so 359.8 and 0.1 count as 0.3 apart
        // rather than 359.7.
        Assert.InRange(MathF.Abs(Haunt.Engine.Core.MathUtil.DeltaAngle(drawn, i.PointerAngle)), 0f, 0.5f);
    }

    [Theory]
    [InlineData(0f, 200f)]   // far ahead: the top border, under the gem counter
    [InlineData(0f, -40f)]   // behind the camera: the bottom border, over the banner
    [InlineData(60f, 60f)]   // a corner
    public void Edge_markers_keep_clear_of_the_top_and_bottom_bars(float x, float z)
    {
        var target = Target("Far", new Vector3(x, 0, z));
        var i = target.indicator;
        // The insets belong to this one indicator and are read when it is placed, so they can be
        // set after creation but before the step.
        i.topInset = 150f;
        i.bottomInset = 130f;
        _t.Step();
        var size = CanvasScaler.Reference;
        Assert.True(i.IsOffScreen);
        // The bars narrow only the vertical range; the horizontal one keeps edgeOffset alone. The
        // 0.01 allows for rounding.
        Assert.InRange(i.ScreenPosition.Y, i.edgeOffset + i.bottomInset - 0.01f, size.Y - i.edgeOffset - i.topInset + 0.01f);
        Assert.InRange(i.ScreenPosition.X, i.edgeOffset - 0.01f, size.X - i.edgeOffset + 0.01f);
        // Lying inside the range is not enough: the marker must be on one of the four sides of the
        // narrowed rectangle.
        bool onBorder = MathF.Abs(i.ScreenPosition.Y - (size.Y - i.edgeOffset - i.topInset)) < 0.01f
                        || MathF.Abs(i.ScreenPosition.Y - (i.edgeOffset + i.bottomInset)) < 0.01f
                        || MathF.Abs(i.ScreenPosition.X - i.edgeOffset) < 0.01f || MathF.Abs(i.ScreenPosition.X - (size.X - i.edgeOffset)) < 0.01f;
        Assert.True(onBorder, $"{i.ScreenPosition} is not on the inset border");
    }

    [Theory]
    [InlineData(2f)]  // right of the middle: the marker stands to the left of the head
    [InlineData(-2f)] // left of the middle: to the right
    public void A_target_in_view_whose_mark_lies_under_the_top_bar_is_marked_beside_its_head_not_on_its_face(float x)
    {
        var target = Target("NearTheTop", new Vector3(x, 0, 4)); // beyond the middle of the view
        var i = target.indicator;
        var size = CanvasScaler.Reference;
        // Feet and mark are projected before the step; neither camera nor target moves in this
        // test, so the values hold for both steps.
        var feet = _camera.WorldToScreenPoint(target.Transform.Position);
        var mark = _camera.WorldToScreenPoint(target.Transform.Position + i.worldOffset);
        // the top bar reaches down between the feet and the mark over the head
        i.topInset = size.Y - i.edgeOffset - (feet.Y + mark.Y) * 0.5f;
        _t.Step();
        // Putting the inset back in gives the midpoint of feet and mark: with feet at 1000 and
        // mark at 1200, the border is at 1100.
        float top = size.Y - i.edgeOffset - i.topInset;
        // IsOffScreen is true although the target is in view; it tells that the marker could not
        // stand at its normal place.
        Assert.True(i.IsOffScreen);
        Assert.Equal(top, i.ScreenPosition.Y, 2);
        // The marker goes to the side nearer the middle of the screen: left of a target on the
        // right, and the other way round. Its pointer then looks back at the head, 0 degrees for
        // right and 180 for left.
        Assert.Equal(mark.X + (x > 0 ? -i.besideGap : i.besideGap), i.ScreenPosition.X, 2);
        Assert.Equal(x > 0 ? 0f : 180f, i.PointerAngle);

        // Once the target itself goes up under the bar, the marker is an edge marker straight toward it again.
        i.topInset = size.Y - i.edgeOffset - feet.Y + 40f;
        // The new inset puts the border at feet.Y - 40, below the target itself, so there is no
        // longer a place beside the head.
        _t.Step();
        var centre = size * 0.5f;
        top = size.Y - i.edgeOffset - i.topInset;
        Assert.True(i.IsOffScreen);
        // This is where the line from the centre to the mark crosses the border height. With the
        // centre at (500, 900), the mark at (600, 1300) and the border at 1100, X is 500 + 100 *
        // 200 / 400 = 550.
        Assert.Equal(centre.X + (mark.X - centre.X) * (top - centre.Y) / (mark.Y - centre.Y), i.ScreenPosition.X, 1);
    }

    [Fact]
    public void A_person_seen_at_the_side_edge_is_marked_beside_the_head_further_in()
    {
        var target = Target("AtTheLeft", new Vector3(-2, 0, 0));
        var i = target.indicator;
        var mark = _camera.WorldToScreenPoint(target.Transform.Position + i.worldOffset);
        // The left border now lies 20 to the right of the mark, so the mark itself is outside the
        // allowed area while the person is still in view.
        i.edgeOffset = mark.X + 20f; // the left border runs just inside the person
        _t.Step();
        Assert.True(i.IsOffScreen);
        // The marker stands besideGap to the right of the head, but never outside the border; if
        // the gap were under 20, the border would decide. The height stays that of the mark.
        Assert.Equal(MathF.Max(i.edgeOffset, mark.X + i.besideGap), i.ScreenPosition.X, 2);
        Assert.Equal(mark.Y, i.ScreenPosition.Y, 2);
        Assert.Equal(180f, i.PointerAngle);
    }
}
