using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress (0 to 1) maps to the distance covered.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InBounce, OutBounce, InOutBounce, InSine, OutSine, InOutSine,
}

/// <summary>What a tween drives.</summary>
internal enum TweenChannel { Position, LocalScale, AnchoredPosition, SizeDelta, Alpha }

/// <summary>A running tween; stop it or ask whether it is still running.</summary>
public sealed class TweenHandle
{
    internal readonly Component Target;
    internal TweenChannel Channel;
    /// <summary>For a flight to another element: where to land, read when the tween starts.</summary>
    internal RectTransform? Destination;
    internal Vector3 From, To;
    internal float Duration, Elapsed;
    internal Ease Ease;
    internal Action? OnComplete;
    internal bool Started;

    public bool IsRunning { get; internal set; }
    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsRunning = false;
    public Transform TargetTransform => Target.Transform;

    internal TweenHandle(Component target) => Target = target;
}

/// <summary>Moves, scales and fades objects and interface elements over time with an easing and a completion callback.</summary>
/// <remarks>
/// Tweens run in game time at stage 6 of the frame, in the order they were started. A tween starts from the value
/// its target has on its first update, ends exactly on its end value and then calls its callback once. A tween
/// whose object is destroyed stops without its callback. Interface tweens work in canvas units, as rect
/// transforms do (1080×1920 for the whole view).
/// </remarks>
public static class Tween
{
    /// <summary>Moves <paramref name="target"/> to the world point <paramref name="to"/> over <paramref name="duration"/> game seconds.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(target, TweenChannel.Position, to, duration, ease, onComplete);

    /// <summary>Scales <paramref name="target"/> to the local scale <paramref name="to"/> (an interface element scales about its pivot).</summary>
    public static TweenHandle Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(target, TweenChannel.LocalScale, to, duration, ease, onComplete);

    /// <summary>Moves an interface element to the anchored position <paramref name="to"/>, in canvas units.</summary>
    public static TweenHandle MoveAnchored(RectTransform target, Vector2 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(target, TweenChannel.AnchoredPosition, new Vector3(to, 0f), duration, ease, onComplete);

    /// <summary>Flies an interface element until its pivot lies on the centre of <paramref name="destination"/>
    /// (a gem to its counter), wherever the two sit in the canvas; the landing point is read when the flight starts.</summary>
    public static TweenHandle FlyTo(RectTransform target, RectTransform destination, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var h = Start(target, TweenChannel.AnchoredPosition, Vector3.Zero, duration, ease, onComplete);
        h.Destination = destination;
        return h;
    }

    /// <summary>Resizes an interface element to the size delta <paramref name="to"/>, in canvas units.</summary>
    public static TweenHandle Resize(RectTransform target, Vector2 to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(target, TweenChannel.SizeDelta, new Vector3(to, 0f), duration, ease, onComplete);

    /// <summary>Fades an image or label to the alpha <paramref name="to"/> (0 clear, 1 opaque); its colour stays.</summary>
    public static TweenHandle Fade(Graphic target, float to, float duration, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Start(target, TweenChannel.Alpha, new Vector3(to, 0f, 0f), duration, ease, onComplete);

    private static TweenHandle Start(Component target, TweenChannel channel, Vector3 to, float duration, Ease ease, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var h = new TweenHandle(target) { Channel = channel, To = to, Duration = MathF.Max(0f, duration), Ease = ease, OnComplete = onComplete, IsRunning = true };
        World.Running.Animation.Tweens.Add(h);
        return h;
    }

    /// <summary>Stops every running tween of <paramref name="target"/>'s object (its moves, scales, fades and flights).</summary>
    public static int Kill(Transform target) => World.Running.Animation.Tweens.Kill(target);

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
        var obj = target.GameObject;
        foreach (var h in _running) if (h.IsRunning && h.Target.GameObject == obj) { h.IsRunning = false; n++; }
        foreach (var h in _started) if (h.IsRunning && h.Target.GameObject == obj) { h.IsRunning = false; n++; }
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
        var target = h.Target;
        if (target.IsDestroyed || target.GameObject.IsDestroyed) { h.IsRunning = false; return; }
        if (!h.Started)
        {
            h.Started = true;
            h.From = Read(h);
            if (h.Destination != null) h.To = Landing(h);
        }
        h.Elapsed += dt;
        if (h.Elapsed >= h.Duration)
        {
            Write(h, h.To);
            h.IsRunning = false;
            var done = h.OnComplete;
            if (done == null) return;
            try { done(); }
            catch (Exception e) { CallbackFailure.Report(done, "tween completion", e); }
            return;
        }
        // Lerp rather than clamp: the back easings overshoot on purpose.
        Write(h, Vector3.Lerp(h.From, h.To, Tween.Evaluate(h.Ease, h.Elapsed / h.Duration)));
    }

    private static Vector3 Read(TweenHandle h) => h.Channel switch
    {
        TweenChannel.Position => h.Target.Transform.Position,
        TweenChannel.LocalScale => h.Target.Transform.LocalScale,
        TweenChannel.AnchoredPosition => new Vector3(((RectTransform)h.Target).AnchoredPosition, 0f),
        TweenChannel.SizeDelta => new Vector3(((RectTransform)h.Target).SizeDelta, 0f),
        _ => new Vector3(((Graphic)h.Target).Color.A, 0f, 0f),
    };

    private static void Write(TweenHandle h, Vector3 v)
    {
        switch (h.Channel)
        {
            case TweenChannel.Position: h.Target.Transform.Position = v; break;
            case TweenChannel.LocalScale: h.Target.Transform.LocalScale = v; break;
            case TweenChannel.AnchoredPosition: ((RectTransform)h.Target).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenChannel.SizeDelta: ((RectTransform)h.Target).SizeDelta = new Vector2(v.X, v.Y); break;
            default:
                var g = (Graphic)h.Target;
                g.Color = g.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f));
                break;
        }
    }

    /// <summary>The anchored position that puts the element's pivot on the destination's centre, both in canvas units.</summary>
    private static Vector3 Landing(TweenHandle h)
    {
        var rt = (RectTransform)h.Target;
        if (!Component.IsAlive(h.Destination)) return h.From;
        var rect = rt.Rect;
        var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * rt.Pivot.Y);
        return new Vector3(rt.AnchoredPosition + (h.Destination.Rect.Center - pivot), 0f);
    }
}
