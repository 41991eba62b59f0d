/*
 * Checks the data that rendering works from, through its public state: materials, renderers,
 * cameras, meshes, named assets, lines and particles. Two ideas recur: a version number moves when
 * a material or mesh changes, and a renderer writes to its own copy of a material so the shared
 * asset keeps its values. Tests that create game objects open a TestWorld first and dispose it at
 * the end, while the plain material and mesh tests need none.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Tests.Rendering;

public class MaterialCopyTests
{
    [Fact]
    public void A_material_version_moves_on_every_change_a_renderer_must_redraw_for_and_only_then()
    {
        var m = new Material { Color = Color.White };
        // The steps run in order on one material and lean on each other: the repeated colour and
        // float count as no change only because the step before set the same value.
        var steps = new (string What, Action Change, bool Moves)[]
        {
            ("a new colour", () => m.Color = Color.Red, true),
            ("the same colour again", () => m.Color = Color.Red, false),
            ("a new float", () => m.SetFloat("_Opacity", 0.5f), true),
            ("the same float again", () => m.SetFloat("_Opacity", 0.5f), false),
            ("a float changed", () => m.SetFloat("_Opacity", 0.4f), true),
            ("another shader", () => m.Shader = ShaderKind.Cone, true),
        };
        foreach (var (what, change, moves) in steps)
        {
            // Read afresh before each step, so only that step is judged; the check asks whether
            // the number differs, not by how much.
            int before = m.Version;
            change();
            Assert.True(moves == (m.Version != before), what);
        }
        var copy = m.Clone();
        Assert.Equal(m.Color, copy.Color);
        // The clone was taken after the last step, so it carries 0.4, not the earlier 0.5.
        Assert.Equal(0.4f, copy.GetFloat("_Opacity"));
    }

    [Fact]
    public void EachRendererFadesItsOwnCopyAndTheAssetStaysUntouched()
    {
        using var tw = new TestWorld();
        var shared = new Material { Name = "Person", Color = Color.White };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        // Each renderer gets its own list, but both lists hold the same Material instance, so a
        // write that reached the asset would show in b too.
        a.SharedMaterials = new() { shared };
        b.SharedMaterials = new() { shared };

        // Reading Material gives this renderer a private copy, and the write lands there: a draws
        // with 0.5 while b and the asset still read 0.
        a.Material.SetFloat("_Grayscale", 0.5f);
        Assert.Same(a.Material, a.Material);                      // one copy, made once
        Assert.NotSame(shared, a.Material);
        Assert.Equal(0.5f, a.DrawnMaterial(0).GetFloat("_Grayscale"));
        Assert.Equal(0f, b.DrawnMaterial(0).GetFloat("_Grayscale"));
        Assert.Equal(0f, shared.GetFloat("_Grayscale"));
        Assert.Same(shared, b.SharedMaterials[0]);
    }

    [Fact]
    public void RigSlotsReachEveryPartAndSwappingASlotCopiesTheNewMaterialOnWrite()
    {
        using var tw = new TestWorld();
        var body = new GameObject("Ghost");
        var rig = body.AddComponent<RiggedRenderer>();
        Material m0 = new() { Name = "Eyes" }, m1 = new() { Name = "Trim" }, skin = new() { Name = "Skin" }, other = new() { Name = "Other" };
        rig.SharedMaterials = new() { m0, m1, skin };
        var part = new GameObject("Head");
        part.Transform.SetParent(body.Transform, false);
        var r = part.AddComponent<MeshRenderer>();
        // The part is given no materials here; slot 2 makes it draw with the third entry of its
        // parent rig's list, which is skin.
        r.MaterialSlot = 2;

        rig.Materials[2].SetFloat("_GlobalOpacity", 0.3f);
        Assert.Equal(0.3f, r.DrawnMaterial(0).GetFloat("_GlobalOpacity"));
        // Nothing set this float on the asset, so it reads 1, where the unset _Grayscale in the
        // test above reads 0: the default depends on the name.
        Assert.Equal(1f, skin.GetFloat("_GlobalOpacity"));

        // Put another skin in slot 2 (as a list copy assigned back), then fade it: the asset stays opaque.
        var list = new List<Material>(rig.Materials) { [2] = other };
        rig.Materials = list;
        // Until Materials is read again, slot 2 draws the assigned asset itself; the read on the
        // next line puts a copy in its place before the write.
        Assert.Same(other, r.DrawnMaterial(0));
        rig.Materials[2].SetFloat("_GlobalOpacity", 0.5f);
        Assert.Equal(1f, other.GetFloat("_GlobalOpacity"));
        Assert.Equal("Trim", rig.Materials[1].Name);

        Assert.True(r.IsVisible);
        rig.Enabled = false;                                      // hides every part
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void InstantiateCopiesRendererAndInterfaceSettings()
    {
        using var tw = new TestWorld();
        var template = new GameObject("T");
        var mr = template.AddComponent<MeshRenderer>();
        mr.Mesh = RenderAssets.Mesh("sphere");
        mr.CastShadow = false;
        var text = template.AddComponent<Haunt.Engine.UI.Text>();
        text.Value = "0/3";
        var copy = GameObject.Instantiate(template);
        // The copy shares the template's mesh instance, while its settings are its own: writing
        // 1/3 to its text below leaves the template at 0/3.
        Assert.Same(mr.Mesh, copy.GetComponent<MeshRenderer>().Mesh);
        Assert.False(copy.GetComponent<MeshRenderer>().CastShadow);
        Assert.Equal("0/3", copy.GetComponent<Haunt.Engine.UI.Text>().Value);
        copy.GetComponent<Haunt.Engine.UI.Text>().Value = "1/3";
        Assert.Equal("0/3", text.Value);
    }
}

public class CameraTests
{
    [Fact]
    public void MainIsTheEnabledCameraOfHighestDepth()
    {
        using var tw = new TestWorld();
        Assert.Null(Camera.Main);
        var low = new GameObject("Low").AddComponent<Camera>();
        var high = new GameObject("High").AddComponent<Camera>();
        high.Depth = 2;
        Assert.Same(high, Camera.Main);
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        // A camera drops out through its own Enabled or through its object being inactive, and
        // Main reflects either at once, with no step between.
        low.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenPointGivesCanvasUnitsWithDepth(bool ortho)
    {
        using var tw = new TestWorld();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);           // looking along +Z

        // The canvas is 1080 by 1920 units, so a point straight ahead lands at its middle, (540,
        // 960). Z is the distance along the view: from -10 to 0 is 10.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));   // world right and up are screen right and up
        Assert.True(right.X > 540 && right.Y > 960);
        // Size 5 covers the upper 960 units, so one world unit is 192 and the point lands at 1152.
        if (ortho) Assert.Equal(960f + 960f / 5f, right.Y, 2);      // half the height is OrthographicSize units

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0);  // behind the camera

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Solves origin.Z + t * dir.Z = 0, which is where the ray meets the plane the projected
        // point lay on. Getting (1, 1) back shows that the two conversions undo each other.
        var t = (0 - origin.Z) / dir.Z;
        var back = origin + dir * t;
        Assert.Equal(1f, back.X, 2);
        Assert.Equal(1f, back.Y, 2);
    }
}

public class MeshTests
{
    [Fact]
    public void RebuildingReusesBuffersAndMovesTheVersion()
    {
        var mesh = new Mesh("View Mesh");
        var verts = new List<Vector3> { Vector3.Zero, new(0, 0, 1), new(1, 0, 1), new(1, 0, 0) };
        // Two triangles share corner 0. The winding matters: for 0, 1, 2 the edges (0, 0, 1) and
        // (1, 0, 1) have the cross product (0, 1, 0), so the normal points up.
        var tris = new List<int> { 0, 1, 2, 0, 2, 3 };
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals.Take(4), n => Assert.Equal(1f, n.Y, 4));   // a floor fan faces up
        var buffer = mesh.Vertices;
        int version = mesh.Version;

        mesh.Clear();
        mesh.SetVertices(verts, 3);
        mesh.SetTriangles(tris, 3);
        Assert.Same(buffer, mesh.Vertices);
        // The buffer is the one that held four vertices, so the counts, not its length, say how
        // much is in use.
        Assert.Equal((3, 3), (mesh.VertexCount, mesh.IndexCount));
        Assert.True(mesh.Version > version);

        // Indices are checked against the vertices set at that moment, three here, so vertices
        // must go in first. Two indices make no whole triangle and give a plain ArgumentException,
        // as Assert.Throws accepts only the exact type.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 5 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
    }

    [Fact]
    public void NamedAssetsResolveAndUnknownNamesAreNull()
    {
        using var tw = new TestWorld();
        Assert.Equal(PrimitiveShape.Capsule, RenderAssets.Mesh("capsule").Primitive);
        Assert.Same(RenderAssets.Mesh("cube"), RenderAssets.Mesh("cube"));
        Assert.Null(RenderAssets.Mesh("teapot"));
        Assert.NotNull(RenderAssets.SpriteNamed("key"));
        Assert.Null(RenderAssets.SpriteNamed("no-such-picture"));
        Assert.True(RenderAssets.ClipNamed("gem").Length > 0.1f);
        Assert.Null(RenderAssets.ClipNamed("no-such-sound"));
    }
}

public class LineAndParticleTests
{
    [Fact]
    public void LinePointsResizeAndReadInWorldOrLocalSpace()
    {
        using var tw = new TestWorld();
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // Sizing comes first and makes the slots: with a count of 2, indices 0 and 1 can be
        // written and 2 throws.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(0, 0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        line.Transform.Position = new Vector3(5, 0, 0);
        // A line starts in world space, so moving its object leaves the point alone. With
        // UseWorldSpace off, the same stored (0, 0, 2) is read from the object at x = 5 and gives
        // (5, 0, 2).
        Assert.Equal(new Vector3(0, 0, 2), line.WorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(5, 0, 2), line.WorldPosition(1));
        line.PositionCount = 1;
        Assert.Single(line.Positions);
    }

    [Theory]
    [InlineData(ParticleKind.Explosion)]
    [InlineData(ParticleKind.Sparks)]
    public void ABurstPlaysOutAndEnds(ParticleKind kind)
    {
        using var tw = new TestWorld();
        var fx = new GameObject("Fx").AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Play();
        Assert.True(fx.ParticleCount > 0);
        // No Stop is called: either kind of burst must run out by itself within three seconds.
        tw.StepSeconds(3f);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void ALoopKeepsEmittingUntilStoppedWithinItsPool()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Fire");
        // Kept inactive during setup, because the effect starts on enable and must find its kind,
        // loop and duration already set.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Kind = ParticleKind.Fire;
        fx.Loop = true;
        fx.Duration = 0;
        go.SetActive(true);                                        // plays on enable
        tw.StepSeconds(5f);
        // At least one particle after five seconds shows that a loop with Duration 0 does not run
        // out; the upper bound is the pool size.
        Assert.InRange(fx.ParticleCount, 1, ParticleEffect.Capacity);
        fx.Stop();
        tw.StepSeconds(3f);
        Assert.False(fx.IsPlaying);
    }
}
