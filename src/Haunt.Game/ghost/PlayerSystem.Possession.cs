using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Game;

// The reach test, the spell and its charge, and the road into and out of a body.
public sealed partial class PlayerSystem
{
    private readonly WaitSeconds _flyInStep = new(0.02f);
    private readonly WaitSeconds _timerTick = new(0.02f);
    private RoutineHandle _countdown;
    // The road into and out of a body runs as routines made with the ghost and started again at each possession,
    // so that a possession allocates nothing. The fly-in keeps no state between its steps: a second one started
    // during the first runs as it would on its own.
    private readonly StepRoutine _activation, _flyIn, _countdownRun;
    private NPCSystem _activationTarget;
    private float _lastTick;

    public PlayerSystem()
    {
        _activation = new StepRoutine(PossessActivate);
        _flyIn = new StepRoutine(ChangeCharacter);
        _countdownRun = new StepRoutine(PossessTimer);
        _ghostOut = new StepRoutine(GhostOutRoutine);
    }

    /// <summary>Tests the first person in reach, starts or cancels the spell, and charges the one counter.</summary>
    private void FindPossessableNPC()
    {
        visibleTargets.Clear();
        bool turning = false;
        var origin = Transform.Position;
        PhysicsQuery.OverlapSphere(origin, possessDistance, targetsInViewRadius, targetMask.Value);

        if (targetsInViewRadius.Count > 0)
        {
            // Only the first collider counts: if it fails, nobody else is tried this frame.
            target = targetsInViewRadius[0].Transform;
            var toTarget = target.Position - origin;
            var d = MathUtil.SafeNormalize(toTarget);
            // Seen from above: inside a body the ghost rides a unit above the people's feet, and a person in front
            // must not drop out of the cone for being below it.
            // A ghost standing on the person (pushed into them as it left a body beside them) has no "in front"
            // to test: it counts as facing them, or it could never possess them from there.
            bool onTop = Flat(toTarget).LengthSquared() < OnTopDistance * OnTopDistance;
            float off = onTop ? 0f : MathUtil.Angle(Flat(Transform.Forward), Flat(d));
            bool inCone = off < possessAngle * 0.5f;
            float turnHalfAngle = TurnToPersonHalfAngle(Flat(toTarget).Length());
            if ((inCone || off < turnHalfAngle)
                && !PhysicsQuery.Raycast(origin, d, out _, toTarget.Length(), obstacleMask.Value))
            {
                var npc = target.GameObject.GetComponentInParent<NPCSystem>();
                if (!inCone) turning = npc != null && TurnTowardPerson(npc, d, turnHalfAngle);
                else if (npc == null)
                {
                    StopTurnToPerson();
                    return;
                }
                else
                {
                    visibleTargets.Add(target);
                    possessableNPC = npc;
                    if (npc.behaviorStyles._possess && currentPossessTime == 0f) StartSpell(npc);
                }
            }
        }
        if (!turning) StopTurnToPerson();

        float blendGoal;
        if (visibleTargets.Count == 0)
        {
            currentPossessTime = 0f;
            possessActive = false;
            if (possessableNPC != null)
            {
                CancelSpell(possessableNPC);
                return;
            }
            blendGoal = 0f;
        }
        else
        {
            if (possessableNPC == null || !IsPossessable(possessableNPC)) return;
            currentPossessTime += Time.FixedDeltaTime;
            if (possessableNPC.possessImage != null) possessableNPC.possessImage.FillAmount = currentPossessTime / possessTime;
            if (currentPossessTime >= possessTime)
            {
                if (possessActive) return;
                if (isPossess)
                {
                    if (currentNPC == possessableNPC) return;
                    possessTimerBreak = true;
                    possessActive = true;
                }
                else
                {
                    possessActive = true;
                    currentNPC = possessableNPC;
                }
                StartRoutine(_activation.Restart());
                return;
            }
            if (possessActive) return;
            blendGoal = 1f;
        }

        blendValue = MathUtil.Lerp(blendValue, blendGoal, Time.DeltaTime * 20f);
        animator?.SetFloat("Blend", blendValue);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Horizontal distance within which the ghost stands on a person rather than in front of them.</summary>
    private const float OnTopDistance = 0.35f;

    private void StartSpell(NPCSystem npc)
    {
        AudioPlayback.Play("charge");
        var motor = ControllingMotor;
        if (motor != null)
        {
            motor.targetTransform = npc.Transform;
            motor.isPosses = true;
        }
        npc.animator?.SetBool("IsNormal", false);
        npc.animator?.SetTrigger("Possess");
        if (isPossess) currentNPC?.animator?.SetBool("Spell", true);
        Show(npc.possessEffect, true);
        Show(spell1, true);
        Show(spell2, true);
        ShowSpellLines(npc);
        if (npc.possessImage != null) Show(npc.possessImage.GameObject, true);
    }

    /// <summary>Grows the spell lines from the ghost's hands to the chest of <paramref name="npc"/>.</summary>
    private void ShowSpellLines(NPCSystem npc)
    {
        if (!Component.IsAlive(spellLines)) return;
        if (spellTarget != null)
        {
            spellTarget.SetParent(null, true);
            spellTarget.Position = npc.Transform.Position + new Vector3(0f, 1.1f, 0f);
            spellLines.target = spellTarget;
        }
        spellLines.GameObject.SetActive(true);
        spellLines.DoLine();
    }

    private void HideSpellLines()
    {
        if (Component.IsAlive(spellLines)) spellLines.GameObject.SetActive(false);
    }

    /// <summary>The candidate left the reach: the spell is called off (if it could still be possessed) and its ring hides.</summary>
    private void CancelSpell(NPCSystem npc)
    {
        if (IsPossessable(npc))
        {
            if (isPossess) currentNPC?.animator?.SetBool("Spell", false);
            npc.animator?.SetBool("IsNormal", true);
            Show(npc.possessEffect, false);
            Show(spell1, false);
            Show(spell2, false);
            HideSpellLines();
            var motor = ControllingMotor;
            if (motor != null) motor.isPosses = false;
        }
        if (npc.possessImage != null) Show(npc.possessImage.GameObject, false);
        possessableNPC = null;
    }

    /// <summary>A full charge: one frame later, if the charge still holds, the ghost sets off into the body.</summary>
    private object PossessActivate(int step)
    {
        if (step == 0)
        {
            SetAgentEnabled(currentNPC, false);
            // The body a switch goes to: the spell on it may be called off before the next frame.
            _activationTarget = possessableNPC;
            return null;
        }
        var next = _activationTarget;
        _activationTarget = null;
        // A switch already stopped the old body's countdown: it goes on even if the new body left the reach,
        // or the ghost would stay in the old body with no countdown.
        bool switching = isPossess && possessTimerBreak;
        if (!possessActive && !switching) return StepRoutine.End;

        if (isPossess)
        {
            SetGhostCharacter();
            // the new body was spent or taken meanwhile: the ghost stays out
            if (next == null || !IsPossessable(next))
            {
                possessActive = false;
                possessTimerBreak = false;
                return StepRoutine.End;
            }
            currentNPC = next;
            SetAgentEnabled(currentNPC, false);
        }
        possessActive = false;
        AudioPlayback.Play("flyin");
        if (movement != null) movement.Enabled = false;
        if (movementAnimator != null) movementAnimator.Enabled = false;
        animator?.SetFloat("Blend", 0f);
        var npc = currentNPC;
        npc.animator?.SetBool("IsNormal", true);
        Show(npc.possessEffect, false);
        Show(spell1, false);
        Show(spell2, false);
        HideSpellLines();
        Show(npc.possessEffectEnd, true);
        if (Component.IsAlive(rb)) rb.IsKinematic = true;
        StartRoutine(_flyIn.Restart());
        // The whole body, ragdoll parts included, or its limbs would still answer the reach test.
        SetLayer(npc.Transform, PossessedLayer);
        if (npc.possessImage != null) Show(npc.possessImage.GameObject, false);
        return StepRoutine.End;
    }

    private static readonly LayerMask BodyBlockingMask = LayerMask.Of(GameLayers.Default, GameLayers.Wall, GameLayers.People);
    /// <summary>What stops a body let go as it steps clear of the people beside it: walls, props and the ground.</summary>
    private static readonly LayerMask SceneryMask = LayerMask.Of(GameLayers.Default, GameLayers.Wall);
    private static readonly LayerMask WaterMask = LayerMask.Of(GameLayers.Water);

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static void SetAgentEnabled(NPCSystem npc, bool enabled)
    {
        if (npc != null && Component.IsAlive(npc.agent)) npc.agent.Enabled = enabled;
    }

    /// <summary>Flies the ghost into the body in steps of 0.02 s until it stands over it.</summary>
    private object ChangeCharacter(int step)
    {
        if (step == 0) return _flyInStep;
        if (currentNPC == null) return StepRoutine.End;
        var offset = currentNPC.Transform.Position - Transform.Position;
        if (offset.X * offset.X + offset.Z * offset.Z > 0.1f * 0.1f)
        {
            LerpBody();
            return _flyInStep;
        }
        SetNewCharacter();
        return StepRoutine.End;
    }

    /// <summary>One fly-in step: toward the body (raised by 1), turning with it, shrinking and fading.</summary>
    private void LerpBody()
    {
        float t = Time.DeltaTime;
        var body = currentNPC.Transform;
        Transform.Position = Vector3.Lerp(Transform.Position, body.Position + Vector3.UnitY, MathUtil.Clamp01(t * 25f));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, body.Rotation, MathUtil.Clamp01(t * 25f));
        var s = Transform.LocalScale;
        float c = MathUtil.Clamp01(t * 30f);
        Transform.LocalScale = s + c * (s * (2f / 3f) - s);
        blend = MathUtil.Lerp(blend, 0f, t * 20f);
        SkinMaterial?.SetFloat("_GlobalOpacity", blend);
    }

