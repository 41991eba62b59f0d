using System.Runtime.CompilerServices;
using Haunt.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace Haunt.Engine.Physics;

/// <summary>
/// Gives a new Jitter body room for the contacts, connections and joints it will meet, and its island room for a
/// person's worth of bodies.
/// </summary>
/// <remarks>
/// Jitter makes these sets empty and grows them the first time a body touches another, in the middle of a step: a
/// hundred bytes each time a part of a falling person first meets the ground. Jitter offers no way to size them, so
/// they are reached directly, once, when the body is made. The accessors are bound to Jitter's own field names: if a
/// future Jitter renames one, the first call throws <see cref="MissingFieldException"/> and the sizing is dropped
/// for the rest of the run, so the game plays on, only allocating as before.
/// </remarks>
internal static class JitterBookkeeping
{
    /// <summary>What a body usually meets at once: the ground, a neighbour or two, the joints of a ragdoll part.</summary>
    private const int PerBody = 12;
    /// <summary>What a floor or a wall meets at once: every part of the people lying on it.</summary>
    private const int PerStaticBody = 64;
    /// <summary>Two or three fallen people and what they knocked over: islands merge as bodies touch.</summary>
    private const int PerIsland = 32;

    private static bool _unavailable;

    public static void Reserve(RigidBody body)
    {
        if (_unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(PerBody);
            Connections(body).EnsureCapacity(PerBody);
            Constraints(body).EnsureCapacity(PerBody);
            IslandBodies(body.Island).EnsureCapacity(PerIsland);
        }
        catch (MissingFieldException e) { Unavailable(e); }
    }

    /// <summary>
    /// Gives static bodies room for the contacts of a crowd lying on them, and tops up Jitter's pool of spare islands
    /// so that every body could stand on an island of its own, each with room for <see cref="PerIsland"/> bodies: a
    /// crowd falling apart into single bodies then takes its islands from the pool.
    /// </summary>
    /// <remarks>Called after bodies were added; only bodies and islands short of room are touched.</remarks>
    public static void ReserveForCrowd(JWorld world)
    {
        if (_unavailable) return;
        try
        {
            foreach (var body in world.RigidBodies)
                if (body.MotionType == MotionType.Static) Contacts(body).EnsureCapacity(PerStaticBody);
            var pool = IslandPool(world);
            int spare = world.RigidBodies.Count - world.Islands.Count;
            // Islands are taken from the top of the pool: only as many as could be needed are given room.
            int sized = 0;
            foreach (var island in pool)
            {
                if (sized++ == spare) break;
                IslandBodies(island).EnsureCapacity(PerIsland);
            }
            while (pool.Count < spare)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(PerIsland);
                pool.Push(island);
            }
        }
        catch (MissingFieldException e) { Unavailable(e); }
    }

    private static void Unavailable(MissingFieldException e)
    {
        _unavailable = true;
        Log.Warning($"physics: cannot size the physics engine's per-body sets ({e.Message}); contacts will allocate when first made");
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    /// <summary>How many contacts the body is in, read from Jitter's own set without a wrapper.</summary>
    internal static int ContactCount(RigidBody body) => Contacts(body).Count;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> Constraints(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);
}
