/*
 * Checks when the domino routine pushes a member and how hard, on chains built in code from a
 * string of letters. Chain turns the letters into bodies without gravity, the test starts the
 * routine and steps the world, and the velocities show the pushes. As nothing else acts on the
 * bodies, a velocity other than zero means that a push has landed. xUnit creates the class anew
 * for a test case, so a case has a world of its own, which Dispose ends.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Props;

/// <summary>The domino routine's steps, on members far apart in empty space so only its pushes move them.</summary>
public class DominoTimingTests : IDisposable
{
    private readonly TestWorld _t;
    private const float Mass = 50f;

    public DominoTimingTests()
    {
        FlowWorld.ResetGameState();
        _t = new TestWorld();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// No collider and no gravity: the body keeps its velocity after a push, so it can be read long
    /// afterwards.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = Mass;
        return rb;
    }

    /// <summary>A chain of 'p' (a person: an animator, and hips of its own) and 'o' (an object).</summary>
    private DominoController Chain(string members)
    {
        var chain = new GameObject("Chain").AddComponent<DominoController>();
        chain.dominoObjects = new Rigidbody[members.Length];
        chain.dominoHips = new Rigidbody[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            chain.dominoObjects[i] = Body("member" + i, new Vector3(i * 10f, 0, 0));
            // An object keeps a null entry in dominoHips; the array still has one entry per
            // member, so both arrays share the index.
            if (members[i] != 'p') continue;
            chain.dominoObjects[i].GameObject.AddComponent<Animator>();
            chain.dominoHips[i] = Body("hips" + i, new Vector3(i * 10f, 50, 0));
        }
        return chain;
    }

    /// <summary>
    /// The gap before a push depends on the member about to be pushed: 0.25 s for a person, 0.3 s
    /// for an object. "poop" gives 0, then 0.3, 0.6 and 0.85. An object at the head is not pushed,
    /// yet the second member still waits its own gap.
    /// </summary>
    public static TheoryData<string, float[]> Chains => new()
    {
        // members; seconds after the start at which each is pushed (−1: never)
        { "ppp", [0f, 0.25f, 0.5f] },
        { "opp", [-1f, 0.25f, 0.5f] },
        { "oop", [-1f, 0.3f, 0.55f] },
        { "poop", [0f, 0.3f, 0.6f, 0.85f] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Members_are_pushed_one_after_the_other_people_at_quarter_seconds_objects_at_three_tenths(string members, float[] expected)
    {
        var chain = Chain(members);
        _t.Step(3);
        // Taken right before the start, so the three steps above do not count in the push times.
        float start = (float)World.Current.Time.TimeAsDouble;
        chain.StartDominoEffect();
        var pushedAt = new float[members.Length];
        Array.Fill(pushedAt, -1f);
        // 90 steps are 1.5 s, well past the latest expected push at 0.85 s.
        for (int frame = 0; frame < 90; frame++)
        {
            _t.Step();
            for (int i = 0; i < members.Length; i++)
            {
                var pushed = members[i] == 'p' ? chain.dominoHips[i] : chain.dominoObjects[i];
                // Only the first step with a velocity is noted; −1 doubles as "not pushed yet" and
                // stays for a member that is never pushed.
                if (pushedAt[i] < 0f && pushed.Velocity != Vector3.Zero) pushedAt[i] = (float)World.Current.Time.TimeAsDouble - start;
            }
        }
        for (int i = 0; i < members.Length; i++)
        {
            if (expected[i] < 0f) { Assert.Equal(-1f, pushedAt[i]); continue; }
            // A push lands at the first physics step after its routine step.
            Assert.InRange(pushedAt[i], expected[i], expected[i] + 0.04f);
            if (members[i] == 'p') Assert.False(chain.dominoObjects[i].GetComponent<Animator>().Enabled);
        }
    }

    [Fact]
    public void Each_push_changes_the_velocity_by_its_force_times_the_step_over_the_mass()
    {
        var chain = Chain("pop");
        chain.StartDominoEffect();
        _t.StepSeconds(1f);
        const float dt = 0.02f;
        // The force depends on the place in the chain as well as on the kind. With 0.02 s and a
        // mass of 50, the person at the head gets (0, 4, −4), the object (0, 0.2, −0.4) and the
        // last person (0, 0.4, −3.2).
        AssertVelocity(new Vector3(0, 10000, -10000) * dt / Mass, chain.dominoHips[0].Velocity);
        AssertVelocity(new Vector3(0, 500, -1000) * dt / Mass, chain.dominoObjects[1].Velocity);
        AssertVelocity(new Vector3(0, 1000, -8000) * dt / Mass, chain.dominoHips[2].Velocity);
        Assert.Equal(Vector3.Zero, chain.dominoObjects[0].Velocity); // a person's own body is not pushed
    }

    [Fact]
    public void A_second_start_runs_a_second_pass_of_its_own()
    {
        var chain = Chain("oo");
        chain.StartDominoEffect();
        _t.StepSeconds(0.15f);
        // The first pass is still waiting out its 0.3 s here. Were it cancelled or the second
        // start ignored, the object would end with (0, 0.2, −0.4) and not twice that, (0, 0.4,
        // −0.8).
        chain.StartDominoEffect();
        _t.StepSeconds(1f);
        AssertVelocity(new Vector3(0, 500, -1000) * 0.02f / Mass * 2f, chain.dominoObjects[1].Velocity);
    }

    private static void AssertVelocity(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
