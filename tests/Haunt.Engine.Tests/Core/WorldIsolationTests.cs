/*
 * Checks that a world's state stays its own: registries, input, sounds, collider numbers, random
 * draws and physics. Engine statics such as Light.Main, Input and GameRandom answer for the
 * current world, which is set by creating a TestWorld or by MakeCurrent, so a scene must be built
 * after its world is made current. RandomDrop and StackAndRagdoll build repeatable scenes and
 * return poses, which the tests compare without tolerance.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Core;

public class WorldIsolationTests
{
    /// <summary>Drops a few balls at random spots and reports where they came to rest.</summary>
    private static Vector3[] RandomDrop(World world, int balls)
    {
        world.MakeCurrent();
        Floor();
        var bodies = new List<Engine.Physics.Rigidbody>();
        // Ball i starts at height 2 + i, and x is drawn before z, so the same seed gives the same
        // drop. Positions are read after 90 frames, settled or not.
        for (int i = 0; i < balls; i++)
            bodies.Add(Body(Ball("ball" + i, new Vector3(GameRandom.Range(-3f, 3f), 2 + i, GameRandom.Range(-3f, 3f)))));
        for (int f = 0; f < 90; f++) world.Frame(TestWorld.Frame);
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Fact]
    public void Two_worlds_on_one_thread_keep_their_own_drawn_objects_lights_canvases_input_sounds_and_numbers()
    {
        using var a = new TestWorld(seed: 5);
        var sun = new GameObject("Sun").AddComponent<Light>();
        new GameObject("Hud").AddComponent<Canvas>();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        new GameObject("Box").AddComponent<MeshRenderer>();
        var boxA = Box("crate", Vector3.Zero, Vector3.One).GetComponent<Engine.Physics.Collider>();
        Input.Input.SetKey(Key.Space, true);
        new GameObject("Speaker").AddComponent<AudioSource>().PlayOneShot(RenderAssets.ClipNamed("gem"));
        // World a has now used one number of its sequence; the reference generator below has to
        // skip it.
        float firstDrawA = GameRandom.Value;

        using var b = new TestWorld(seed: 5);
        Assert.Same(b.World, World.Current);
        Assert.Null(Light.Main);
        Assert.Null(Camera.Main);
        Assert.Empty(Canvas.Live);
        Assert.Empty(b.World.Renderers.Meshes);
        Assert.False(Input.Input.GetKey(Key.Space));
        Assert.Equal(0, AudioPlayback.Pending);
        Assert.Equal(firstDrawA, GameRandom.Value); // the same seed gives the same sequence...
        // These draws move b's sequence on; if a shared the generator, its next value would be
        // off.
        GameRandom.Range(0, 100); GameRandom.Range(0f, 1f);
        var boxB = Box("crate", Vector3.Zero, Vector3.One).GetComponent<Engine.Physics.Collider>();
        Assert.Equal(boxA.Id, boxB.Id); // numbered from the start in each world

        a.World.MakeCurrent();
        // Random(5) replays a's sequence: the first number was taken as firstDrawA, so the second
        // is the one a must give next.
        var reference = new Random(5);
        reference.NextDouble();
        Assert.Equal((float)reference.NextDouble(), GameRandom.Value); // ...and draws in one leave the other's alone
        Assert.Same(sun, Light.Main);
        Assert.Same(cam, Camera.Main);
        Assert.Single(Canvas.Live);
        Assert.True(Input.Input.GetKey(Key.Space));
        Assert.Equal(1, AudioPlayback.Pending);
        Assert.Single(a.World.Renderers.Meshes);
    }

    [Fact]
    public void Worlds_stepped_side_by_side_on_two_threads_play_exactly_as_one_alone()
    {
        Vector3[] alone;
        using (var t = new TestWorld(seed: 11)) alone = RandomDrop(t.World, 4);

        var results = new Vector3[2][];
        var failures = new Exception[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is kept in this thread's
            // slot. Failures are asserted before the results, which would otherwise be null and
            // hide the cause.
            try
            {
                using var t = new TestWorld(seed: 11);
                results[i] = RandomDrop(t.World, 4);
            }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        Assert.All(failures, Assert.Null);

        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
    }

    /// <summary>Leaning stacks of crates and a person dropped limp beside it; every pose after some steps.</summary>
    private static (Vector3, Quaternion)[] StackAndRagdoll(World world, int frames)
    {
        world.MakeCurrent();
        Floor();
        var bodies = new List<Transform>();
        // For i = 5, i % 4 = 1 is the level and i / 4 = 1 the stack, so the crate sits at x = 0.13
        // + 1.5 - 3 = -1.37, y = 1.5, z = 0.25.
        for (int i = 0; i < 12; i++) // three leaning stacks of four
            bodies.Add(Body(Box("crate" + i, new Vector3(0.13f * (i % 4) + (i / 4) * 1.5f - 3f, 0.5f + (i % 4), 0.05f * i), Vector3.One)).Transform);
        var person = new GameObject("person");
        person.Transform.Position = new Vector3(1.2f, 0.6f, 0.2f);
        person.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        HumanoidRig.AddTo(person);
        var animator = person.AddComponent<Animator>();
        var ragdoll = person.AddComponent<Engine.Physics.Ragdoll>();
        // This frame with the animator on comes on top of the frames asked for: 120 means 121
        // steps. Both sides of a comparison need it.
        world.Frame(TestWorld.Frame);
        animator.Enabled = false;
        // Crates come first, then the ragdoll parts; poses are compared by index, so this order
        // must be stable.
        bodies.AddRange(ragdoll.Parts.Select(p => p.Transform));
        for (int f = 0; f < frames; f++) world.Frame(TestWorld.Frame);
        return bodies.Select(b => (b.Position, b.Rotation)).ToArray();
    }

    [Fact]
    public void A_scene_steps_bit_for_bit_the_same_whatever_physics_ran_before_it()
    {
        (Vector3, Quaternion)[] fresh;
        using (var t = new TestWorld(seed: 3)) fresh = StackAndRagdoll(t.World, 120);
        using (var t = new TestWorld(seed: 3))
        {
            // The same world played another scene first: its bodies came and went before this scene was built,
            // but for one far away that stays (as an object kept across loads would).
            RandomDrop(t.World, 7);
            StackAndRagdoll(t.World, 30);
            var keeper = Box("keeper", new Vector3(100, 0, 100), Vector3.One);
            // The roots are copied before the loop, as destroying objects can change the list. The
            // old floor goes too, since StackAndRagdoll lays a new one.
            foreach (var root in t.World.ActiveScene.Roots.ToArray()) if (root != keeper) GameObject.Destroy(root);
            t.Step(5); // and the new scene starts at another point of the physics step
            Assert.Equal(fresh, StackAndRagdoll(t.World, 120));
        }
        using (var t = new TestWorld(seed: 3)) Assert.Equal(fresh, StackAndRagdoll(t.World, 120));
    }
}
