/*
 * Checks that tweens move a transform over stepped time and that the easing curves give the right
 * values. Tests that move something create a TestWorld before their objects, start a tween with
 * Tween.Move and then advance time by hand, so the object moves only when the test steps. The
 * curve tests call Tween.Evaluate directly and need no world.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Tweening;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Read from the enum, so a new Ease value is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void A_tween_ends_exactly_on_its_point_with_one_callback(Ease ease)
    {
        using var t = new TestWorld();
        var gem = new GameObject("gem");
        gem.Transform.Position = new Vector3(1, 2, 40);
        var to = new Vector3(-3.3f, 7.1f, 0.2f);
        int calls = 0;
        var h = Tween.Move(gem.Transform, to, 0.5f, ease, () => calls++);
        t.StepSeconds(0.45f);
        Assert.True(h.IsRunning);
        Assert.Equal(0, calls);
        t.StepSeconds(0.1f);
        // Compared without tolerance: interpolating from 40 to 0.2 in floats can miss by a
        // rounding error, so the last frame has to land on the exact point.
        Assert.Equal(to, gem.Transform.Position);
        Assert.Equal(1, calls);
        Assert.False(h.IsRunning);
        t.StepSeconds(0.5f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutCubic at 0.25 is 4 · 0.25³ = 0.0625,
    /// and OutBounce at 1/2.75 first touches the end value.
    /// </summary>
    [Theory]
    // ease, progress, eased value
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Easings_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void Back_easings_overshoot_and_every_easing_runs_from_zero_to_one()
    {
        Assert.True(Tween.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Tween.Evaluate(Ease.OutBack, 0.7f) > 1f);
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Tween.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Tween.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void A_tween_stops_with_its_object_or_when_killed_without_its_callback()
    {
        using var t = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        int calls = 0;
        var ha = Tween.Move(a.Transform, Vector3.One, 1f, onComplete: () => calls++);
        var hb = Tween.Move(b.Transform, Vector3.One, 1f, onComplete: () => calls++);
        t.StepSeconds(0.3f);
        GameObject.Destroy(a);
        hb.Kill();
        var held = b.Transform.Position;
        // Both tweens had 0.7 s left, so this step would complete either one if it were still
        // alive and raise calls.
        t.StepSeconds(1f);
        Assert.False(ha.IsRunning);
        Assert.Equal(held, b.Transform.Position);
        Assert.Equal(0, calls);
        Assert.Equal(0, t.World.Animation.Tweens.Count);
    }

    [Fact]
    public void A_callback_can_start_the_next_tween_and_the_start_point_is_where_the_object_stands()
    {
        using var t = new TestWorld();
        var coin = new GameObject("coin");
        var log = new List<Vector3>();
        Tween.Move(coin.Transform, new Vector3(1, 0, 0), 0.2f, Ease.OutQuad, () =>
        {
            log.Add(coin.Transform.Position);
            Tween.Move(coin.Transform, new Vector3(1, 1, 0), 0.2f, Ease.Linear, () => log.Add(coin.Transform.Position));
        });
        coin.Transform.Position = new Vector3(0, 0, 5); // moved before the first frame: the tween starts here
        t.Step();
        // After one frame Z has gone from 5 towards 0 by the eased share; a start point taken when
        // Move was called would give 0 here.
        float eased = Tween.Evaluate(Ease.OutQuad, TestWorld.Frame / 0.2f);
        Assert.Equal(5f * (1f - eased), coin.Transform.Position.Z, 4);
        t.StepSeconds(0.6f);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(1, 1, 0)], log);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_the_next_frame()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        bool done = false;
        Tween.Move(go.Transform, new Vector3(4, 0, 0), 0f, Ease.InBounce, () => done = true);
        // Even with no duration Move itself leaves the object in place; the position and the
        // callback both wait for the step.
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        t.Step();
        Assert.True(done);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
    }
}
