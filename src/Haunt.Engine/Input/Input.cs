using System.Numerics;

namespace Haunt.Engine.Input;

public enum Key
{
    None, Escape, Space, Enter, F3, F11, F12, W, A, S, D, Up, Down, Left, Right,
    Tab, Backspace, Q, E, R, F, M, P, F1, F2, F4, F5, F6, F7, F8, F9, F10,
}

/// <summary>
/// One world's input: named axes, keys and the pointer. The desktop host (or an input script) writes them each frame; the game reads.
/// </summary>
/// <remarks>Axes: "Horizontal", "Vertical" (floating joystick, WASD, arrows, left stick), "Horizontal2", "Vertical2"
/// (right stick), "Mouse X", "Mouse Y" (pointer motion), "Cam-Zoom-Delta" (wheel). An unknown or empty name reads 0.</remarks>
public sealed class InputState
{
    public InputState() => Joystick = new FloatingJoystick { Owner = this };

    // Room for every axis the game reads, so the first stick push does not grow the table.
    private readonly Dictionary<string, float> Axes = new(8);
    private readonly HashSet<Key> Down = new(), Pressed = new();
    private int _buttons, _buttonsPressed;

    public float GetAxis(string name) => name != null && Axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => Axes[name] = value;
    public bool GetKey(Key key) => Down.Contains(key);
    public bool GetKeyDown(Key key) => Pressed.Contains(key);
    public void SetKey(Key key, bool down) { if (down && Down.Add(key)) Pressed.Add(key); else if (!down) Down.Remove(key); }

    /// <summary>Whether mouse button <paramref name="button"/> (0 primary) or a touch is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < 8 && (_buttons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (uint)button < 8 && (_buttonsPressed & (1 << button)) != 0;
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 8) return;
        int bit = 1 << button;
        if (down && (_buttons & bit) == 0) _buttonsPressed |= bit;
        _buttons = down ? _buttons | bit : _buttons & ~bit;
    }

    /// <summary>Fingers on the screen (the primary mouse button counts as one).</summary>
    public int TouchCount => GetMouseButton(0) ? 1 : 0;

    /// <summary>The pointer in canvas units (origin bottom left).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Whether the devices steer: while false the movement axes read 0 and no floating joystick starts
    /// (a level before its tap to play, or after it ended). Input scripts write the axes regardless.
    /// </summary>
    public bool MovementEnabled { get; set; } = true;

    /// <summary>The on-screen joystick of the window's pointer.</summary>
    public FloatingJoystick Joystick { get; }

    /// <summary>Clears this frame's presses; the host calls it after each frame.</summary>
    public void EndFrame() { Pressed.Clear(); _buttonsPressed = 0; }

    public void Reset() { Axes.Clear(); Down.Clear(); Pressed.Clear(); _buttons = 0; _buttonsPressed = 0; Joystick.End(); MovementEnabled = true; }

    /// <summary>
    /// Writes the frame's axes from the devices: movement from the joystick while it is held, else from keys and
    /// the left stick (clamped to length 1); aiming from the right stick; pointer motion and wheel.
    /// </summary>
    /// <param name="keys">WASD / arrows as −1..1 per axis.</param>
    /// <param name="leftStick">The gamepad's left stick, before its dead zone.</param>
    /// <param name="rightStick">The gamepad's right stick, before its dead zone.</param>
    /// <param name="pointerDelta">Pointer motion this frame in canvas units.</param>
    /// <param name="wheel">Wheel notches this frame (up positive).</param>
    public void ApplyDevices(Vector2 keys, Vector2 leftStick, Vector2 rightStick, Vector2 pointerDelta, float wheel)
    {
        if (!MovementEnabled) Joystick.End();
        var move = !MovementEnabled ? Vector2.Zero : Joystick.IsActive ? Joystick.Value : ClampLength(keys + DeadZone(leftStick));
        SetAxis("Horizontal", move.X);
        SetAxis("Vertical", move.Y);
        var aim = DeadZone(rightStick);
        SetAxis("Horizontal2", aim.X);
        SetAxis("Vertical2", aim.Y);
        SetAxis("Mouse X", pointerDelta.X * MouseAxisPerUnit);
        SetAxis("Mouse Y", pointerDelta.Y * MouseAxisPerUnit);
        // Wheel up zooms in, which lowers the zoom factor.
        SetAxis("Cam-Zoom-Delta", -wheel * 0.1f);
    }

    /// <summary>"Mouse X" / "Mouse Y" per canvas unit of pointer motion.</summary>
    public const float MouseAxisPerUnit = 0.1f;

    /// <summary>Stick deflections below this length read as zero.</summary>
    public const float StickDeadZone = 0.15f;

    private static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescale so the stick still reaches 1 at full tilt.
        return v / len * Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}

