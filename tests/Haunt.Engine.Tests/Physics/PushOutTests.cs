using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Tests;
using static Haunt.Engine.Tests.Physics.PhysicsFixtures;

namespace Haunt.Engine.Tests.Physics;

/// <summary>Moving bodies never stay inside static solids: what a step leaves deeper than contact is pushed back out.</summary>
public class PushOutTests
{
    [Theory]
    [InlineData(0.25f)] // let go half sunk into the floor
    [InlineData(0.45f)] // almost wholly in it
    public void A_body_let_go_inside_the_floor_is_out_of_it_after_one_step_without_being_flung(float sunk)
    {
        using var t = new TestWorld();
        Floor();
        var box = Box("Crate", new Vector3(0, 0.5f - sunk, 0), Vector3.One);
        var rb = Body(box, kinematic: true);
        t.Step();
        rb.IsKinematic = false;
        t.Step();
        float depth = t.World.Physics.DeepestStaticPenetration(out _, out _);
        Assert.True(depth <= 0.05f, $"still {depth:0.000} m inside the floor");
        Assert.True(rb.Velocity.Length() < 1f, $"flung out at {rb.Velocity}");
    }

    [Fact]
    public void A_heavy_body_falling_fast_onto_the_ground_never_ends_a_frame_deep_in_it()
    {
        using var t = new TestWorld();
        Box("Ground", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4)); // as thick as an island's top
        var crate = Box("Weight", new Vector3(0, 3, 0), new Vector3(0.6f, 0.6f, 0.6f));
        var rb = Body(crate, mass: 500f);
        rb.Velocity = new Vector3(0, -14f, 0);
        float deepest = 0f;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            deepest = MathF.Max(deepest, t.World.Physics.DeepestStaticPenetration(out _, out _));
        }
        Assert.True(deepest <= 0.05f, $"{deepest:0.000} m deep");
        Assert.True(rb.Position.Y > 0.2f, $"went through to {rb.Position.Y:0.00}");
    }
}
