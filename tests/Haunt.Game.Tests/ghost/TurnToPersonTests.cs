using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Input;
using Haunt.Game;

namespace Haunt.Game.Tests.GhostPlayer;

/// <summary>
/// A walker left standing beside a person, facing just past them, turns to them once the stick is let go;
/// a held stick keeps the facing, and people beside or behind it, or spent, do not pull.
/// </summary>
public sealed class TurnToPersonTests : IDisposable
{
    private GhostWorld _w;

    public void Dispose() => _w?.Dispose();

    private PlayerSystem Ghost => _w.Ghost;

    /// <summary>The body (or the bare ghost) the player steers, standing still after two frames.</summary>
    private Transform Walker(bool inBody)
    {
        _w = new GhostWorld(new Vector3(0, 0, -2));
        Ghost.timer = 10f;
        if (!inBody)
        {
            _w.T.Step(2);
            return Ghost.Transform;
        }
        var body = _w.Person("walker", new Vector3(0, 0, -0.8f));
        _w.StepUntilInside(body);
        _w.T.Step(2);
        return body.Transform;
    }

    private static float Heading(Transform t) =>
        JoystickCharacterMotor.GetAngleFromDir(t.Forward, JoystickCharacterMotor.WorldPlane.XZ, 0f);

    private static void AssertStillFacing(float heading, Transform walker) =>
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(heading, Heading(walker))) < 1f, $"turned from {heading} to {Heading(walker)}");

    /// <summary>A person <paramref name="degrees"/> off the walker's facing, <paramref name="distance"/> away.</summary>
    private NPCSystem PersonOff(Transform walker, float degrees, float distance = 1.0f, bool possess = true)
    {
        float a = (Heading(walker) + degrees) * MathUtil.Deg2Rad;
        var at = walker.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
        return _w.Person("teller", new Vector3(at.X, 0f, at.Z), possess: possess);
    }

    [Fact]
    public void Inside_a_body_the_reach_looks_along_the_bodys_own_facing()
    {
        var walker = Walker(true);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(Heading(walker), Heading(Ghost.Transform))) < 0.5f,
            $"body faces {Heading(walker)}, the reach looks along {Heading(Ghost.Transform)}");
    }

    [Theory]
    [InlineData(true, 45f, 1.0f)]
    [InlineData(true, -45f, 1.0f)]
    [InlineData(true, 65f, 1.0f)]    // close, as a body stopped at someone's shoulder: the wide wedge
    [InlineData(true, 45f, 1.45f)]   // further off: nearly ahead still turns
    [InlineData(false, 45f, 1.0f)]
    [InlineData(false, -48f, 1.0f)]
    public void Let_go_beside_a_person_the_walker_turns_to_them_and_the_charge_begins_within_a_second(bool inBody, float degrees, float distance)
    {
        var teller = PersonOff(Walker(inBody), degrees, distance);
        _w.T.StepUntil(() => Ghost.possessableNPC == teller && Ghost.currentPossessTime > 0f, 1f);
        _w.StepUntilInside(teller);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_help_the_same_walker_never_charges(bool inBody)
    {
        var walker = Walker(inBody);
        Ghost.turnToPersonAngle = Ghost.turnToPersonFarAngle = 0f;
        float before = Heading(walker);
        var teller = PersonOff(walker, 45f);
        _w.T.StepSeconds(3f);
        Assert.Equal(0f, Ghost.currentPossessTime);
        Assert.NotSame(teller, Ghost.currentNPC);
        AssertStillFacing(before, walker);
    }

    [Theory]
    [InlineData(1f, 0f)]     // walking on past the person at full tilt
    [InlineData(0.2f, -90f)] // barely pushed, away from the person
    public void A_stick_steering_elsewhere_keeps_its_own_heading_and_charges_nobody(float tilt, float stickOff)
    {
        var walker = Walker(true);
        var teller = PersonOff(walker, 45f);
        // The camera looks along +Z, so the stick's heading is the world heading.
        float stick = Heading(walker) + stickOff;
        Input.SetAxis("Horizontal", MathF.Sin(stick * MathUtil.Deg2Rad) * tilt);
        Input.SetAxis("Vertical", MathF.Cos(stick * MathUtil.Deg2Rad) * tilt);
        for (int i = 0; i < 50; i++)
        {
            _w.T.Step();
            Assert.True(0f == Ghost.currentPossessTime, $"charged on frame {i}, facing {Heading(walker)}");
        }
        AssertStillFacing(stick, walker);
        Assert.NotSame(teller, Ghost.currentNPC);
    }

    [Theory]
    [InlineData(60f, 1.45f, true)]   // a step off and beside rather than ahead: one the walker stopped next to on its way
    [InlineData(180f, 1.0f, true)]   // behind
    [InlineData(45f, 1.0f, false)]   // a guard, or a body already spent
    public void A_person_off_to_the_side_behind_or_not_possessable_does_not_pull(float degrees, float distance, bool possess)
    {
        var walker = Walker(true);
        float before = Heading(walker);
        PersonOff(walker, degrees, distance, possess);
        _w.T.StepSeconds(1.5f);
        AssertStillFacing(before, walker);
        Assert.Equal(0f, Ghost.currentPossessTime);
    }
}
