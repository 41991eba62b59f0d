using System.Numerics;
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
        GameRandom.Range(0, 100); GameRandom.Range(0f, 1f);
        var boxB = Box("crate", Vector3.Zero, Vector3.One).GetComponent<Engine.Physics.Collider>();
        Assert.Equal(boxA.Id, boxB.Id); // numbered from the start in each world

        a.World.MakeCurrent();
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
}
