/*
 * Turns Raylib's polled device state into engine input, once per call of Update. The pointer is
 * compared with the button state stored in EngineInput by the previous call, which gives press,
 * drag, release or hover, and the new state is stored only after that. A press goes to the
 * interface first and starts the joystick only if the interface does not take it. Keys, sticks,
 * pointer movement and wheel are then passed on together through ApplyDevices.
 */
using System.Numerics;
using Haunt.Engine.Input;
using Haunt.Engine.UI;
using Raylib_cs;
using EngineInput = Haunt.Engine.Input.Input;

namespace Haunt.Desktop.Devices;

/// <summary>
/// Reads the mouse, touch, keyboard and gamepad each frame into the engine: pointer events for the interface,
/// the floating joystick for presses that miss the interface, keys, and the named axes.
/// </summary>
internal sealed class DeviceInput
{
    /// <summary>
    /// Only keys in this table reach the engine through the loop in Update; a newly used key needs
    /// a pair here.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace), (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F), (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    private Vector2 _lastPointer;
    /// <summary>
    /// False until the first Update, so that the first delta is zero and not a jump from the
    /// origin.
    /// </summary>
    private bool _havePointer;

    public void Update(ViewFit fit)
    {
        foreach (var (key, rk) in Keys) EngineInput.SetKey(key, Raylib.IsKeyDown(rk));

        // One pointer: the first touch if there is one, else the mouse.
        bool touching = Raylib.GetTouchPointCount() > 0;
        var window = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var pos = fit.ToCanvas(window);
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        // Still the previous frame's state, so it must be read before SetMouseButton below
        // overwrites it.
        bool wasDown = EngineInput.GetMouseButton(0);
        var delta = _havePointer ? pos - _lastPointer : Vector2.Zero;
        _lastPointer = pos;
        _havePointer = true;
        EngineInput.PointerPosition = pos;

        var pointer = UiInput.Pointer;
        if (down && !wasDown)
        {
            bool onInterface = pointer.Down(pos);
            // Contains is given the window position, while the joystick works in canvas
            // coordinates.
            if (!onInterface && fit.Contains(window)) EngineInput.Joystick.Begin(pos);
        }
        else if (down)
        {
            pointer.Move(pos);
            EngineInput.Joystick.Drag(pos);
        }
        else if (wasDown)
        {
            pointer.Up(pos);
            EngineInput.Joystick.End();
            if (touching) pointer.Leave();
        }
        // Moved or not, so that hover follows panels that open or close under a resting pointer.
        else if (!touching) pointer.Move(pos);
        EngineInput.SetMouseButton(0, down);
        EngineInput.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));

        // Opposite keys cancel out: A and D together give 1 - 1 = 0. Holding D and Right together
        // still gives 1.
        var keys = new Vector2(
            Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left),
            Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down));
        Vector2 left = Vector2.Zero, right = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports stick Y as positive downwards; the sign is flipped to match the keys,
            // where up is positive.
            left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Must come after the key loop, which would otherwise overwrite it with the keyboard's
            // Escape. The button counts as pressed for one frame, and the next Update's loop
            // resets the key.
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) EngineInput.SetKey(Key.Escape, true);
        }
        EngineInput.ApplyDevices(keys, left, right, delta, Raylib.GetMouseWheelMove());
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;
}
