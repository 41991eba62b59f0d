/*
 * Tests tweens on interface elements: flights between panels, the single-property tweens, and how
 * they end or are killed. Each test builds elements on a canvas with UiFixture, starts a tween,
 * advances the world's clock with Step or StepSeconds, and reads the property back. Expected
 * values on the way come from Tween.Evaluate with the elapsed share of the duration, so these
 * tests check that a tween applies its easing, not the shape of the curve.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Tweening;
using Haunt.Engine.UI;
using Haunt.Tests;
using Haunt.Tests.UI;

namespace Haunt.Engine.Tests.Tweening;

public class InterfaceTweenTests
{
    [Fact]
    public void A_gem_flies_from_its_panel_onto_the_counter_in_another_corner_with_the_easing_on_the_way()
    {
        using var t = new TestWorld();
        var canvas = UiFixture.Canvas();
        // The counter sits in a top-right bar; the gem starts inside a centred, offset panel.
        var bar = UiFixture.Element(canvas, "Bar", new Vector2(800, 1800), new Vector2(400, 120), image: false);
        // The counter and the gem have different parents, so their anchored positions cannot be
        // compared. The test uses Rect for both, which gives them in one shared space.
        var counter = UiFixture.Element(bar, "Counter", new Vector2(300, 60), new Vector2(80, 80)).GetComponent<RectTransform>();
        var panel = UiFixture.Element(canvas, "Panel", new Vector2(540, 700), new Vector2(600, 600), image: false);
        var gemGo = UiFixture.Element(panel, "Gem", new Vector2(100, 150), new Vector2(60, 60));
        var gem = gemGo.GetComponent<RectTransform>();
        // With the pivot at (0, 0) the gem's pivot is its Rect.Min, which is why the checks below
        // read that corner and not the centre.
        gem.Pivot = new Vector2(0f, 0f); // the landing point is the gem's pivot, wherever that is
        var start = gem.Rect.Min;
        int landed = 0;
        var h = Tween.FlyTo(gem, counter, 0.5f, Ease.InQuad, () => landed++);

        // Half of the 0.5 seconds. InQuad squares its input, so the gem should be only a quarter
        // of the way along, which a linear flight would fail.
        t.StepSeconds(0.25f);
        var end = counter.Rect.Center;
        var expected = Vector2.Lerp(start, end, Tween.Evaluate(Ease.InQuad, 0.25f / 0.5f));
        Assert.True(Vector2.Distance(expected, gem.Rect.Min) < 0.5f, $"{gem.Rect.Min} instead of {expected}");
        Assert.Equal(0, landed);

        // 0.55 seconds in all, a little past the end. landed is a counter and not a flag, so a
        // callback repeated in the extra frames would show up.
        t.StepSeconds(0.3f);
        Assert.True(Vector2.Distance(end, gem.Rect.Min) < 1e-3f, $"{gem.Rect.Min} instead of {end}");
        Assert.Equal(1, landed);
        Assert.False(h.IsRunning);
    }

    public static TheoryData<string, Ease> Channels => new()
    {
        { "anchored", Ease.OutCubic }, { "size", Ease.InOutSine }, { "scale", Ease.OutBack }, { "fade", Ease.Linear },
    };

    /// <summary>
    /// Each channel name picks a way to read the property, its start and end, and the tween to run.
    /// "fade" falls to the default arm of both switches, so a new channel needs an arm in each or
    /// it will be tested as a fade.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void Each_interface_property_follows_its_easing_and_ends_exactly_on_its_value(string channel, Ease ease)
    {
        using var t = new TestWorld();
        var go = UiFixture.Element(UiFixture.Canvas(), "Badge", new Vector2(200, 300), new Vector2(100, 50));
        var rt = go.GetComponent<RectTransform>();
        var image = go.GetComponent<Image>();
        // Three different colour values, so that a tween which disturbed or swapped any of them
        // would be noticed.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        (Func<Vector3> read, Vector3 from, Vector3 to) = channel switch
        {
            "anchored" => (() => new Vector3(rt.AnchoredPosition, 0), new Vector3(200, 300, 0), new Vector3(900, 1500, 0)),
            "size" => (() => new Vector3(rt.SizeDelta, 0), new Vector3(100, 50, 0), new Vector3(300, 10, 0)),
            "scale" => ((Func<Vector3>)(() => go.Transform.LocalScale), Vector3.One, new Vector3(2, 2, 1)),
            _ => (() => new Vector3(image.Color.A, 0, 0), new Vector3(1, 0, 0), new Vector3(0.25f, 0, 0)),
        };
        _ = channel switch
        {
            "anchored" => Tween.MoveAnchored(rt, new Vector2(to.X, to.Y), 0.6f, ease),
            "size" => Tween.Resize(rt, new Vector2(to.X, to.Y), 0.6f, ease),
            "scale" => Tween.Scale(go.Transform, to, 0.6f, ease),
            _ => Tween.Fade(image, to.X, 0.6f, ease),
        };
        t.StepSeconds(0.2f);
        // A third of the way through in time: 0.2 of 0.6 seconds.
        var mid = Vector3.Lerp(from, to, Tween.Evaluate(ease, 0.2f / 0.6f));
        Assert.True(Vector3.Distance(mid, read()) < 1e-3f, $"{read()} instead of {mid}");
        t.StepSeconds(0.5f);
        // Compared exactly, with no tolerance: after 0.7 of 0.6 seconds the tween must have set
        // the target value itself, not a rounded step close to it.
        Assert.Equal(to, read());
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B)); // only alpha ever moves
    }

    [Fact]
    public void A_fade_that_overshoots_stays_within_clear_and_opaque()
    {
        using var t = new TestWorld();
        var image = UiFixture.Element(UiFixture.Canvas(), "Flash", Vector2.Zero, Vector2.One).GetComponent<Image>();
        image.Color = Color.White.WithAlpha(0.1f);
        Tween.Fade(image, 1f, 0.5f, Ease.OutBack);
        float highest = 0f;
        // OutBack passes its target before settling, so the peak has to be sampled after each
        // step. Without a limit, an eased value of 1.1 would give an alpha of 0.1 + 0.9 * 1.1 =
        // 1.09.
        for (int i = 0; i < 30; i++) { t.Step(); highest = MathF.Max(highest, image.Color.A); }
        Assert.Equal(1f, highest);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void Killing_an_element_stops_all_its_tweens_and_a_flight_to_a_destroyed_counter_stays_put()
    {
        using var t = new TestWorld();
        var canvas = UiFixture.Canvas();
        var go = UiFixture.Element(canvas, "Gem", new Vector2(100, 100), new Vector2(50, 50));
        var rt = go.GetComponent<RectTransform>();
        var fade = Tween.Fade(go.GetComponent<Image>(), 0f, 1f);
        var grow = Tween.Scale(go.Transform, new Vector3(3), 1f);
        t.Step();
        // One tween runs on the Image and the other on the Transform. Both count as the element's,
        // so killing by its Transform returns 2.
        Assert.Equal(2, Tween.Kill(go.Transform));
        Assert.False(fade.IsRunning || grow.IsRunning);

        var counter = UiFixture.Element(canvas, "Counter", new Vector2(900, 1800), new Vector2(50, 50)).GetComponent<RectTransform>();
        GameObject.Destroy(counter.GameObject);
        // Gives the Destroy a frame to take effect, so that FlyTo is handed a counter that is
        // already gone.
        t.Step();
        Tween.FlyTo(rt, counter, 0.3f);
        t.StepSeconds(0.5f);
        // Still the position the gem was created with: the killed tweens changed only alpha and
        // scale, and the flight's full 0.3 seconds have passed without moving it.
        Assert.Equal(new Vector2(100, 100), rt.AnchoredPosition);
    }
}
