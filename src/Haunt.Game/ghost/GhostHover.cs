using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The ghost sheet's own life: the body bobs gently, the arms rise into the spell pose as the animator's
/// "Blend" goes from 0 (idle) to 1 (casting), the sheet spins when it is caught ("Rotate") and sways when it
/// dances ("Dance"). The sheet has no bones, so this stands in for its clips.
/// </summary>
public sealed class GhostHover : Behaviour
{
    public Transform body;
    public Transform armL, armR;
    public float bobHeight = 0.06f;
    public float bobSpeed = 2.4f;
    /// <summary>How far the arms swing up at full "Blend", in degrees.</summary>
    public float spellArmLift = 70f;
    /// <summary>Degrees per second of the spin when caught.</summary>
    public float caughtSpin = 540f;

    [NotSerialized] public Animator animator;
    private Vector3 _bodyRest;
    private Quaternion _armLRest, _armRRest;
    private float _phase, _spin;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        if (body != null) _bodyRest = body.LocalPosition;
        if (armL != null) _armLRest = armL.LocalRotation;
        if (armR != null) _armRRest = armR.LocalRotation;
    }

    protected override void OnLateUpdate()
    {
        _phase += Time.DeltaTime * bobSpeed;
        if (_phase > MathF.Tau) _phase -= MathF.Tau;
        if (body != null)
        {
            body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Sin(_phase) * bobHeight, 0f);
            float sway = 0f;
            if (animator != null && animator.CurrentState == "Rotate") _spin += caughtSpin * Time.DeltaTime;
            else if (animator != null && animator.GetFloat("Dance") != 0f) sway = MathF.Sin(_phase * 2f) * 25f;
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_spin % 360f + sway) * MathUtil.Deg2Rad);
        }
        float blend = animator != null ? MathUtil.Clamp01(animator.GetFloat("Blend")) : 0f;
        float lift = blend * spellArmLift * MathUtil.Deg2Rad;
        if (armL != null) armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lift) * _armLRest;
        if (armR != null) armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lift) * _armRRest;
    }
}
