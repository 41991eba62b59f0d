/*
 * Tests the shop's page swiper with its page markers, and the toggle-button groups. Strip() and
 * Group() build the objects, and tests that act on them take one frame step before sending pointer
 * events straight to the handlers. A swipe is OnDrag, then OnEndDrag, then enough time for the
 * strip to settle, after which page, position and markers must agree. Button tests read back both
 * the reported states and the sprites on the children.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Haunt.Tests;

namespace Haunt.Game.Tests.Shop;

/// <summary>The page swiper with its markers, and toggle-button groups.</summary>
public class SwiperAndButtonGroupTests
{
    /// <summary>
    /// One page width in strip units; page n rests at X = -(n - 1) * W.
    /// </summary>
    private const float W = 1080f;

    /// <summary>
    /// Builds a strip under its own canvas with one marker per page. The markers are created before
    /// the swiper is added, and the swiper's fields are filled in afterwards, so callers that swipe
    /// take a step first.
    /// </summary>
    private static PageSwiper Strip(int pages, int startPage = 1)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var strip = new GameObject("Strip");
        strip.Transform.SetParent(canvas.Transform, false);
        strip.AddComponent<RectTransform>();
        var markerTemplate = new GameObject("Marker");
        var on = new GameObject("on"); on.Transform.SetParent(markerTemplate.Transform, false);
        var off = new GameObject("off"); off.Transform.SetParent(markerTemplate.Transform, false);
        var section = markerTemplate.AddComponent<PageSection>();
        section.selected = on; section.unselected = off;
        var markers = new GameObject("Markers").AddComponent<PageSectionControl>();
        markers.pageSectionPrefab = section;
        markers.CreateSection(pages);
        var swiper = strip.AddComponent<PageSwiper>();
        swiper.canvasScaler = canvas;
        swiper.totalPages = pages;
        swiper.pageSectionControl = markers;
        return swiper;
    }

    /// <summary>
    /// Y is the same at both ends, so only the horizontal distance counts.
    /// </summary>
    private static PointerEvent Drag(float fromX, float toX) => new() { PressPosition = new Vector2(fromX, 500), Position = new Vector2(toX, 500) };

    /// <summary>Drags by <paramref name="pages"/> page widths (positive: to the left) and lets the strip settle.</summary>
    private static void Swipe(TestWorld t, PageSwiper swiper, float pages)
    {
        // For example, half a page gives a drag from 600 to 60, which is 540 units to the left.
        var e = Drag(600, 600 - pages * W);
        swiper.OnDrag(e);
        // During the drag the strip follows the pointer one to one from the page's resting place.
        // This is checked before OnEndDrag, which may change currentPage and with it PanelX.
        Assert.Equal(-pages * W, swiper.StripPosition.X - PanelX(swiper), 2);
        swiper.OnEndDrag(e);
        // Long enough for the settling move to end, so callers can compare final positions.
        t.StepSeconds(0.6f);
    }

    /// <summary>
    /// The resting X of the current page: 0 for page 1, -2160 for page 3.
    /// </summary>
    private static float PanelX(PageSwiper swiper) => -(swiper.currentPage - 1) * W;

    /// <summary>
    /// The rows put the threshold between 0.15 and 0.25 of a page in both directions. A longer drag
    /// still has to stay within pages 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0.15f, 1)]
    [InlineData(1, 0.25f, 2)]
    [InlineData(2, -0.25f, 1)]
    [InlineData(2, -0.15f, 2)]
    [InlineData(3, 2.5f, 3)]   // past the last page it springs back
    [InlineData(1, -0.9f, 1)]  // before the first page too
    public void A_swipe_changes_page_only_past_the_threshold_and_within_the_pages(int startPage, float pages, int endPage)
    {
        using var t = new TestWorld();
        var swiper = Strip(3);
        t.Step();
        // Half a page is past the threshold, so each pass moves one page on; reaching page 3 takes
        // two passes.
        for (int i = 1; i < startPage; i++) Swipe(t, swiper, 0.5f);
        Assert.Equal(startPage, swiper.currentPage);

        Swipe(t, swiper, pages);
        Assert.Equal(endPage, swiper.currentPage);
        // Compared without a tolerance: the strip must land on the page itself, not close to it.
        Assert.Equal(-(endPage - 1) * W, swiper.StripPosition.X);
        var markers = swiper.pageSectionControl.pageSections;
        for (int i = 0; i < markers.Count; i++) Assert.Equal(i == endPage - 1, markers[i].IsSelected);
    }

    [Fact]
    public void The_settling_move_eases_and_lands_exactly_on_the_page_in_the_frame_its_time_passes_one()
    {
        using var t = new TestWorld();
        var swiper = Strip(2);
        t.Step();
        var e = Drag(700, 400); // 0.28 of a page to the left
        swiper.OnDrag(e);
        swiper.OnEndDrag(e);
        float start = -300f, end = -W;
        // The first step runs at once; each frame adds 1/30 to t, so t reaches 1 on the 30th or 31st step.
        var xs = new List<float> { swiper.StripPosition.X };
        // xs[0] already holds the first step of the move, so xs[28] holds the 29th, which must
        // still be short of the page, and xs[31] is the last value read.
        for (int i = 0; i < 31; i++) { t.Step(); xs.Add(swiper.StripPosition.X); }

        Assert.Equal(end, xs[^1]);
        Assert.NotEqual(end, xs[28]);
        // The target lies to the left, so X may never rise; a rise would mean overshoot or a jump
        // back.
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] <= xs[i - 1]);
        // Smoothstep: slow at the ends, fast in the middle.
        float early = xs[1] - xs[0], middle = xs[16] - xs[15];
        // From -300 to -1080 is 780 units. With smoothstep, the second step covers about 7 units
        // and one near the middle about 39, well over three times as much.
        Assert.True(MathF.Abs(middle) > 3 * MathF.Abs(early));
        // The first step, at t = 1/30, covers about 0.3 percent of the way, roughly 2.5 units, so
        // X is just below -300.
        Assert.True(xs[0] < start && xs[0] > start - 5);
        // The move is over: nothing writes the strip any more.
        swiper.StripPosition = new Vector3(5, 0, 0);
        t.Step(3);
        Assert.Equal(5f, swiper.StripPosition.X);
    }

    [Fact]
    public void Reset_returns_to_page_one_and_its_marker()
    {
        using var t = new TestWorld();
        var swiper = Strip(3);
        t.Step();
        // Two full-page swipes lead to page 3, so the reset has to cross two pages and clear the
        // third marker.
        Swipe(t, swiper, 1f);
        Swipe(t, swiper, 1f);
        swiper.ResetLocation();
        t.StepSeconds(0.6f);
        Assert.Equal(1, swiper.currentPage);
        Assert.Equal(0f, swiper.StripPosition.X);
        Assert.True(swiper.pageSectionControl.pageSections[0].IsSelected);
        Assert.False(swiper.pageSectionControl.pageSections[2].IsSelected);
    }

    [Fact]
    public void Creating_no_markers_does_nothing()
    {
        using var t = new TestWorld();
        var swiper = Strip(0);
        Assert.Empty(swiper.pageSectionControl.pageSections);
        // Selecting on an empty marker list must not throw; a throw is what would fail the test
        // here.
        swiper.pageSectionControl.SelectSection(0);
    }

    // ---- button groups ----

    private static readonly Sprite On = new() { Name = "on" }, Off = new() { Name = "off" };

    /// <summary>
    /// The buttons become children after the group component is added, so callers step one frame
    /// before they click or count.
    /// </summary>
    private static ButtonsGroupController Group(int buttons, bool exclusive = true, bool enforceOne = false, bool firstActive = false)
    {
        var go = new GameObject("Group");
        var group = go.AddComponent<ButtonsGroupController>();
        group.bIsExclusive = exclusive;
        group.bEnforceOneActive = enforceOne;
        group.bFirstButtonActive = firstActive;
        group.activeSprite = On;
        group.deActiveSprite = Off;
        for (int i = 0; i < buttons; i++)
        {
            var b = new GameObject("B" + i);
            b.Transform.SetParent(go.Transform, false);
            b.AddComponent<Image>();
            b.AddComponent<ClickableObject>();
        }
        return group;
    }

    /// <summary>
    /// One digit per button in the group's order, so "101" means that the first and third are
    /// active.
    /// </summary>
    private static string States(ButtonsGroupController g) =>
        string.Concat(g.GetListActiveButtons().Select(a => a ? '1' : '0'));

    /// <summary>
    /// With enforceOne and no first button asked for, button 0 still starts active. Clicks "1,0"
    /// therefore go 100, 110, 010, and a further click on 1 is refused because it is the last one
    /// on. Without enforceOne, a second click on the same button turns it off, even in an exclusive
    /// group.
    /// </summary>
    [Theory]
    // exclusive, enforceOne, firstActive, clicks, expected
    [InlineData(true, false, true, "2", "001")]
    [InlineData(true, false, false, "1,1", "000")]
    [InlineData(false, false, true, "2", "101")]
    [InlineData(false, false, true, "0", "000")]
    [InlineData(true, true, false, "0", "100")]   // the only active one stays on
    [InlineData(false, true, false, "1,0", "010")]
    [InlineData(false, true, false, "1,0,1", "010")]
    public void Clicks_follow_the_group_rules(bool exclusive, bool enforceOne, bool firstActive, string clicks, string expected)
    {
        using var t = new TestWorld();
        var group = Group(3, exclusive, enforceOne, firstActive);
        t.Step();
        foreach (var c in clicks.Split(','))
            group.Transform.GetChild(int.Parse(c)).GameObject.GetComponent<ClickableObject>().OnPointerClick(default);
        Assert.Equal(expected, States(group));
        Assert.Equal(expected.Count(ch => ch == '1'), group.GetNumberActive());
        // The sprite is checked apart from the state, since a button could report one and show the
        // other.
        for (int i = 0; i < 3; i++)
            Assert.Same(expected[i] == '1' ? On : Off, group.Transform.GetChild(i).GameObject.GetComponent<Image>().Sprite);
    }

    [Fact]
    public void Hovering_never_changes_an_active_button_and_leaving_makes_a_hovered_one_idle()
    {
        using var t = new TestWorld();
        var group = Group(2, firstActive: true);
        t.Step();
        var first = group.Transform.GetChild(0).GameObject.GetComponent<ClickableObject>();
        var second = group.Transform.GetChild(1).GameObject.GetComponent<ClickableObject>();
        // Entering and leaving are both tried on the active button, because either one could
        // wrongly overwrite its status.
        first.OnPointerEnter(default);
        Assert.Equal(ButtonStatus.Active, group.StatusOf(0));
        first.OnPointerExit(default);
        Assert.Equal(ButtonStatus.Active, group.StatusOf(0));
        second.OnPointerEnter(default);
        Assert.Equal(ButtonStatus.Hover, group.StatusOf(1));
        // Hovering changes the status only; the picture stays the inactive one.
        Assert.Same(Off, group.Transform.GetChild(1).GameObject.GetComponent<Image>().Sprite);
        second.OnPointerExit(default);
        Assert.Equal(ButtonStatus.Idle, group.StatusOf(1));
    }

    [Fact]
    public void A_group_without_children_registers_nothing()
    {
        using var t = new TestWorld();
        // enforceOne is on although there is no button to activate, so start-up must cope with an
        // empty group.
        var group = Group(0, enforceOne: true);
        t.Step();
        Assert.Equal(0, group.GetNumberActive());
        // An index with no button behind it must be ignored; the call only has to return without
        // throwing.
        group.NotifySelection(0);
    }
}