/// <summary>
/// Named input axes, keys and the pointer of the current world (<see cref="InputState"/>).
/// </summary>
/// <remarks>Axes: "Horizontal", "Vertical" (floating joystick, WASD, arrows, left stick), "Horizontal2", "Vertical2"
/// (right stick), "Mouse X", "Mouse Y" (pointer motion), "Cam-Zoom-Delta" (wheel). An unknown or empty name reads 0.</remarks>
public static class Input
{
    private static InputState S => Haunt.Engine.Core.World.Running.Input;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static void SetAxis(string name, float value) => S.SetAxis(name, value);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static void SetKey(Key key, bool down) => S.SetKey(key, down);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static void SetMouseButton(int button, bool down) => S.SetMouseButton(button, down);
    public static int TouchCount => S.TouchCount;
    public static Vector2 PointerPosition { get => S.PointerPosition; set => S.PointerPosition = value; }
    /// <inheritdoc cref="InputState.MovementEnabled"/>
    public static bool MovementEnabled { get => S.MovementEnabled; set => S.MovementEnabled = value; }
    public static FloatingJoystick Joystick => S.Joystick;
    public static void EndFrame() => S.EndFrame();
    /// <summary>Forgets every key, axis and press of the current world; nothing to forget before a world exists.</summary>
    public static void Reset() => Haunt.Engine.Core.World.Current?.Input.Reset();
    /// <inheritdoc cref="InputState.ApplyDevices"/>
    public static void ApplyDevices(Vector2 keys, Vector2 leftStick, Vector2 rightStick, Vector2 pointerDelta, float wheel) =>
        S.ApplyDevices(keys, leftStick, rightStick, pointerDelta, wheel);

    public const float MouseAxisPerUnit = InputState.MouseAxisPerUnit;
    public const float StickDeadZone = InputState.StickDeadZone;
}

/// <summary>
/// A joystick that appears where a press began (a press that did not land on the interface) and reads the
/// drag from that point as a deflection of length up to 1.
/// </summary>
public sealed class FloatingJoystick
{
    /// <summary>Drag in canvas units that gives full deflection.</summary>
    public float Radius { get; set; } = 160f;
    /// <summary>Deflections shorter than this fraction read as zero.</summary>
    public float DeadZone { get; set; } = 0.08f;

    public bool IsActive { get; private set; }
    /// <summary>Where the press began, in canvas units.</summary>
    public Vector2 Origin { get; private set; }
    /// <summary>Where the knob is drawn (the pointer, held inside the radius).</summary>
    public Vector2 Knob => Origin + Value * Radius;
    public Vector2 Value { get; private set; }

    /// <summary>The input it belongs to; a joystick of its own (tests) always steers.</summary>
    internal InputState? Owner;

    public void Begin(Vector2 at)
    {
        if (Owner is { MovementEnabled: false }) return;
        IsActive = true;
        Origin = at;
        Value = Vector2.Zero;
    }

    public void Drag(Vector2 at)
    {
        if (!IsActive) return;
        var v = (at - Origin) / Radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        Value = len < DeadZone ? Vector2.Zero : v;
    }

    public void End()
    {
        IsActive = false;
        Value = Vector2.Zero;
    }
}
