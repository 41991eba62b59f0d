using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Game;
using Haunt.Tests;
using static Haunt.Game.Tests.Npc.PeopleFixture;

namespace Haunt.Game.Tests.Npc;

public class DetectionTests
{
    /// <summary>
    /// One detection pass in seconds, which is three frames at 60 a second.
    /// </summary>
    private const float Pass = 0.05f;

    /// <summary>A standing guard at the origin facing +Z whose agent is off, so it stays where it is while it "chases".</summary>
    private static (NPCSystem guard, FieldOfView fov, PlayerSystem ghost) Watch(Vector3 ghostAt, float reactionTime = 0.5f)
    {
        var ghost = Ghost(ghostAt);
        var guard = Guard("Guard", Vector3.Zero, ghost, reactionTime: reactionTime);
        guard.GetComponent<NavAgent>().Enabled = false;
        return (guard, guard.GetComponent<FieldOfView>(), ghost);
    }

    /// <summary>
    /// Reads the cone's own material, so the guard must have been stepped first for the renderer to
    /// exist.
    /// </summary>
    private static float Gradient(FieldOfView fov) => fov.meshRenderer.Material.GetFloat("_GradientValue");

    [Theory]
    [InlineData(0f, false)]     // exactly at half the opening: not seen
    [InlineData(0.01f, true)]   // a hair inside
    public void A_target_exactly_at_half_the_opening_is_not_seen(float widen, bool seen)
    {
        using var t = new TestWorld();
        var ghostAt = new Vector3(2.3f, 0, 1.7f);
        var (_, fov, ghost) = Watch(ghostAt);
        // Half of this opening equals the ghost's own angle, about 53.5° off forward. Widening by
        // 0.01 moves each side out by only 0.005°, enough to tell a strict comparison from an
        // inclusive one.
        fov.viewAngle = 2f * MathUtil.Angle(Vector3.UnitZ, Vector3.Normalize(ghostAt)) + widen;
        t.StepSeconds(0.2f);
        Assert.Equal(seen, fov.visibleTargets.Contains(ghost.Transform));
        Assert.Equal(seen, fov.caution.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 4.5f, true)]    // ahead, in range
    [InlineData(0f, 0f, 6f, false)]     // beyond the radius
    [InlineData(0f, 0f, -3f, false)]    // behind
    [InlineData(1.5f, 0f, 4f, false)]   // ahead but behind the wall
    public void Only_targets_in_range_in_the_opening_and_in_plain_sight_are_seen(float wallX, float x, float z, bool seen)
    {
        using var t = new TestWorld();
        var (_, fov, ghost) = Watch(new Vector3(x, 0, z));
        // wallX is half the wall's width, and 0 means no wall. At 1.5 the wall is 3 wide at z = 2
        // and hides the ghost at z = 4.
        if (wallX > 0) Wall(new Vector3(0, 0, 2), new Vector3(2 * wallX, 2, 0.4f));
        t.StepSeconds(0.2f);
        Assert.Equal(seen, fov.visibleTargets.Contains(ghost.Transform));
    }

    [Theory]
    [InlineData(0f, false)]    // a wall standing on the floor hides the ghost and cuts the fan at its face
    [InlineData(0.6f, true)]   // a rail lifted off the floor does neither
    public void A_wall_standing_on_the_floor_blocks_the_cones_sight_and_its_drawn_fan(float wallBottom, bool seen)
    {
        using var t = new TestWorld();
        // The ghost's body rests a hair into the floor, as it does on an island.
        var (_, fov, ghost) = Watch(new Vector3(0, -0.01f, 4));
        Wall(new Vector3(0, wallBottom + 1f, 2), new Vector3(3, 2, 0.4f)); // z 1.8..2.2, from wallBottom up
        t.StepSeconds(0.2f);
        Assert.Equal(seen, fov.visibleTargets.Contains(ghost.Transform));
        // The ray straight ahead: cut at the wall's near face or run out to the radius, on the floor either way.
        var ahead = fov.viewMesh.Vertices.Take(fov.viewMesh.VertexCount).Skip(1).MinBy(v => MathF.Abs(v.X));
        Assert.Equal(seen ? fov.viewRadius : 1.8f, ahead.Z, 2);
        Assert.Equal(0f, ahead.Y, 3);
    }

    [Fact]
    public void A_sighting_reacts_once_after_the_reaction_time_and_again_only_after_a_clear_pass()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            var (guard, fov, ghost) = Watch(new Vector3(0, 0, 3), reactionTime: 0.5f);
            // This line is logged at the reaction, not at the actual catch: here the guard stays 3
            // away from the ghost and in Attack.
            int Reactions() => lines.Count(l => l == "Catch Player!");

