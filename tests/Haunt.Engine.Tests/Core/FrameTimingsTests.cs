/*
 * Checks the time and allocation figures that a world keeps for each stage of its latest frame.
 * Hoarder allocates a known amount in every update, so those bytes must appear under Updates, not
 * under LateUpdates, and must vanish from the next frame once it is disabled.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Tests.Physics;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Core;

public class FrameTimingsTests
{
    private sealed class Hoarder : Behaviour
    {
        public readonly List<byte[]> Kept = new();
        protected internal override void OnUpdate() => Kept.Add(new byte[1000]);
    }

    [Fact]
    public void Each_stage_is_charged_with_its_own_allocation_and_physics_parts_stay_inside_the_physics_stage()
    {
        using var t = new TestWorld();
        PhysicsFixtures.Floor();
        PhysicsFixtures.Body(PhysicsFixtures.Ball("ball", new Vector3(0, 2, 0)));
        new GameObject("h").AddComponent<Hoarder>();
        t.Step(3);
        var timings = t.World.Timings;
        // The array takes 1000 bytes plus its header; the range leaves room for that and for a
        // little list growth.
        Assert.InRange(timings.AllocatedBytes[(int)FrameStage.Updates], 1000, 1200);
        Assert.Equal(0, timings.AllocatedBytes[(int)FrameStage.LateUpdates]);
        Assert.True(timings[FrameStage.PhysicsSolve] > 0, "a frame of 1/60 s runs a physics step");
        double parts = timings[FrameStage.PhysicsCallbacks] + timings[FrameStage.PhysicsPreStep] + timings[FrameStage.PhysicsSolve]
                       + timings[FrameStage.PhysicsWriteBack] + timings[FrameStage.PhysicsTriggers];
        // The five parts are measured within the physics stage, so their sum cannot exceed its
        // total.
        Assert.InRange(parts, 0, timings[FrameStage.Physics]);
    }

    [Fact]
    public void A_new_frame_clears_the_figures_of_the_last_one()
    {
        using var t = new TestWorld();
        var h = new GameObject("h").AddComponent<Hoarder>();
        t.Step(2);
        h.Enabled = false;
        t.Step();
        // A figure carried over from the frame before would be at least 1000 here.
        Assert.Equal(0, t.World.Timings.AllocatedBytes[(int)FrameStage.Updates]);
    }
}
