using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The ghost sheet's own life: the body bobs gently, and the arms rise into the spell pose as the animator's
/// "Blend" goes from 0 (idle) to 1 (casting). The sheet has no bones, so this stands in for its clips.
/// </summary>
public sealed class GhostHover : Behaviour
{
    public Transform body;
    public Transform armL, armR;
    public float bobHeight = 0.06f;
    public float bobSpeed = 2.4f;
    /// <summary>How far the arms swing up at full "Blend", in degrees.</summary>
    public float spellArmLift = 70f;

    [NotSerialized] public Animator animator;
    private Vector3 _bodyRest;
    private Quaternion _armLRest, _armRRest;
    private float _phase;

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
        if (body != null) body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Sin(_phase) * bobHeight, 0f);
        float blend = animator != null ? MathUtil.Clamp01(animator.GetFloat("Blend")) : 0f;
        float lift = blend * spellArmLift * MathUtil.Deg2Rad;
        if (armL != null) armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lift) * _armLRest;
        if (armR != null) armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lift) * _armRRest;
    }
}
