/*
 * Checks how draw requests are grouped into instanced batches: copies with the same mesh, uniforms
 * and outline share one batch, and batches keep the order in which their groups first appeared.
 * The tests add copies, call Lay, and only then read the batches and their transforms; Clear comes
 * before a new round of adds.
 */
using System.Numerics;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Haunt.Game.Tests.Rendering;

public class InstanceBatchesTests
{
    private const int Lit = 0, Outline = 3; // the lit shader's modes

    /// <summary>
    /// Only red and opacity vary, so two shirts with the same arguments hold equal values and any
    /// difference between groups comes from those two.
    /// </summary>
    private static MaterialUniforms Shirt(int red, float opacity = 1f) =>
        new(new RColor(red, 40, 40, 255), Lit, 0f, 1f, opacity, 1f, 0f, Vector4.Zero);

    [Fact]
    public void Copies_sharing_mesh_and_uniforms_go_together_in_the_order_groups_first_appear()
    {
        var capsule = new Mesh("capsule");
        var sphere = new Mesh("sphere");
        var batches = new InstanceBatches();
        // Added near to far: a red capsule, a sphere, a blue capsule, red capsules again, a faded red capsule.
        var adds = new (Mesh Mesh, MaterialUniforms U, float X)[]
        {
            (capsule, Shirt(200), 1), (sphere, Shirt(200), 2), (capsule, Shirt(20), 3),
            (capsule, Shirt(200), 4), (capsule, Shirt(200), 5), (capsule, Shirt(200, 0.5f), 6),
        };
        for (int round = 0; round < 2; round++) // a second frame after Clear gives the same batches
        {
            batches.Clear();
            foreach (var (mesh, u, x) in adds) batches.Add(mesh, u, false, default, Matrix4x4.CreateTranslation(x, 0, 0));
            batches.Lay();

            Assert.Equal(4, batches.Count);
            // The copies at 4 and 5 join the first batch although a sphere and a blue capsule came
            // between; the half-faded one at 6 stays apart despite its equal red.
            var expected = new (Mesh Mesh, float[] Xs)[] { (capsule, [1, 4, 5]), (sphere, [2]), (capsule, [3]), (capsule, [6]) };
            for (int i = 0; i < expected.Length; i++)
            {
                var b = batches[i];
                Assert.Same(expected[i].Mesh, b.Mesh);
                // First and Count mark a batch's run in the shared Transforms. The matrices there
                // are transposed, so they are turned back before Translation is read.
                var xs = Enumerable.Range(b.First, b.Count).Select(k => Matrix4x4.Transpose(batches.Transforms[k]).Translation.X);
                Assert.Equal(expected[i].Xs, xs);
            }
        }
    }

    [Fact]
    public void An_outline_of_another_colour_or_width_is_another_batch()
    {
        var cube = new Mesh("cube");
        var batches = new InstanceBatches();
        var thin = Shirt(10) with { Mode = Outline, Outline = 0.02f };
        batches.Add(cube, Shirt(200), true, thin, Matrix4x4.Identity);
        batches.Add(cube, Shirt(200), true, thin with { Outline = 0.05f }, Matrix4x4.Identity);
        batches.Add(cube, Shirt(200), false, default, Matrix4x4.Identity);
        batches.Add(cube, Shirt(200), true, thin, Matrix4x4.Identity);
        batches.Lay();
        // The first and last adds share the thin outline and form batch 0; the 0.05 outline is
        // batch 1 and the plain cube batch 2.
        Assert.Equal(3, batches.Count);
        Assert.Equal(2, batches[0].Count);
        Assert.True(batches[0].HasOutline && !batches[2].HasOutline);
    }
}
