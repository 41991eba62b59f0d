using System.Numerics;
using Raylib_cs;

namespace Haunt.Desktop.Window;

/// <summary>
/// The author's camera, with the overlay on: right-drag orbits around a point, the wheel zooms, middle-drag
/// pans. It starts from where the game's camera looks the first time it is used and keeps its place until
/// the overlay is closed, across reloads of the level.
/// </summary>
internal sealed class FreeCamera
{
    private Vector3 _pivot;
    private float _yaw, _pitch, _distance;

    /// <summary>True once the author moved it; the scene is then drawn from it.</summary>
    public bool Active { get; private set; }

    public void Reset() => Active = false;

    /// <summary>Reads the mouse; <paramref name="from"/> is the game camera's pose, taken when the author starts.</summary>
    public void Update(Vector3 fromPosition, Quaternion fromRotation)
    {
        var delta = Raylib.GetMouseDelta();
        float wheel = Raylib.GetMouseWheelMove();
        bool orbit = Raylib.IsMouseButtonDown(MouseButton.Right), pan = Raylib.IsMouseButtonDown(MouseButton.Middle);
        if (!orbit && !pan && wheel == 0f) return;
        if (!Active) Begin(fromPosition, fromRotation);
        if (orbit)
        {
            _yaw += delta.X * 0.3f;
            _pitch = Math.Clamp(_pitch + delta.Y * 0.3f, -89f, 89f);
        }
        if (pan)
        {
            var rot = Rotation;
            float k = _distance * 0.0025f;
            _pivot += (-Vector3.Transform(Vector3.UnitX, rot) * delta.X + Vector3.Transform(Vector3.UnitY, rot) * delta.Y) * k;
        }
        if (wheel != 0f) _distance = Math.Clamp(_distance * MathF.Pow(0.88f, wheel), 1f, 200f);
    }

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(_yaw * MathF.PI / 180f, _pitch * MathF.PI / 180f, 0f);

    public Vector3 Position => _pivot - Vector3.Transform(Vector3.UnitZ, Rotation) * _distance;

    private void Begin(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Orbit about the point of the floor the camera looks at (or 10 m ahead when it looks up).
        _distance = forward.Y < -0.05f ? Math.Clamp(-position.Y / forward.Y, 2f, 60f) : 10f;
        _pivot = position + forward * _distance;
        _yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        _pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Active = true;
    }
}
