using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The ghost the player steers. Every frame it looks for a person just in front of it; holding a possessable
/// person in reach charges a possession, and a full charge flies the ghost into that body, which it then
/// steers for <see cref="timer"/> seconds before it drops out again and leaves the body spent.
/// Possessing the level's end actor is final and starts the level's end-mission list.
/// </summary>
/// <remarks>
/// One charge counter serves every candidate. The reach test of a frame runs before that frame's pending
/// routine steps (start, fly-in, countdown), which interleave with it only at frame and wait boundaries.
/// </remarks>
public sealed partial class PlayerSystem : PlayerTarget
{
    /// <summary>The layer an entered body moves to, so the reach test no longer sees it.</summary>
    public const int PossessedLayer = GameLayers.Possessed;
    /// <summary>The ghost body's material slot that carries the skin and its "_GlobalOpacity".</summary>
    public const int SkinSlot = 2;

    public ShopModelManager modelManager;
    /// <summary>Seconds one possession lasts.</summary>
    public float timer = 6f;
    public JoystickCharacterMotor movement;
    public JoystickAnimationDriver movementAnimator;
    // Sized for a crowded reach up front, so the first people met do not grow the lists mid-play.
    [NotSerialized] public List<Transform> visibleTargets = new(ScratchCapacity);
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    /// <summary>Reach: radius of the sphere in which people are looked for.</summary>
    public float possessDistance = 1.5f;
    /// <summary>Full opening angle of the reach cone in degrees; a person at exactly half of it is outside.</summary>
    public float possessAngle = 60f;
    /// <summary>Seconds of charge needed to possess.</summary>
    public float possessTime;
    [NotSerialized] public float currentPossessTime;
    [NotSerialized] public bool possessActive;
    [NotSerialized] public NPCSystem currentNPC;
    [NotSerialized] public NPCSystem possessableNPC;
    public RiggedRenderer skinnedMesh;
    public Collider collider;
    private bool _active;
    public GameObject spell1, spell2;
    public GameObject explosionEffect, dieEffect;
    /// <summary>Lines from the ghost's hands to the person being charged; <see cref="spellTarget"/> is moved onto that person.</summary>
    public CreateSpellEffect spellLines;
    public Transform spellTarget;
    /// <summary>The ghost's exit from the end actor once the gag has played, and the point beside the actor it floats to.</summary>
    public GameObject ghostOutEffect;
    public Transform ghostOutPoint;
    /// <summary>Seconds from the end actor reaching the end to the ghost coming out.</summary>
    public float ghostOutDelay = 1.2f;
    /// <summary>Tick of the possession countdown in seconds.</summary>
    [NotSerialized] public float timeStep = 0.02f;
    [NotSerialized] public Transform defaultParent;
    [NotSerialized] public Vector3 defaultScale, defaultPos;
    [NotSerialized] public Quaternion defaultRot;
    [NotSerialized] public float blendValue;
    [NotSerialized] public List<Collider> targetsInViewRadius = new(ScratchCapacity);
    [NotSerialized] public Transform target;
    /// <summary>The ghost's opacity during the fly-in; only the fly-in changes it, nothing resets it.</summary>
    [NotSerialized] public float blend = 1f;
    [NotSerialized] public JoystickCharacterMotor currentCharaMotor;
    [NotSerialized] public JoystickAnimationDriver currentCharaAnimator;
    [NotSerialized] public float currentTimer;
    [NotSerialized] public bool possessTimerBreak;
    [NotSerialized] public FieldOfView[] fieldOfViews = Array.Empty<FieldOfView>();

    /// <summary>Whether the ghost looks for people every frame; cleared when it is caught or shot, or enters the end actor.</summary>
    public override bool active { get => _active; set => _active = value; }

    public override Behaviour PossessedBody => currentNPC;

    public override void StopSteering()
    {
        if (movement != null) movement.Enabled = false;
    }

    public override void PrepareSteering(GameObject body)
    {
        var motor = body.GetComponent<JoystickCharacterMotor>() ?? body.AddDisabledComponent<JoystickCharacterMotor>();
        var driver = body.GetComponent<JoystickAnimationDriver>() ?? body.AddDisabledComponent<JoystickAnimationDriver>();
        driver.charaMotor = motor;
    }

    public override void RemoveSteering(GameObject body)
    {
        var motor = body.GetComponent<JoystickCharacterMotor>();
        if (motor != null) motor.Enabled = false;
        var driver = body.GetComponent<JoystickAnimationDriver>();
        if (driver != null) driver.Enabled = false;
    }

    public override void ShowOnStand(Transform stand, Transform place)
    {
        if (rb != null) rb.IsKinematic = true;
        StopSteering();
        Transform.SetParent(stand, false);
        Transform.LocalScale = place.LocalScale;
        Transform.Position = place.Position;
        Transform.Rotation = place.Rotation;
    }

    public override void LeaveStand()
    {
        Transform.SetParent(defaultParent, false);
        Transform.LocalScale = defaultScale;
        Transform.LocalPosition = defaultPos;
        Transform.LocalRotation = defaultRot;
        if (rb != null) rb.IsKinematic = false;
        if (movement != null) movement.Enabled = true;
    }

