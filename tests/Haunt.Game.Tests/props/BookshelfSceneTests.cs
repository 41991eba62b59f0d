using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Physics;

namespace Haunt.Game.Tests.Props;

/// <summary>The bookshelf played headless in its test scene: a row of three tipped as a chain one second in.</summary>
public class BookshelfSceneTests
{
    [Fact]
    public void A_row_of_shelves_falls_one_onto_the_next_spills_its_books_and_flattens_the_reader_in_front()
    {
        using var s = new PropSceneRun("test/prop-bookshelf");
        var shelves = Enumerable.Range(0, 3).Select(i => s.Get<Rigidbody>($"shelf{i}")).ToArray();
        var books = Enumerable.Range(0, 3).Select(i => s.Get<Rigidbody>($"book{i}")).ToArray();
        var standAt = shelves.Select(b => b.Position).ToArray();
        s.Until(0.9f);
        Assert.All(shelves, b => Assert.True(b.Transform.Up.Y > 0.99f, "a shelf fell before it was pushed"));
        var booksAt = books.Select(b => b.Position).ToArray();
        Assert.All(booksAt, p => Assert.True(p.Y > 2.1f, $"a loose book slid off its shelf's top before the push, to {p}"));

        // Each shelf goes down after the one before it; the first turns about its front foot, so while it tips its
        // back does not swing into whoever pushed it.
        var downAt = new float[3];
        float furthestBack = float.MinValue;
        while (s.Now < 5f)
        {
            s.T.StepSeconds(1f / 60f);
            if (s.Now < 1.6f)
                foreach (var corner in Corners(shelves[0])) furthestBack = MathF.Max(furthestBack, corner.Z);
            for (int i = 0; i < 3; i++)
                if (downAt[i] == 0 && shelves[i].Transform.Up.Y < 0.7f) downAt[i] = s.Now;
        }
        Assert.All(downAt, t => Assert.True(t > 1f, "a shelf never went down"));
        Assert.True(downAt[0] < downAt[1] && downAt[1] < downAt[2], $"the shelves went down at {string.Join(", ", downAt)} s");
        Assert.True(furthestBack < standAt[0].Z + 0.21f + 0.15f, $"the first shelf swung back to z = {furthestBack} as it tipped");
        for (int i = 0; i < 3; i++)
        {
            Assert.True(MathF.Abs(shelves[i].Transform.Up.Y) < 0.3f, $"shelf {i} did not come to lie down");
            Assert.True(shelves[i].Transform.Up.Z < -0.9f, $"shelf {i} did not fall towards -Z");
            Assert.True(shelves[i].Position.Z < standAt[i].Z + 0.4f, $"shelf {i} slid back to z = {shelves[i].Position.Z} after it fell");
            Assert.True(books[i].Position.Y < 0.6f && Vector3.Distance(books[i].Position, booksAt[i]) > 0.8f, $"book {i} did not spill to the floor");
        }
        Assert.False(s.Get<Animator>("reader").Enabled, "the reader in front of the last shelf was not knocked over");
        Assert.True(s.Get<Ragdoll>("reader").PartOf(HumanBone.Hips).Position.Y < 0.5f, "the reader is still on his feet");
    }

    /// <summary>The four corners of a shelf's foot, where it stands on the floor.</summary>
    private static IEnumerable<Vector3> Corners(Rigidbody shelf)
    {
        foreach (var x in new[] { -0.75f, 0.75f })
            foreach (var z in new[] { -0.21f, 0.21f })
                yield return shelf.Transform.TransformPoint(new Vector3(x, -1.1f, z));
    }
}