    /// <summary>Takes over the body: its own list fires, the cones fade, the body gets an outline and the player's stick.</summary>
    private void SetNewCharacter()
    {
        var npc = currentNPC;
        var level = levelController != null ? levelController.currentL : null;
        level?.InvokeAllEvents(npc._events);
        ChangeFovMaterial(true);
        if (npc.meshRenderer != null) npc.meshRenderer.Material.SetFloat("_ASEOutlineWidth", 0.025f);

        isPossess = true;
        if (Component.IsAlive(rb)) rb.IsKinematic = true;
        if (skinnedMesh != null) skinnedMesh.Enabled = false;

        var body = npc.Transform;
        var p = body.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        // The fly-in ends before its turn is quite done; the reach test looks along the ghost's forward, so the
        // hidden ghost takes the body's facing exactly, or the cone would sit a few degrees off the face.
        Transform.Rotation = body.Rotation;
        body.SetParent(Transform.Parent, true);
        Transform.SetParent(body, true);

        // Bodies get their motor and driver, switched off, when the level starts; one made possessable later gets them now.
        currentCharaMotor = npc.GetComponent<JoystickCharacterMotor>() ?? npc.GameObject.AddDisabledComponent<JoystickCharacterMotor>();
        currentCharaAnimator = npc.GetComponent<JoystickAnimationDriver>() ?? npc.GameObject.AddDisabledComponent<JoystickAnimationDriver>();
        currentCharaAnimator.charaMotor = currentCharaMotor;
        currentCharaMotor.isPosses = false;
        currentCharaMotor.targetTransform = null;
        currentCharaMotor.cameraTransform = movement?.cameraTransform;
        currentCharaMotor.forwardSpeed = 4f;
        currentCharaMotor.strafeSpeed = 4f;
        currentCharaMotor.backwardSpeed = 12f;
        if (movement != null) currentCharaMotor.turnSpeed = movement.turnSpeed;
        currentCharaMotor.gravity = Vector3.Zero;
        // The body the player walks is stopped by the people it meets, as they step around it.
        currentCharaMotor.blockingMask = BodyBlockingMask;
        // A person does not walk into the pool; the ghost floats over it.
        currentCharaMotor.waterMask = WaterMask;
        // Switched on once set up: the motor takes its heading from the body as it is enabled.
        currentCharaMotor.Enabled = true;
        currentCharaAnimator.Enabled = true;

        var follow = GameCameraFollow;
        if (follow != null) follow.targetTransform = body;
        possessTimerBreak = false;

        if (npc.behaviorStyles._guard)
        {
            active = false;
            SetLevelEndMission();
        }
        else
        {
            if (npc.circleImage != null) Show(npc.circleImage.GameObject, true);
            StopRoutine(_countdown);
            _countdown = StartRoutine(_countdownRun.Restart());
        }
        modelManager?.ToggleModel(false);
    }

