/*
 * Checks that the people prefabs in the library are wired the way the game code expects. Most
 * tests instantiate a prefab through Place, find named parts of its hierarchy through Part, and
 * compare them with the references held by NPCSystem. Tests of moving or drawn parts also step the
 * world, since a pose or a view cone only shows after some frames. The police officer is examined
 * on the template itself, without being placed.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Rendering;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class PeoplePrefabTests
{
    /// <summary>
    /// Asserts that the template exists, so a wrong prefab name fails here and not inside
    /// Instantiate. The identity rotation leaves the person facing +Z, which the guard test relies
    /// on when it puts the ghost at z = 3.
    /// </summary>
    private static GameObject Place(TestWorld t, string prefab, Vector3 at)
    {
        var template = t.Library.Prefab(prefab);
        Assert.NotNull(template);
        return GameObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>
    /// Upper and lower case matter in the names: "Head" is the animator's bone, and "head" is a
    /// separate part directly beneath it.
    /// </summary>
    private static Transform Part(GameObject person, string name) => person.Transform.FindDeep(name);

    /// <summary>
    /// Each row pairs a prefab with the name of the material expected in slot 1 of its renderer.
    /// Police has no row because it carries no NPCSystem, which this test reads from the start.
    /// </summary>
    [Theory]
    [InlineData("people/Civilian", "ShirtRed")]
    [InlineData("people/CivilianBlue", "ShirtBlue")]
    [InlineData("people/CivilianGreen", "ShirtGreen")]
    [InlineData("people/CivilianPurple", "ShirtPurple")]
    [InlineData("people/Child", "ShirtOrange")]
    [InlineData("people/Guard", "Uniform")]
    [InlineData("people/Shooter", "Uniform")]
    public void Every_person_is_wired_to_its_own_rig_renderer_and_spots(string prefab, string shirt)
    {
        using var t = new TestWorld();
        var person = Place(t, prefab, Vector3.Zero);
        var npc = person.GetComponent<NPCSystem>();
        Assert.Same(person.GetComponent<RiggedRenderer>(), npc.meshRenderer);
        Assert.Same(person.GetComponent<Haunt.Engine.Animation.Animator>(), npc.animator);
        Assert.Equal(shirt, npc.meshRenderer.SharedMaterials[1].Name);
        Assert.Equal(GameLayers.People, person.Layer);
        // Both spots must lie inside the person's own hierarchy, so that they move along with it.
        Assert.True(npc.policePos.IsChildOf(person.Transform));
        Assert.True(npc.playerCatchedTransform.IsChildOf(person.Transform));
        Assert.NotNull(Part(person, "Head"));
        Assert.NotNull(Part(person, "RightHand"));
        Assert.False(npc.possessEffect.ActiveSelf);
    }

    [Fact]
    public void A_person_walks_on_its_own_bones_and_carries_a_ragdoll_that_follows_the_animation()
    {
        using var t = new TestWorld();
        var person = Place(t, "people/Civilian", Vector3.Zero);
        var npc = person.GetComponent<NPCSystem>();
        t.Step();
        Assert.Same(Part(person, "Head"), npc.animator.GetBoneTransform(Haunt.Engine.Animation.HumanBone.Head));
        Assert.Same(Part(person, "head").Parent, npc.animator.GetBoneTransform(Haunt.Engine.Animation.HumanBone.Head));
        var ragdoll = person.GetComponent<Haunt.Engine.Physics.Ragdoll>();
        Assert.NotEmpty(ragdoll.Parts);
        Assert.True(ragdoll.IsKinematic);

        // The position is a value, so this keeps the pose from before the walk for the comparison
        // 0.6 s later.
        var hand = Part(person, "handR").Position;
        npc.animator.SetBool("IsWalking", true);
        t.StepSeconds(0.6f);
        Assert.NotEqual(hand, Part(person, "handR").Position); // the arms swing with the walk
    }

    [Fact]
    public void Civilians_are_possessable_and_never_watch()
    {
        using var t = new TestWorld();
        var npc = Place(t, "people/CivilianBlue", Vector3.Zero).GetComponent<NPCSystem>();
        Assert.True(npc.behaviorStyles._possess);
        Assert.Null(npc.GetComponentInChildren<FieldOfView>());
        // Hair and cap are told apart by active state, not by presence: the civilian has a cap
        // part too, but it is switched off, while the guard's is on.
        Assert.True(Part(npc.GameObject, "hairLong").GameObject.ActiveSelf);
        Assert.False(Part(npc.GameObject, "cap").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_placed_guard_draws_its_cone_on_the_floor_and_signs_caution_at_the_bare_ghost()
    {
        using var t = new TestWorld();
        var guard = Place(t, "people/Guard", Vector3.Zero).GetComponent<NPCSystem>();
        var fov = guard.fieldOfView;
        Assert.NotNull(fov);
        Assert.Same(guard, fov.parentNpcSystem);
        Assert.True(Part(guard.GameObject, "cap").GameObject.ActiveSelf);
        Assert.False(fov.viewMeshFilter.GameObject.ActiveSelf);

        // Straight ahead of the guard at three units. The player is assigned before the first
        // step, so the guard knows the ghost from its first frame.
        var ghost = Ghost(new Vector3(0, 0, 3f));
        guard.player = ghost;
        t.StepSeconds(0.2f);
        Assert.True(fov.viewMeshFilter.GameObject.ActiveSelf);
        Assert.Equal("ViewCone", fov.meshRenderer.SharedMaterial.Name);
        // The guard stands at height 0, so the cone must lie slightly above its feet: neither
        // level with them nor visibly floating.
        Assert.InRange(fov.viewMeshFilter.Transform.Position.Y, 0.01f, 0.1f);
        // Three vertices would make a single triangle; a cone swept by several rays needs more.
        Assert.True(fov.viewMesh.VertexCount > 3);
        Assert.True(fov.caution.ActiveSelf);
        Assert.True(fov.caution.Transform.Position.Y > 2f);
    }

    [Fact]
    public void A_shooter_carries_a_gun_in_the_right_hand_and_a_hidden_muzzle_flash()
    {
        using var t = new TestWorld();
        var shooter = Place(t, "people/Shooter", Vector3.Zero).GetComponent<NPCSystem>();
        Assert.True(shooter.behaviorStyles._shooter && shooter.behaviorStyles._stable);
        Assert.Equal("muzzleFlash", shooter.shootingEffect.Name);
        // The flash must belong to the shooter's hierarchy to follow it, and it starts inactive so
        // that it does not show before a shot.
        Assert.True(shooter.shootingEffect.Transform.IsChildOf(shooter.Transform));
        Assert.False(shooter.shootingEffect.ActiveSelf);
        Assert.True(Part(shooter.GameObject, "gun").GameObject.ActiveSelf);
        Assert.NotNull(shooter.shootingEffect.GetComponent<ParticleEffect>());
    }

    [Fact]
    public void The_police_officer_is_an_officer_not_a_person_of_the_level()
    {
        using var t = new TestWorld();
        var template = t.Library.Prefab("people/Police");
        var officer = template.GetComponent<PoliceSystem>();
        Assert.NotNull(officer);
        // Having no NPCSystem keeps the officer out of any lookup of people by that component,
        // although it walks with a NavAgent like them.
        Assert.Null(template.GetComponent<NPCSystem>());
        Assert.Equal("policeCompanion", officer.policeTransform.GameObject.Name);
        Assert.NotNull(template.GetComponent<NavAgent>());
    }

    [Fact]
    public void The_child_is_small()
    {
        using var t = new TestWorld();
        var child = Place(t, "people/Child", Vector3.Zero);
        var adult = Place(t, "people/Civilian", new Vector3(3, 0, 0));
        // Both stand at height 0, so the head heights compare directly; the adult is only shifted
        // along X.
        Assert.True(Part(child, "head").Position.Y < 0.75f * Part(adult, "head").Position.Y);
    }
}
