using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Tweening;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InBounce, OutBounce, InOutBounce, InSine, OutSine, InOutSine,
}

/// <summary>A running tween; stop it or ask whether it is still running.</summary>
public sealed class TweenHandle
{
    public bool IsRunning { get; internal set; }
    public void Kill() => IsRunning = false;
}

/// <summary>Moves transforms over time with an easing and a completion callback.</summary>
public static class Tween
{
    /// <summary>Moves <paramref name="target"/> to the world point <paramref name="to"/> over <paramref name="duration"/> game seconds.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, Action onComplete = null) => new();
}
