/*
 * Each frame, copies the motor's body-relative direction, last computed in its physics step, into
 * animator floats, through references filled in on enable.
 */
using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Feeds a <see cref="JoystickCharacterMotor"/>'s motion to the animator of the same body.</summary>
public sealed class JoystickAnimationDriver : Behaviour
{
    public JoystickCharacterMotor charaMotor;
    public Animator animator;
    /// <summary>
    /// Leaving any of these three names empty skips that parameter.
    /// </summary>
    public string forwardBackwardParamName = "Vertical";
    public string strafeParamName = "Horizontal";
    public string speedParamName = "Speed";

    protected override void OnEnabled()
    {
        // Only empty references are looked up, so ones already set are kept.
        if (animator == null) animator = GetComponent<Animator>();
        if (charaMotor == null) charaMotor = GetComponent<JoystickCharacterMotor>();
    }

    protected override void OnUpdate()
    {
        if (animator == null || charaMotor == null) return;
        var d = charaMotor.localDir;
        // This length is the move tilt, not world speed: a half push directly right of the heading
        // gives speed 0.5, forward 0, strafe 0.5.
        if (!string.IsNullOrEmpty(speedParamName)) animator.SetFloat(speedParamName, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        if (!string.IsNullOrEmpty(forwardBackwardParamName)) animator.SetFloat(forwardBackwardParamName, d.Z);
        if (!string.IsNullOrEmpty(strafeParamName)) animator.SetFloat(strafeParamName, d.X);
    }
}