    private readonly List<FieldOfView> _fovScratch = new(ScratchCapacity);
    private const int ScratchCapacity = 32;

    protected override void OnCreate()
    {
        defaultParent = Transform.Parent;
        defaultScale = Transform.LocalScale;
        defaultPos = Transform.LocalPosition;
        defaultRot = Transform.LocalRotation;
    }

    protected override void OnStart()
    {
        _fovScratch.Clear();
        FindAll(_fovScratch);
        fieldOfViews = _fovScratch.ToArray();
        levelController = FindFirst<LevelHost>();
        active = true;
        // The ghost's own copies of its materials, taken once its skin is on: the fly-in fades them.
        _ = SkinMaterial;
        // A body the ghost enters moves under the ghost's parent while the ghost rides it.
        defaultParent?.ReserveChildren(4);
        // A spent body stands where the ghost dropped out of it; the ghost passes through it as ghosts do.
        PhysicsQuery.IgnoreLayerCollision(GameObject.Layer, PossessedLayer);
    }

    protected override void OnUpdate()
    {
        if (active) FindPossessableNPC();
        else StopTurnToPerson();
    }

    /// <summary>Shows the ghost coming out of the end actor and dancing beside it, a moment after the gag starts.</summary>
    public override void GhostOutAfterGag()
    {
        if (!GameObject.IsAlive(ghostOutEffect)) return;
        _ghostOutWait.Seconds = ghostOutDelay;
        StartRoutine(_ghostOut.Restart());
    }

    private readonly WaitSeconds _ghostOutWait = new(0f);
    private readonly StepRoutine _ghostOut;

    private object GhostOutRoutine(int step)
    {
        if (step == 0) return _ghostOutWait;
        var body = currentNPC != null ? currentNPC.Transform : Transform;
        if (ghostOutPoint != null)
        {
            // Over the actor's head, a little toward the camera, clear of the victim; kept in the world so it stays put.
            ghostOutPoint.SetParent(null, true);
            var cam = Camera.Main;
            var toCamera = cam != null ? MathUtil.SafeNormalize(new Vector3(-cam.Transform.Forward.X, 0f, -cam.Transform.Forward.Z)) : Vector3.Zero;
            ghostOutPoint.Position = body.Position + toCamera * 0.4f + new Vector3(0f, 2.6f, 0f);
        }
        SkinMaterial?.SetFloat("_GlobalOpacity", 1f);
        ghostOutEffect.SetActive(true);
        return StepRoutine.End;
    }

    /// <summary>Fires the current level's end-mission list.</summary>
    internal void SetLevelEndMission()
    {
        var level = levelController != null ? levelController.currentL : null;
        level?.InvokeAllEvents(level._levelEndEvents);
    }

    /// <summary>The ghost is shot: the camera stops following, the ghost stops colliding, and it bursts.</summary>
    public override void GhostDeath()
    {
        var follow = FollowCameraOf(Camera.Main != null ? Camera.Main.Transform : null) ?? GameCameraFollow;
        if (follow != null) follow.Enabled = false;
        if (Component.IsAlive(collider)) collider.Enabled = false;
        AudioPlayback.Play("shot");
        CameraShake.Kick(0.8f);
        ShowDetached(dieEffect);
        ShowDetached(explosionEffect);
    }

    private static void ShowDetached(GameObject effect)
    {
        if (!GameObject.IsAlive(effect)) return;
        effect.Transform.SetParent(null, true);
        effect.SetActive(true);
    }

    /// <summary>Fades every activated view cone: faint while the ghost is inside a body, normal otherwise.</summary>
    private void ChangeFovMaterial(bool b)
    {
        float opacity = b ? 0.15f : 0.65f;
        for (int i = 0; i < fieldOfViews.Length; i++)
        {
            var fov = fieldOfViews[i];
            if (fov == null || fov.IsDestroyed || fov.meshRenderer == null) continue;
            fov.meshRenderer.Material.SetFloat("_Opacity", opacity);
        }
    }

    /// <summary>The follow camera on the camera the ghost's own motor steers by.</summary>
    private FollowCamera GameCameraFollow => movement != null ? FollowCameraOf(movement.cameraTransform) : null;

    private static FollowCamera FollowCameraOf(Transform cameraTransform) =>
        cameraTransform != null && !cameraTransform.IsDestroyed ? cameraTransform.GameObject.GetComponent<FollowCamera>() : null;

    /// <summary>The motor that moves whatever the player steers: the possessed body's, or the ghost's own.</summary>
    private JoystickCharacterMotor ControllingMotor => isPossess ? currentCharaMotor : movement;

    /// <summary>The ghost body's skin material (this renderer's own copy), or null.</summary>
    private Material SkinMaterial
    {
        get
        {
            if (skinnedMesh == null) return null;
            var list = skinnedMesh.Materials;
            return list.Count > SkinSlot ? list[SkinSlot] : null;
        }
    }

    private static void Show(GameObject obj, bool shown)
    {
        if (GameObject.IsAlive(obj)) obj.SetActive(shown);
    }

    private static bool IsPossessable(NPCSystem npc) =>
        npc.behaviorStyles._possess && !npc.behaviorStyles.isPossess;
}
