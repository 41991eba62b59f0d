using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Tweening;

namespace Haunt.Game;

/// <summary>
/// Plays a chest's "Open" and "Shake" triggers from the animator on the same object: the lid swings back on its
/// hinge with a hop of the box and a burst of sparkle; a shake rattles the box on the spot.
/// </summary>
/// <remarks>An opened chest stays open; a shake of an opened chest does nothing.</remarks>
public sealed class ChestAnimation : Behaviour
{
    public const string OpenTrigger = "Open";
    public const string ShakeTrigger = "Shake";

    /// <summary>The lid's hinge: turning it about its X axis opens the lid.</summary>
    public Transform lid;
    /// <summary>The box that hops and shakes (the lid rides on it).</summary>
    public Transform body;
    public ParticleEffect burst;
    public GameObject glow;
    public float openAngle = 105f;
    public float openTime = 0.55f;
    public float shakeTime = 0.45f;
    public float shakeAngle = 9f;

    private Animator _animator;
    private float _openAt = -1f, _shakeAt = -1f;
    private bool _open;

    /// <summary>Whether the lid has been opened.</summary>
    public bool IsOpen => _open;

    protected override void OnStart() => _animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        if (_animator == null) return;
        float now = Time.TimeSinceStart;
        if (_animator.IsTriggerSet(OpenTrigger))
        {
            _animator.ResetTrigger(OpenTrigger);
            if (!_open) { _open = true; _openAt = now; _shakeAt = -1f; burst?.Play(); glow?.SetActive(true); }
        }
        if (_animator.IsTriggerSet(ShakeTrigger))
        {
            _animator.ResetTrigger(ShakeTrigger);
            if (!_open) _shakeAt = now;
        }
        if (_openAt >= 0f) PoseOpening(now - _openAt);
        if (_shakeAt >= 0f) PoseShake(now - _shakeAt);
    }

    private void PoseOpening(float t)
    {
        float k = openTime <= 0f ? 1f : Math.Clamp(t / openTime, 0f, 1f);
        if (lid != null) lid.LocalRotation = MathUtil.FromEuler(openAngle * Tween.Evaluate(Ease.OutBack, k), 0f, 0f);
        if (body != null)
        {
            // a squash as the lock gives, then a small hop
            float squash = MathF.Sin(MathF.PI * k);
            body.LocalScale = new Vector3(1f + 0.08f * squash, 1f - 0.06f * squash, 1f + 0.08f * squash);
            body.LocalPosition = new Vector3(0f, 0.18f * MathF.Sin(MathF.PI * Math.Clamp(k * 1.4f, 0f, 1f)), 0f);
        }
        if (k >= 1f) _openAt = -1f;
    }

    private void PoseShake(float t)
    {
        if (body == null || t >= shakeTime)
        {
            if (body != null) body.LocalRotation = Quaternion.Identity;
            _shakeAt = -1f;
            return;
        }
        float fade = 1f - t / shakeTime;
        body.LocalRotation = MathUtil.FromEuler(0f, 0f, shakeAngle * fade * MathF.Sin(t * 42f));
    }
}
