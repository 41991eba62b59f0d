/*
 * Drives an InputState by hand and reads the results back by axis name, key or button. Joystick
 * drags and device values reach the axes when ApplyDevices runs, while presses count at once and
 * lose their down state at EndFrame.
 */
using System.Numerics;
using Haunt.Engine.Input;

namespace Haunt.Tests.Input;

public class InputTests
{
    private readonly InputState _input = new();

    /// <summary>
    /// A drag of 80 gives 0.5, so the radius is 160: 400 would be 2.5 and is clamped, and (5, 5) is
    /// about 7.1 long.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, 0f, 0.5f)]       // half the radius up: half deflection
    [InlineData(400f, 0f, 1f, 0f)]        // past the radius: clamped to 1
    [InlineData(5f, 5f, 0f, 0f)]          // inside the dead zone
    public void TheFloatingJoystickReadsTheDragFromWhereThePressBegan(float dx, float dy, float x, float y)
    {
        var origin = new Vector2(300, 500);
        _input.Joystick.Begin(origin);
        _input.Joystick.Drag(origin + new Vector2(dx, dy));
        _input.ApplyDevices(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(x, _input.GetAxis("Horizontal"), 3);
        Assert.Equal(y, _input.GetAxis("Vertical"), 3);
        Assert.Equal(origin, _input.Joystick.Origin);
        _input.Joystick.End();
        // Run again so that the axes are written without the drag.
        _input.ApplyDevices(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(0f, _input.GetAxis("Horizontal"));
    }

    [Fact]
    public void KeysAndSticksWriteTheNamedAxes()
    {
        // Keys and the left stick together never exceed length 1; the right stick aims; the wheel zooms.
        _input.ApplyDevices(new Vector2(1, 1), Vector2.Zero, new Vector2(0, -1), new Vector2(10, -20), 1f);
        // (1, 1) is 1.414 long, so it has to be shortened.
        Assert.Equal(1f, new Vector2(_input.GetAxis("Horizontal"), _input.GetAxis("Vertical")).Length(), 3);
        Assert.Equal(-1f, _input.GetAxis("Vertical2"), 3);
        // Mouse movement is scaled by 0.1: 10 gives 1 and -20 gives -2.
        Assert.Equal(1f, _input.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, _input.GetAxis("Mouse Y"), 3);
        Assert.True(_input.GetAxis("Cam-Zoom-Delta") < 0);
        Assert.Equal(0f, _input.GetAxis(""));

        _input.ApplyDevices(Vector2.Zero, new Vector2(0.1f, 0), Vector2.Zero, Vector2.Zero, 0);
        Assert.Equal(0f, _input.GetAxis("Horizontal"));          // stick drift is ignored
    }

    [Fact]
    public void PressesLastOneFrameAndHoldsLastUntilRelease()
    {
        _input.SetKey(Key.Escape, true);
        _input.SetMouseButton(0, true);
        Assert.True(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.GetMouseButtonDown(0));
        _input.EndFrame();
        Assert.False(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.GetKey(Key.Escape));
        // Holding button 0 counts as one touch.
        Assert.Equal(1, _input.TouchCount);
        _input.SetMouseButton(0, false);
        Assert.Equal(0, _input.TouchCount);
    }
}
