using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The meter arrow's swing: a smooth back-and-forth about z. It runs at its animator's speed, so
/// setting that speed to 0 stops the arrow where it is.
/// </summary>
public sealed class MeterSwing : Behaviour
{
    /// <summary>Largest angle to either side, in degrees.</summary>
    public float amplitude = 100f;
    /// <summary>Seconds of one swing from one side to the other and back.</summary>
    public float period = 1.6f;
    public Animator animator;
    private float _phase;

    protected override void OnUpdate()
    {
        float speed = animator != null ? animator.Speed : 1f;
        _phase += Time.DeltaTime * speed / period;
        _phase -= MathF.Floor(_phase);
        float z = amplitude * MathF.Sin(_phase * MathF.Tau);
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, z);
    }
}