    /// <summary>Counts the possession down in 0.02-second ticks; the ring empties, and at the end the ghost drops out.</summary>
    private object PossessTimer(int step)
    {
        if (step == 0)
        {
            _lastTick = Time.TimeSinceStart;
            return _timerTick;
        }
        if (currentNPC == null || !isPossess) return StepRoutine.End;
        // A tick resumes on the first frame after its 0.02 s, so it counts the time that really passed:
        // the possession then lasts its timer seconds at any frame rate.
        float now = Time.TimeSinceStart;
        currentTimer += now - _lastTick;
        _lastTick = now;
        if (currentNPC.circleImage != null) currentNPC.circleImage.FillAmount = 1f - currentTimer / timer;
        if (possessTimerBreak) return StepRoutine.End;
        if (currentTimer > timer)
        {
            currentTimer = 0f;
            SetGhostCharacter();
            return StepRoutine.End;
        }
        return _timerTick;
    }

    /// <summary>Leaves the body: it turns grey and is spent; the ghost takes the stick and the camera back.</summary>
    private void SetGhostCharacter()
    {
        var npc = currentNPC;
        AudioPlayback.Play("release");
        // A switch of bodies can resume the old countdown in the same frame as the new one starts.
        StopRoutine(_countdown);
        _countdown = default;
        npc.SetGrayScale();
        if (npc.meshRenderer != null) npc.meshRenderer.Material.SetFloat("_ASEOutlineWidth", 0f);
        ChangeFovMaterial(false);

        SkinMaterial?.SetFloat("_GlobalOpacity", 1f);
        Transform.LocalScale = new Vector3(0.7f);
        if (Component.IsAlive(rb)) rb.IsKinematic = false;
        if (skinnedMesh != null) skinnedMesh.Enabled = true;

        var body = npc.Transform;
        var p = body.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.SetParent(body.Parent, true);
        body.SetParent(null, true);

        npc.RemovePlayerSteering();

        var follow = GameCameraFollow;
        if (follow != null) follow.targetTransform = Transform;
        if (movement != null) movement.Enabled = true;
        if (movementAnimator != null) movementAnimator.Enabled = true;

        isPossess = false;
        Show(npc.possessEffectEnd, false);
        currentTimer = 0f;
        if (npc.circleImage != null)
        {
            npc.circleImage.FillAmount = 1f;
            Show(npc.circleImage.GameObject, false);
        }

        npc.animator?.SetFloat("Speed", 0f);
        npc.animator?.SetTrigger("Surprised");
        npc.animator?.SetBool("Spell", false);
        npc.behaviorStyles._possess = false;
        npc.behaviorStyles.isPossess = true;
        modelManager?.ToggleModel(true);
        // Let go pressed against someone (the next person, a guard, a bystander), the body steps back to stand
        // apart instead of staying inside them.
        if (Component.IsAlive(npc.agent)) npc.agent.StandClear(SceneryMask.Value);
    }
}
