using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Tests.UI;

public class PointerTests
{
    [Fact]
    public void RaycastFindsTheTopmostTargetAcrossSiblingsAndCanvases()
    {
        using var tw = new TestWorld();
        var low = UiFixture.Canvas(0);
        var back = UiFixture.Element(low, "Back", new(540, 960), new(600, 600));
        var front = UiFixture.Element(low, "Front", new(540, 960), new(200, 200));
        Assert.Same(front, UiLayout.Raycast(new(540, 960)).GameObject);   // later sibling is on top
        Assert.Same(back, UiLayout.Raycast(new(300, 960)).GameObject);
        Assert.Null(UiLayout.Raycast(new(10, 10)));

        front.GetComponent<Image>().RaycastTarget = false;                // passes the pointer through
        Assert.Same(back, UiLayout.Raycast(new(540, 960)).GameObject);

        var high = UiFixture.Canvas(5);
        var cover = UiFixture.Element(high, "Cover", new(540, 960), new(100, 100));
        Assert.Same(cover, UiLayout.Raycast(new(540, 960)).GameObject);   // higher sort order wins

        high.GetComponent<Canvas>().Enabled = false;
        Assert.Same(back, UiLayout.Raycast(new(540, 960)).GameObject);
        back.SetActive(false);
        Assert.Null(UiLayout.Raycast(new(540, 960)));
    }

    [Fact]
    public void TapClicksThroughHitTestingAndRefusesWhatCannotBeClicked()
    {
        using var tw = new TestWorld();
        var canvas = UiFixture.Canvas();
        var (play, button, clicks) = UiFixture.Button(canvas, "PlayButton", new(540, 400), new(300, 120));
        var label = UiFixture.Element(play, "Label", new(150, 60), new(280, 100), image: false);
        label.AddComponent<Text>().RaycastTarget = true;                  // a label on the button still clicks it

        Assert.True(UiInput.Tap(play));
        Assert.Equal(new[] { "PlayButton" }, clicks);

        button.Interactable = false;
        Assert.False(UiInput.Tap(play));
        button.Interactable = true;

        var cover = UiFixture.Element(canvas, "Cover", new(540, 400), new(1080, 600));
        Assert.False(UiInput.Tap(play));                                  // covered by a later element
        cover.SetActive(false);

        play.SetActive(false);
        Assert.False(UiInput.Tap(play));                                  // hidden
        play.SetActive(true);
        Assert.False(UiInput.Tap(new GameObject("NotUi")));               // outside any canvas
        Assert.False(UiInput.Tap(UiFixture.Element(canvas, "Plain", new(100, 100), new(50, 50)))); // nothing to click

        Assert.True(UiInput.Tap(play));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void PressMoveReleaseSendsEventsInOrderAndADragCancelsTheClick()
    {
        using var tw = new TestWorld();
        var canvas = UiFixture.Canvas();
        var strip = UiFixture.Element(canvas, "Strip", new(540, 960), new(1080, 800));
        var log = strip.AddComponent<PointerLog>();
        var tile = UiFixture.Button(canvas.Transform.Find("Strip").GameObject, "Tile", new(540, 400), new(200, 200));
        var p = new UiPointer();

        // A click on the tile: enter reaches the tile and the strip above it; the click goes to the tile's button only.
        p.Move(new(540, 960));
        p.Down(new(540, 960));
        Assert.Equal(ButtonState.Pressed, tile.button.State);
        Assert.True(p.Up(new(545, 960)));
        Assert.Equal(new[] { "Tile" }, tile.clicks);
        Assert.Equal(new[] { "enter" }, log.Events);

        // A drag from the tile goes to the strip (the first drag handler above) and the tile is not clicked.
        log.Events.Clear();
        p.Down(new(540, 960));
        p.Move(new(530, 960));                                            // under the threshold: no drag yet
        p.Move(new(400, 960));
        p.Move(new(300, 960));
        Assert.False(p.Up(new(300, 960)));
        // Down and up go to the pressed tile's button, the drag and its end to the strip.
        Assert.Equal(new[] { "drag", "drag", "enddrag" }, log.Events);
        Assert.Equal(new Vector2(540, 960), log.LastPress);
        Assert.Equal(new Vector2(300, 960), log.LastPosition);
        Assert.Single(tile.clicks);

        // Released away from the pressed element: no click; leaving the view exits everything.
        log.Events.Clear();
        p.Down(new(540, 960));
        Assert.False(p.Up(new(1000, 1900)));
        Assert.Contains("exit", log.Events);
        Assert.Single(tile.clicks);
    }

    [Fact]
    public void DestroyedElementsAreForgottenWithoutCallbacks()
    {
        using var tw = new TestWorld();
        var canvas = UiFixture.Canvas();
        var (go, _, clicks) = UiFixture.Button(canvas, "B", new(540, 960), new(200, 200));
        var p = new UiPointer();
        p.Down(new(540, 960));
        GameObject.Destroy(go);
        tw.Step();
        Assert.False(p.Up(new(540, 960)));
        Assert.Empty(clicks);
        Assert.False(p.OverInterface);
    }
}
