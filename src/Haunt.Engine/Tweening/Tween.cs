using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress (0 to 1) maps to the distance covered.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InBounce, OutBounce, InOutBounce, InSine, OutSine, InOutSine,
}

/// <summary>A running tween; stop it or ask whether it is still running.</summary>
public sealed class TweenHandle
{
    internal Transform Target;
    internal Vector3 From, To;
    internal float Duration, Elapsed;
    internal Ease Ease;
    internal Action OnComplete;
    internal bool Started;

    public bool IsRunning { get; internal set; }
    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsRunning = false;
    public Transform TargetTransform => Target;
}

/// <summary>Moves transforms over time with an easing and a completion callback.</summary>
/// <remarks>
/// Tweens run in game time at stage 6 of the frame, in the order they were started. A tween starts from where
/// its transform is on its first update, ends exactly on its point and then calls its callback once. A tween
/// whose object is destroyed stops without its callback.
/// </remarks>
public static class Tween
{
    /// <summary>Moves <paramref name="target"/> to the world point <paramref name="to"/> over <paramref name="duration"/> game seconds.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var h = new TweenHandle { Target = target, To = to, Duration = MathF.Max(0f, duration), Ease = ease, OnComplete = onComplete, IsRunning = true };
        World.Current.Animation.Tweens.Add(h);
        return h;
    }

    /// <summary>Stops every running tween of <paramref name="target"/>.</summary>
    public static int Kill(Transform target) => World.Current.Animation.Tweens.Kill(target);

    /// <summary>The eased progress for <paramref name="t"/> in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>Advances the running tweens of one world; driven by the frame loop.</summary>
public sealed class TweenRunner
{
    private readonly List<TweenHandle> _running = new();
    private readonly List<TweenHandle> _started = new();
    private bool _updating;

    public int Count => _running.Count + _started.Count;

    internal void Add(TweenHandle h)
    {
        if (_updating) _started.Add(h); else _running.Add(h);
    }

    internal int Kill(Transform target)
    {
        int n = 0;
        foreach (var h in _running) if (h.IsRunning && h.Target == target) { h.IsRunning = false; n++; }
        foreach (var h in _started) if (h.IsRunning && h.Target == target) { h.IsRunning = false; n++; }
        return n;
    }

    internal void Update(float dt)
    {
        if (_running.Count == 0 && _started.Count == 0) return;
        _updating = true;
        try
        {
            for (int i = 0; i < _running.Count; i++) Advance(_running[i], dt);
        }
        finally
        {
            _updating = false;
            _running.RemoveAll(static h => !h.IsRunning);
            // Tweens started by a callback begin on the next frame.
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    private static void Advance(TweenHandle h, float dt)
    {
        if (!h.IsRunning) return;
        var t = h.Target;
        if (t.IsDestroyed || t.GameObject.IsDestroyed) { h.IsRunning = false; return; }
        if (!h.Started) { h.Started = true; h.From = t.Position; }
        h.Elapsed += dt;
        if (h.Elapsed >= h.Duration)
        {
            t.Position = h.To;
            h.IsRunning = false;
            var done = h.OnComplete;
            if (done == null) return;
            try { done(); }
            catch (Exception e) { CallbackFailure.Report(done, "tween completion", e); }
            return;
        }
        t.Position = Vector3.Lerp(h.From, h.To, Tween.Evaluate(h.Ease, h.Elapsed / h.Duration));
    }
}
