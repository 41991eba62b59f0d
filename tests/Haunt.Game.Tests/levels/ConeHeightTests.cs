using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Game;
using Haunt.Tests;

namespace Haunt.Game.Tests.Levels;

/// <summary>View cones lie on the floor: they must never share a height with a strip laid on it (carpets, field rows), or they shimmer.</summary>
public class ConeHeightTests
{
    /// <summary>
    /// Height two drawn surfaces need between them to stay apart in the depth buffer: at the game camera's distance
    /// (about 12 m, near plane 0.3) a 24-bit depth step is well under a millimetre; 5 mm leaves a wide margin.
    /// </summary>
    private const float Gap = 0.005f;
    /// <summary>Strips lower than this are floor coverings people walk on (carpets, boardwalks, curbs); thicker ones are steps, rails and plinths.</summary>
    private const float CoveringHeight = 0.085f;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "scenes"), "Level*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>World box of a primitive (unit-sized, centred) mesh.</summary>
    private static (Vector3 min, Vector3 max) Bounds(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_cone_shares_its_height_with_a_floor_strip_or_lies_under_a_floor_covering_in_its_reach(string scene)
    {
        using var t = new TestWorld();
        t.World.LoadSceneNow(scene);
        t.Step(2);
        var cones = new List<FieldOfView>();
        t.World.FindAll(cones, includeInactive: true);
        var renderers = new List<MeshRenderer>();
        t.World.FindAll(renderers, includeInactive: true);
        // Floor strips: flat primitive boxes and discs lying on the floor, at least half a metre across.
        var strips = renderers
            .Where(r => r.Mesh?.Primitive is PrimitiveShape.Cube or PrimitiveShape.Cylinder && r.GetComponent<FieldOfView>() == null)
            .Select(r => (r, b: Bounds(r)))
            .Where(s => s.b.max.Y - s.b.min.Y < 0.25f && s.b.max.Y > -0.05f && s.b.max.Y < 0.3f
                        && MathF.Max(s.b.max.X - s.b.min.X, s.b.max.Z - s.b.min.Z) > 0.5f)
            .ToList();
        Assert.Contains(cones, c => c.viewMeshFilter != null);

        var faults = new List<string>();
        foreach (var cone in cones.Where(c => c.viewMeshFilter != null))
        {
            float y = cone.viewMeshFilter.Transform.Position.Y;
            var at = cone.Transform.Position;
            foreach (var (r, b) in strips)
            {
                float top = b.max.Y;
                // Horizontal distance from the person to the strip's footprint.
                float dx = MathF.Max(0f, MathF.Max(b.min.X - at.X, at.X - b.max.X)), dz = MathF.Max(0f, MathF.Max(b.min.Z - at.Z, at.Z - b.max.Z));
                bool inReach = dx * dx + dz * dz < cone.viewRadius * cone.viewRadius;
                // A floor covering (carpet, boardwalk, field row) under the cone would hide it; steps and plinths may stand above it.
                if (MathF.Abs(top - y) < Gap || (inReach && top > y && top < CoveringHeight))
                    faults.Add($"{cone.GameObject.Name} cone at {y:0.000} vs {r.GameObject.Name} top {top:0.000}");
            }
        }
        Assert.True(faults.Count == 0, scene + ":\n" + string.Join("\n", faults.Distinct()));
    }
}
