using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// One person of a level: a guard who stands or patrols and watches through a view cone, a shooter, a
/// person the ghost may possess, or the level's end actor. The role is a set of style flags set in the
/// scene; at run time a small state machine, checked every frame, drives the person.
/// </summary>
/// <remarks>
/// The person's cone reports a sighting through <see cref="AttackPlayer"/>; the person then shoots the
/// ghost or chases and catches it, and in both cases the level is lost three seconds later.
/// </remarks>
public sealed partial class NPCSystem : Behaviour
{
    /// <summary>The state of a person.</summary>
    public enum Behaviours
    {
        Default = 0,
        /// <summary>Walks its route.</summary>
        Patrol = 1,
        Stable = 2,
        Possess = 3,
        /// <summary>Holds the caught ghost.</summary>
        Catch = 4,
        /// <summary>Chases the ghost.</summary>
        Attack = 5,
    }

    /// <summary>
    /// A person's role flags. Each style is a pair: the flag set in the scene and a flag the logic sets.
    /// </summary>
    public sealed class BehaviorStyles
    {
        /// <summary>Walks its route; unless possessable it also watches and chases on a sighting.</summary>
        public bool _patrol;
        public bool isPatrol;
        /// <summary>Stands and watches; chases on a sighting.</summary>
        public bool _stable;
        public bool isStable;
        public bool _attack;
        public bool isAttack;
        public bool _catch;
        /// <summary>The person has already caught the ghost.</summary>
        public bool isCatch;
        /// <summary>The ghost may possess this person.</summary>
        public bool _possess;
        /// <summary>The person has been possessed and released: spent.</summary>
        public bool isPossess;
        /// <summary>The level's end actor: possessing it is final; it plays the level-end move at the trigger.</summary>
        public bool _guard;
        /// <summary>The level-end move has been played.</summary>
        public bool isGuard;
        /// <summary>Shoots the ghost on a sighting instead of chasing it.</summary>
        public bool _shooter;
        public bool isShooter;
    }

    /// <summary>Distance below which a chaser has caught the ghost.</summary>
    private const float CatchDistance = 1.5f;
    private const float ChaseSpeed = 3f;
    /// <summary>Distance at which a patrolling person counts as arrived at its waypoint.</summary>
    private const float WaypointReach = 0.3f;
    private const float GameOverDelay = 3f;
    private const float ShotDelay = 0.3f;

    public BehaviorStyles behaviorStyles = new();
    public FieldOfView fieldOfView;
    public PlayerTarget player;
    public WayPointsParent wayPointsParent;
    [NotSerialized] public Waypoint currentWaypoint;
    [NotSerialized] public int currentIndex;
    /// <summary>Patrol paused. A toggle: every start of a patrol, every timed stop and every pause end inverts it.</summary>
    [NotSerialized] public bool isWaiting = true;
    /// <summary>The person's own agent, taken at start.</summary>
    [NotSerialized] public NavAgent agent;
    public Animator animator;
    [NotSerialized] public Behaviours currentBehaviour = Behaviours.Default;
    /// <summary>The point a caught ghost is pulled to.</summary>
    public Transform playerCatchedTransform;
    public Collider npcCollider;
    /// <summary>Countdown ring while possessed.</summary>
    public Image circleImage;
    /// <summary>Charge ring while the ghost charges (optional).</summary>
    public Image possessImage;
    public GameObject possessEffect;
    public GameObject possessEffectEnd;
    public GameObject guardArrow;
    /// <summary>Where a police officer stands to arrest this person.</summary>
    public Transform policePos;
    /// <summary>Shown when the person shoots (the muzzle flash).</summary>
    public GameObject shootingEffect;
    /// <summary>The body; its material carries "_Grayscale" and "_ASEOutlineWidth".</summary>
    public RiggedRenderer meshRenderer;
    [NotSerialized] public float blendValue;
    /// <summary>Current grey level of the body.</summary>
    [NotSerialized] public float grayScaleValue;
    public TargetObject targetObject;
    /// <summary>Fired, each entry after its own delay, when the ghost takes over this person.</summary>
    public List<MultipleEventHandler> _events = new();

    private readonly WaitSeconds _grayStep = new(0.02f);
    private readonly WaitSeconds _punchDelay = new(1f);

    /// <summary>Start-up by style.</summary>
    protected override void OnStart()
    {
        if (fieldOfView == null) fieldOfView = GetComponent<FieldOfView>();
        if (player == null) player = FindFirst<PlayerTarget>();
        agent = GetComponent<NavAgent>();

        var styles = behaviorStyles;
        if (styles._possess || styles._guard) PrepareForPossession();
        if (styles._possess)
        {
            // A possessable person never watches.
            if (fieldOfView != null)
            {
                fieldOfView.viewMeshFilter?.GameObject.SetActive(false);
                fieldOfView.Enabled = false;
            }
            if (styles._patrol) ActivatePatrol();
        }
        else if (styles._stable)
        {
            styles.isStable = true;
            fieldOfView?.Activate();
        }
        else if (styles._patrol)
        {
            fieldOfView?.Activate();
            styles.isPatrol = true;
            ActivatePatrol();
        }
    }

    protected override void OnUpdate() => CheckBehaviours();

    /// <summary>Makes the person possessable from now on (scene events).</summary>
    public void makePossess() => behaviorStyles._possess = true;

    /// <summary>Stops the person: state Default, standing still, and the player's steering taken off its body.</summary>
    public void DeActivate()
    {
        currentBehaviour = Behaviours.Default;
        animator?.SetFloat("Speed", 0f);
        RemovePlayerSteering();
    }

    /// <summary>
    /// Readies a body the ghost may enter when the level starts: its own copies of its materials (the outline and
    /// the grey fade write to them), room for the ghost among its children, and the player's motor and animation
    /// driver, added switched off. Entering the body then only switches them on, instead of building them in the
    /// middle of play.
    /// </summary>
    private void PrepareForPossession()
    {
        if (meshRenderer != null) _ = meshRenderer.Materials;
        // The ghost rides inside the body as its child.
        Transform.ReserveChildren(1);
        player?.PrepareSteering(GameObject);
    }

    /// <summary>Takes the player's steering off this body: its motor and animation driver are switched off.</summary>
    internal void RemovePlayerSteering()
    {
        player?.RemoveSteering(GameObject);
    }

    private void CheckBehaviours()
    {
        switch (currentBehaviour)
        {
            case Behaviours.Attack: Chase(); break;
            case Behaviours.Catch: HoldCaughtGhost(); break;
            case Behaviours.Patrol:
                if (currentWaypoint != null && !isWaiting) MoveTowardsWaypoint();
                break;
        }
    }

    /// <summary>Turns about the vertical axis only, so a person facing the floating ghost stays upright.</summary>
    private void FaceTowards(Vector3 point)
    {
        var p = Transform.Position;
        Transform.LookAt(new Vector3(point.X, p.Y, point.Z));
    }

    private LevelHost Controller => player != null ? player.levelController : null;

    private Level CurrentLevel => Controller?.currentL ?? FindFirst<Level>();
}
