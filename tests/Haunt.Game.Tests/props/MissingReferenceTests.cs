using System.Numerics;

namespace Haunt.Game.Tests.Props;

/// <summary>A scene that leaves props' references empty: one line per empty field at load, and the level plays on.</summary>
public class MissingReferenceTests
{
    [Fact]
    public void Each_empty_reference_a_prop_needs_is_named_once_at_load_and_the_rest_of_the_level_plays()
    {
        using var s = new PropSceneRun("test/props-missing");
        string[] expected =
        [
            "test/props-missing: BrokenCar: CarCrash.crashPoint is not set",
            "test/props-missing: BrokenCar: CarCrash.wheels has 3 wheels, not 4",
            "test/props-missing: Gag: LevelEndActions.burnedChar is not set",
            "test/props-missing: Gag: LevelEndActions.npcRb is not set",
            "test/props-missing: Chain: DominoController.dominoHips[0] is not set, and member 0 is a person",
            "test/props-missing: EmptySlide: Slide.path has 0 points; the chute needs two or more",
            "test/props-missing: EmptySlide: Slide.rider is not set",
        ];
        var atLoad = s.Lines.ToList();
        foreach (var line in expected) Assert.Equal(1, atLoad.Count(l => l == line));
        // Only what the scene's lists call is checked: the gag's other references are not named.
        Assert.DoesNotContain(atLoad, l => l.Contains("kidRb") || l.Contains("statue") || l.Contains("pedal"));

        var fan = s.Obj("fan").Transform;
        var before = fan.Rotation;
        var block = s.Get<Haunt.Engine.Physics.Rigidbody>("block");
        var blockAt = block.Position;
        s.Until(2f);
        Assert.DoesNotContain(s.Lines, l => l.Contains("threw"));
        Assert.Equal(expected.Length, s.Lines.Count(l => l.StartsWith("test/props-missing: ")));
        Assert.NotEqual(before, fan.Rotation); // the level goes on
        // The person without hips only goes limp; the chain goes on to the block.
        Assert.False(s.Get<Haunt.Engine.Animation.Animator>("lonePerson").Enabled);
        Assert.True(block.Position.Z < blockAt.Z - 0.2f, "the chain's block was not pushed");
    }
}
