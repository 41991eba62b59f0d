using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// A short shake of whichever camera draws the frame, for hits the player should feel (punches, crashes, a catch).
/// It stands in for the phone's vibration, so the "Vibration" switch turns it off.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest nudge of the view in world units, at full strength.</summary>
    public float amplitude = 0.18f;
    /// <summary>Seconds a full-strength shake takes to die away.</summary>
    public float duration = 0.35f;

    private float _trauma, _time;
    private Camera _shaken;

    /// <summary>Shakes the current scene's camera; <paramref name="strength"/> 0..1 (a punch ~0.6, a crash 1).</summary>
    public static void Kick(float strength)
    {
        if (Prefs.GetInt("Vibration", 1) == 0) return;
        var shake = World.Current?.FindFirst<CameraShake>();
        if (shake != null) shake._trauma = MathF.Min(1f, MathF.Max(shake._trauma, strength));
    }

    /// <summary>How strong the shake is now, 0..1.</summary>
    public float Trauma => _trauma;

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (_shaken != null && _shaken != cam) { _shaken.ShakeOffset = Vector3.Zero; _shaken = null; }
        if (cam == null) return;
        if (_trauma <= 0f)
        {
            if (_shaken != null) { cam.ShakeOffset = Vector3.Zero; _shaken = null; }
            return;
        }
        _time += Time.DeltaTime;
        // Squared, so small kicks stay small; two detuned waves per axis read as a jolt, not a wobble.
        float s = _trauma * _trauma * amplitude;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        float x = MathF.Sin(_time * 71f) * 0.6f + MathF.Sin(_time * 113f) * 0.4f;
        float y = MathF.Sin(_time * 89f + 1.3f) * 0.6f + MathF.Sin(_time * 131f) * 0.4f;
        cam.ShakeOffset = (right * x + up * y) * s;
        _shaken = cam;
        _trauma = MathF.Max(0f, _trauma - Time.DeltaTime / MathF.Max(0.01f, duration));
    }

    protected override void OnDisabled()
    {
        if (_shaken != null) _shaken.ShakeOffset = Vector3.Zero;
        _shaken = null;
        _trauma = 0f;
    }
}
