using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Game;

namespace Haunt.Game.Tests.Npc;

/// <summary>People, routes and a ghost built in code for the tests of the people and their cones.</summary>
internal static class PeopleFixture
{
    public const int GhostLayer = GameLayers.Ghost;
    public const int WallLayer = GameLayers.Wall;

    /// <summary>A person with an agent and an animator, facing +Z, with the given styles.</summary>
    public static NPCSystem Person(string name, Vector3 position, Action<NPCSystem.BehaviorStyles> styles = null, PlayerSystem player = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<NavAgent>();
        var npc = go.AddComponent<NPCSystem>();
        npc.animator = go.AddComponent<Animator>();
        npc.player = player;
        styles?.Invoke(npc.behaviorStyles);
        return npc;
    }

    /// <summary>A watcher: a person with a cone (radius 5, 90°, one ray per degree) drawn on a child object.</summary>
    public static NPCSystem Guard(string name, Vector3 position, PlayerSystem player, Action<NPCSystem.BehaviorStyles> styles = null, float reactionTime = 0.5f)
    {
        var npc = Person(name, position, styles ?? (s => s._stable = true), player);
        var fov = npc.GameObject.AddComponent<FieldOfView>();
        fov.reactionTime = reactionTime;
        fov.viewRadius = 5f;
        fov.viewAngle = 90f;
        fov.meshResolution = 1f;
        fov.edgeResolveIterations = 6;
        fov.edgeDstThreshold = 0.5f;
        fov.targetMask = LayerMask.Of(GhostLayer);
        fov.obstacleMask = LayerMask.Of(WallLayer);
        var cone = new GameObject(name + "Cone");
        cone.Transform.SetParent(npc.Transform, false);
        cone.SetActive(false);
        fov.viewMeshFilter = cone.AddComponent<MeshFilter>();
        var material = new Material { Name = "Cone", Shader = ShaderKind.Cone };
        material.SetFloat("_GradientValue", 1f);
        cone.AddComponent<MeshRenderer>().SharedMaterials.Add(material);
        var caution = new GameObject(name + "Caution");
        caution.Transform.SetParent(npc.Transform, false);
        caution.SetActive(false);
        fov.caution = caution;
        return npc;
    }

    /// <summary>The bare ghost: a player with a sphere collider on the ghost layer.</summary>
    public static PlayerSystem Ghost(Vector3 position)
    {
        var go = new GameObject("Ghost") { Layer = GhostLayer };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        var player = go.AddComponent<PlayerSystem>();
        player.rb = rb;
        player.animator = go.AddComponent<Animator>();
        player.active = true;
        return player;
    }

    /// <summary>A wall box on the obstacle layer.</summary>
    public static BoxCollider Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Wall") { Layer = WallLayer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A route of waypoints under one parent, each with its wait.</summary>
    public static WayPointsParent Route(params (Vector3 position, float wait)[] points)
    {
        var parent = new GameObject("Route");
        parent.SetActive(false); // the route collects its waypoints when it is created, so build it hidden
        foreach (var (position, wait) in points)
        {
            var wp = new GameObject("Waypoint");
            wp.Transform.SetParent(parent.Transform, false);
            wp.Transform.Position = position;
            wp.AddComponent<Waypoint>().waitSeconds = wait;
        }
        var route = parent.AddComponent<WayPointsParent>();
        parent.SetActive(true);
        return route;
    }

    /// <summary>Puts the person on its current goal, as if it had walked there.</summary>
    public static void Arrive(NPCSystem npc) => npc.Transform.Position = npc.currentWaypoint.Transform.Position;
}
