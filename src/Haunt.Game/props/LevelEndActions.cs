using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The building blocks of a level's end gag: pushes of a person's body, a burn and a run on fire, a bike ride
/// that ends in a fall, a toppling and shattering statue, a child thrown or lifted, released sand and pool
/// contents, a group of people frozen or let go. The level's event lists call the actions after their delays;
/// the component decides nothing about timing.
/// </summary>
/// <remarks>
/// Besides the actions it has a per-frame mover (the flying and the bike gags) and a reaction to a "Hurdle"
/// entering a trigger on its object. Every force is added once, over the next physics step, so the velocity
/// changes by F·dt/m. A level leaves empty the references its gag does not use.
/// </remarks>
public sealed partial class LevelEndActions : Prop
{
    public Rigidbody npcRb;
    public Rigidbody[] sandParts = [];
    public Rigidbody kidRb;
    public Rigidbody statue;
    public GameObject[] statueParts = [];
    private bool isFlying;
    public NPCSystem npc;
    public Animator bikerAnim;
    private bool isUsingBike;
    public Transform pedal;
    public RiggedRenderer[] burnMeshes = [];
    public Material burnedChar;

    private const float FlySpeed = 2.5f;
    private const float BikeSpeed = 4.5f;
    private const float PedalDegreesPerSecond = 720f;

    /// <summary>The flying mover is on (set by <see cref="FlyKid"/>, never cleared).</summary>
    internal bool IsFlying => isFlying;
    /// <summary>The bike mover is on (from <see cref="BikePush"/> to <see cref="BikeRagdoll"/>).</summary>
    internal bool IsUsingBike => isUsingBike;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (isFlying && npcRb != null) npcRb.Transform.Translate(Vector3.UnitY * (FlySpeed * dt));
        if (isUsingBike && npcRb != null)
        {
            npcRb.Transform.Translate(Vector3.UnitZ * (BikeSpeed * dt));
            pedal?.Rotate(Vector3.UnitX, PedalDegreesPerSecond * dt);
        }
    }

    protected override void CheckReferences()
    {
        if (IsCalledFromScene(nameof(FlyAir)) || IsCalledFromScene(nameof(Escalator))) RequireEach(statueParts, nameof(statueParts));
        if (IsCalledFromScene(nameof(BurnChar)))
        {
            RequireEach(burnMeshes, nameof(burnMeshes));
            Require(burnedChar, nameof(burnedChar));
        }
        if (IsCalledFromScene(nameof(ActivatePoolRigidbody)) || IsCalledFromScene(nameof(ActivateSand))) RequireEach(sandParts, nameof(sandParts));
        foreach (var push in NpcBodyActions)
            if (IsCalledFromScene(push)) { Require(npcRb, nameof(npcRb)); break; }
        if (IsCalledFromScene(nameof(BikePush))) Require(pedal, nameof(pedal));
        if (IsCalledFromScene(nameof(BikeRagdoll))) Require(bikerAnim, nameof(bikerAnim));
        if (IsCalledFromScene(nameof(FireRun))) Require(npc, nameof(npc));
        if (IsCalledFromScene(nameof(HitKid))) Require(kidRb, nameof(kidRb));
        if (IsCalledFromScene(nameof(makeFallStatue)) || IsCalledFromScene(nameof(makeStatueDestroy))) Require(statue, nameof(statue));
        if (IsCalledFromScene(nameof(makeStatueDestroy))) RequireEach(statueParts, nameof(statueParts));
    }

    private static readonly string[] NpcBodyActions =
    [
        nameof(PushBar), nameof(PushHurdle), nameof(KickHead), nameof(FlyKid), nameof(PushTrampoline),
        nameof(BikePush), nameof(BikeRagdoll), nameof(PushNPC),
    ];
}
