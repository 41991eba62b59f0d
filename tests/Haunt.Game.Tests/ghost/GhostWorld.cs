/*
 * Builds the small playable scene the ghost tests run in: a floor, a level with an end event, a
 * ghost from its prefab and a following camera. Construction first clears game and input state,
 * then creates the test world, because the objects made afterwards live in it. Tests add people
 * through `Person` or `PersonAt`, advance time through `T`, and read results from the ghost, the
 * camera or the end-event counter. Disposing the object resets the input and closes the world, so
 * each instance should be disposed by the test that made it.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.GhostPlayer;

/// <summary>A floor, a level, the game camera and the ghost prefab; people are added by the tests.</summary>
internal sealed class GhostWorld : IDisposable
{
    public readonly TestWorld T;
    public readonly PlayerSystem Ghost;
    public readonly FollowCamera Follow;
    public readonly Level Level;
    public int EndMissionCalls;

    public GhostWorld(Vector3? ghostAt = null)
    {
        FlowWorld.ResetGameState();
        Input.Reset();
        T = new TestWorld();
        var floor = new GameObject("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which the
        // ghost and the people stand.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        Level = new GameObject("Level").AddComponent<Level>();
        var end = new GameEvent();
        end.AddListener(() => EndMissionCalls++);
        Level._levelEndEvents.Add(new MultipleEventHandler(end, 0f));
        new GameObject("LevelController").AddComponent<LevelController>();

        var ghost = GameObject.Instantiate(T.Library.Prefab("ghost/Ghost"), ghostAt ?? new Vector3(0, 0, -2), Quaternion.Identity);
        Ghost = ghost.GetComponent<PlayerSystem>();
        // A charge of 0.3 s takes about 15 frames of 0.02 s, and a stay in a body lasts 1 s. Tests
        // that need longer phases overwrite these values before stepping.
        Ghost.possessTime = 0.3f;
        Ghost.timer = 1f;

        var cam = new GameObject("GameCamera");
        cam.Transform.Position = Ghost.Transform.Position + new Vector3(0, 9, -7);
        cam.Transform.Rotation = MathUtil.FromEuler(52, 0, 0);
        // The camera object is inactive while it is wired, so `FollowCamera` already has its
        // target when it first becomes active.
        cam.SetActive(false);
        cam.AddComponent<Camera>();
        Follow = cam.AddComponent<FollowCamera>();
        Follow.targetTransform = Ghost.Transform;
        cam.SetActive(true);
        Ghost.movement.cameraTransform = cam.Transform;
    }

    /// <summary>A person on the people's layer with its rings and effects, facing <paramref name="yaw"/>.</summary>
    public NPCSystem Person(string name, Vector3 at, float yaw = 180f, bool possess = true, bool guard = false, bool limb = false)
    {
        var go = new GameObject(name) { Layer = GameLayers.People };
        // The person is assembled while inactive and switched on only at the end, with its flags,
        // renderer, images and effects already assigned.
        go.SetActive(false);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        go.AddComponent<NavAgent>();
        var npc = go.AddComponent<NPCSystem>();
        npc.animator = go.AddComponent<Animator>();
        npc.behaviorStyles._possess = possess;
        npc.behaviorStyles._guard = guard;
        var body = Child(go, name + "Body");
        npc.meshRenderer = body.AddComponent<RiggedRenderer>();
        npc.meshRenderer.SharedMaterials.Add(new Material { Name = name + "Skin" });
        npc.circleImage = Child(go, name + "Countdown", active: false).AddComponent<Image>();
        npc.circleImage.FillAmount = 1f;
        npc.possessImage = Child(go, name + "Charge", active: false).AddComponent<Image>();
        npc.possessEffect = Child(go, name + "Spell", active: false);
        npc.possessEffectEnd = Child(go, name + "Aura", active: false);
        if (limb)
        {
            // A ragdoll part: its own kinematic body on the person's layer, in front of the chest.
            var part = Child(go, name + "Hand");
            part.Layer = GameLayers.People;
            part.Transform.LocalPosition = new Vector3(0, 1.1f, 0.35f);
            part.AddComponent<Rigidbody>().IsKinematic = true;
            part.AddComponent<SphereCollider>().Radius = 0.12f;
        }
        go.SetActive(true);
        return npc;
    }

    /// <summary>A person <paramref name="distance"/> from the ghost at <paramref name="degrees"/> off its forward, facing it.</summary>
    public NPCSystem PersonAt(string name, float degrees, float distance = 1.2f)
    {
        // The offset is added to the ghost's current heading, so the placement also holds after
        // the ghost has turned. With heading 0, 90 degrees and distance 1.2, the sine and cosine
        // give (1.2, 0, 0) from the ghost, and the yaw of 270 looks back along -X. The height is
        // forced to 0 to keep the person on the floor.
        float heading = JoystickCharacterMotor.GetAngleFromDir(Ghost.Transform.Forward, JoystickCharacterMotor.WorldPlane.XZ, 0f);
        float a = (heading + degrees) * MathUtil.Deg2Rad;
        var at = Ghost.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
        return Person(name, new Vector3(at.X, 0f, at.Z), yaw: heading + degrees + 180f);
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.SetActive(active);
        return c;
    }

    /// <summary>The opacity written to the ghost body's skin slot.</summary>
    public float Opacity => Ghost.skinnedMesh.Materials[PlayerSystem.SkinSlot].GetFloat("_GlobalOpacity");

    /// <summary>
    /// Both conditions are needed. Early in a switch `isPossess` is still true for the old body,
    /// and later `currentNPC` already names the new one while the ghost is still flying in.
    /// </summary>
    public void StepUntilInside(NPCSystem npc, float maxSeconds = 3f) =>
        T.StepUntil(() => Ghost.isPossess && Ghost.currentNPC == npc, maxSeconds);

    public void Dispose()
    {
        // Input is static state that outlives this world, so an axis left pushed would otherwise
        // steer the next test.
        Input.Reset();
        T.Dispose();
    }
}
