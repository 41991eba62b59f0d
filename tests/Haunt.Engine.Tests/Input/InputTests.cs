using System.Numerics;
using Haunt.Engine.Input;
using InputApi = Haunt.Engine.Input.Input;

namespace Haunt.Tests.Input;

public class InputTests
{
    public InputTests() => InputApi.Reset();

    [Theory]
    [InlineData(0f, 80f, 0f, 0.5f)]       // half the radius up: half deflection
    [InlineData(400f, 0f, 1f, 0f)]        // past the radius: clamped to 1
    [InlineData(5f, 5f, 0f, 0f)]          // inside the dead zone
    public void TheFloatingJoystickReadsTheDragFromWhereThePressBegan(float dx, float dy, float x, float y)
    {
        var origin = new Vector2(300, 500);
        InputApi.Joystick.Begin(origin);
        InputApi.Joystick.Drag(origin + new Vector2(dx, dy));
        InputApi.ApplyDevices(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(x, InputApi.GetAxis("Horizontal"), 3);
        Assert.Equal(y, InputApi.GetAxis("Vertical"), 3);
        Assert.Equal(origin, InputApi.Joystick.Origin);
        InputApi.Joystick.End();
        InputApi.ApplyDevices(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(0f, InputApi.GetAxis("Horizontal"));
    }

    [Fact]
    public void KeysAndSticksWriteTheNamedAxes()
    {
        // Keys and the left stick together never exceed length 1; the right stick aims; the wheel zooms.
        InputApi.ApplyDevices(new Vector2(1, 1), Vector2.Zero, new Vector2(0, -1), new Vector2(10, -20), 1f);
        Assert.Equal(1f, new Vector2(InputApi.GetAxis("Horizontal"), InputApi.GetAxis("Vertical")).Length(), 3);
        Assert.Equal(-1f, InputApi.GetAxis("Vertical2"), 3);
        Assert.Equal(1f, InputApi.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, InputApi.GetAxis("Mouse Y"), 3);
        Assert.True(InputApi.GetAxis("Cam-Zoom-Delta") < 0);
        Assert.Equal(0f, InputApi.GetAxis(""));

        InputApi.ApplyDevices(Vector2.Zero, new Vector2(0.1f, 0), Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(0f, InputApi.GetAxis("Horizontal"));          // stick drift is ignored
    }

    [Fact]
    public void PressesLastOneFrameAndHoldsLastUntilRelease()
    {
        InputApi.SetKey(Key.Escape, true);
        InputApi.SetMouseButton(0, true);
        Assert.True(InputApi.GetKeyDown(Key.Escape));
        Assert.True(InputApi.GetMouseButtonDown(0));
        InputApi.EndFrame();
        Assert.False(InputApi.GetKeyDown(Key.Escape));
        Assert.True(InputApi.GetKey(Key.Escape));
        Assert.Equal(1, InputApi.TouchCount);
        InputApi.SetMouseButton(0, false);
        Assert.Equal(0, InputApi.TouchCount);
    }
}
