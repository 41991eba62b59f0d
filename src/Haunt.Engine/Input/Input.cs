using System.Numerics;

namespace Haunt.Engine.Input;

public enum Key { None, Escape, Space, Enter, F3, F11, F12, W, A, S, D, Up, Down, Left, Right }

/// <summary>
/// Named input axes and keys. The desktop host (or an input script) writes them each frame; the game reads.
/// </summary>
/// <remarks>Axes: "Horizontal", "Vertical" (stick, WASD, arrows, left stick), "Horizontal2", "Vertical2"
/// (right stick), "Mouse X", "Mouse Y", "Cam-Zoom-Delta" (wheel).</remarks>
public static class Input
{
    private static readonly Dictionary<string, float> Axes = new();
    private static readonly HashSet<Key> Down = new(), Pressed = new();

    public static float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;
    public static void SetAxis(string name, float value) => Axes[name] = value;
    public static bool GetKey(Key key) => Down.Contains(key);
    public static bool GetKeyDown(Key key) => Pressed.Contains(key);
    public static void SetKey(Key key, bool down) { if (down && Down.Add(key)) Pressed.Add(key); else if (!down) Down.Remove(key); }
    /// <summary>Clears this frame's key presses; the host calls it after each frame.</summary>
    public static void EndFrame() => Pressed.Clear();
    public static void Reset() { Axes.Clear(); Down.Clear(); Pressed.Clear(); }
}