            t.StepSeconds(0.4f);
            Assert.Equal(0, Reactions());
            Assert.True(fov.currentReactionTime > 0.25f);
            // The gradient mirrors the timer: at 0.35 s of 0.5 s it is 1 - 0.7 = 0.3.
            Assert.Equal(1f - fov.currentReactionTime / 0.5f, Gradient(fov), 5);
            t.StepSeconds(0.2f);
            Assert.Equal(1, Reactions());
            Assert.True(fov.reactionActive);
            Assert.Equal(NPCSystem.Behaviours.Attack, guard.currentBehaviour);

            t.StepSeconds(2f); // still in sight: no second reaction
            Assert.Equal(1, Reactions());

            // Behind the guard, so the next pass sees nothing; that clear pass resets the timer
            // and allows a new reaction.
            ghost.Transform.Position = new Vector3(0, 0, -3);
            t.StepSeconds(0.1f);
            Assert.False(fov.reactionActive);
            Assert.Equal(0f, fov.currentReactionTime);
            Assert.False(fov.caution.ActiveSelf);

            ghost.Transform.Position = new Vector3(0, 0, 3);
            t.StepSeconds(0.7f);
            Assert.Equal(2, Reactions());
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void With_the_ghost_inside_a_body_the_sign_hides_and_the_timer_and_gradient_hold()
    {
        using var t = new TestWorld();
        var (guard, fov, ghost) = Watch(new Vector3(0, 0, 3), reactionTime: 1f);
        t.StepSeconds(0.3f);
        float timer = fov.currentReactionTime;
        float gradient = Gradient(fov);
        Assert.True(timer > 0f);

        Assert.True(fov.caution.ActiveSelf);
        ghost.isPossess = true;
        t.StepSeconds(3f);
        Assert.False(fov.caution.ActiveSelf);
        Assert.NotEmpty(fov.visibleTargets);
        Assert.Equal(timer, fov.currentReactionTime);
        Assert.Equal(gradient, Gradient(fov));
        Assert.Equal(NPCSystem.Behaviours.Default, guard.currentBehaviour);

        ghost.isPossess = false; // out again, still in sight: the timer goes on from where it stood
        t.StepSeconds(Pass);
        Assert.True(fov.caution.ActiveSelf);
        Assert.Equal(timer + Pass, fov.currentReactionTime, 4);
        t.StepSeconds(1f);
        Assert.Equal(NPCSystem.Behaviours.Attack, guard.currentBehaviour);
    }

    [Fact]
    public void The_gradient_relaxes_toward_calm_when_nothing_is_seen_but_not_while_holding_a_caught_ghost()
    {
        using var t = new TestWorld();
        var (guard, fov, ghost) = Watch(new Vector3(20, 0, 20));
        t.Step();
        // Starting from 0.2, one pass closes a quarter of the gap to 1: 0.2 + 0.8 × 0.25 = 0.4.
        fov.meshRenderer.Material.SetFloat("_GradientValue", 0.2f);
        t.StepSeconds(Pass);
        // One pass moves a quarter of the way (frame time × 15 at 60 frames a second).
        Assert.Equal(0.2f + 0.8f * 0.25f, Gradient(fov), 4);
        Assert.Equal(Gradient(fov), fov.blendValue);

        fov.meshRenderer.Material.SetFloat("_GradientValue", 0.2f);
        guard.currentBehaviour = NPCSystem.Behaviours.Catch;
        // About ten passes go by, so an unchanged value shows that relaxing is suspended in the
        // Catch state.
        t.StepSeconds(0.5f);
        Assert.Equal(0.2f, Gradient(fov));
    }

    [Fact]
    public void Every_cone_keeps_its_own_gradient()
    {
        using var t = new TestWorld();
        var ghost = Ghost(new Vector3(0, 0, 3));
        var seeing = Guard("Seeing", Vector3.Zero, ghost, reactionTime: 5f).GetComponent<FieldOfView>();
        var other = Guard("Other", new Vector3(10, 0, 0), ghost, reactionTime: 5f).GetComponent<FieldOfView>();
        // Turned toward +X and more than 10 away, this guard cannot see the ghost. If both cones
        // shared a material, its gradient would drop along with the other's.
        other.Transform.EulerAngles = new Vector3(0, 90, 0);
        t.StepSeconds(0.5f);
        Assert.True(Gradient(seeing) < 1f);
        Assert.Equal(1f, Gradient(other), 3);
    }
}
