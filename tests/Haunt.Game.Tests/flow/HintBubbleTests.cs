/*
 * Checks where a hint bubble is placed and when it is visible. The table-driven test calls
 * HintBubble.Place with plain rectangles and needs no world; the other loads a real key level and
 * follows the bubble's canvas from load through play to the win.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Flow;

public class HintBubbleTests
{
    /// <summary>
    /// Spans x 16 to 1064 and y 170 to 1670, with y growing upwards.
    /// </summary>
    private static readonly UiRect Screen = new(16, 170, 1048, 1500);
    /// <summary>
    /// Half of this is 330 by 46, so a centre that keeps the bubble on screen lies within x 346 to
    /// 734 and y 216 to 1624.
    /// </summary>
    private static readonly Vector2 Size = new(660, 92);

    /// <summary>
    /// Expected heights are the obstacle's edge plus or minus half the bubble (46) and the gap (8).
    /// A body from 800 to 1050 lifts the hint to 1104 or drops it to 746. Near the top, lifting
    /// above 1670 would give 1724, past the limit of 1624, so it drops to 1446. For the marker,
    /// dropping to 806 would still cover the body below it, so the hint goes above both.
    /// </summary>
    public static TheoryData<string, float, float, UiRect[], float, float> Cases() => new()
    {
        // name, wanted x, y, avoided rectangles, expected x, y
        { "inside and clear: unchanged", 540, 900, [], 540, 900 },
        { "off the left edge: pulled in", 100, 900, [], 346, 900 },
        { "off the right edge and the top: pulled in", 1000, 1900, [], 734, 1624 },
        { "over the body's head: lifted above it", 540, 1000, [new UiRect(480, 800, 120, 250)], 540, 1050 + 46 + 8 },
        { "over the body's feet: dropped below it", 540, 850, [new UiRect(480, 800, 120, 250)], 540, 800 - 46 - 8 },
        { "over the body near the top: dropped below it", 540, 1600, [new UiRect(480, 1500, 120, 170)], 540, 1500 - 46 - 8 },
        { "over a marker standing on the body: above both", 540, 900,
            [new UiRect(500, 860, 120, 120), new UiRect(480, 700, 120, 160)], 540, 980 + 46 + 8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hint_stays_on_screen_and_off_what_it_would_cover(string name, float x, float y, UiRect[] avoid, float ex, float ey)
    {
        var placed = HintBubble.Place(new Vector2(x, y), Size, Screen, avoid, gap: 8f);
        Assert.True(MathF.Abs(placed.X - ex) < 0.01f && MathF.Abs(placed.Y - ey) < 0.01f, $"{name}: {placed}");
        var half = Size * 0.5f;
        Assert.InRange(placed.X - half.X, Screen.X - 0.01f, Screen.Max.X);
        Assert.InRange(placed.Y + half.Y, Screen.Y, Screen.Max.Y + 0.01f);
    }

    [Fact]
    public void Level_2s_key_hint_waits_for_the_tap_to_play_and_leaves_with_the_win()
    {
        using var flow = new FlowWorld();
        // Both counters are set by hand because the scene is loaded without the hub.
        LevelController.levelIndex = LevelController.currentLevelIndex = 2; // a key level
        flow.T.World.LoadSceneNow("Level02");
        flow.T.Step(30);
        var hint = World.Current.FindFirst<HintBubble>(includeInactive: true);
        var canvas = hint.GetComponent<Canvas>();
        // The hint's object is active from the start; its visibility is carried by the canvas's
        // Enabled flag.
        Assert.True(hint.GameObject.ActiveInHierarchy);
        Assert.False(canvas.Enabled);
        World.Current.FindFirst<LevelController>().PlayGame();
        flow.T.Step(3);
        Assert.True(canvas.Enabled);
        World.Current.FindFirst<LevelController>().CompleteLevel();
        flow.T.Step(2);
        Assert.False(canvas.Enabled);
    }
}
