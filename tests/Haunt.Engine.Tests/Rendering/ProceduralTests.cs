/*
 * Tests generated meshes and the components that feed renderers and images, then runs the demo
 * scene without a window. The mesh tests read vertices, normals and indices directly; the
 * component tests change a setting and look at what the renderer or image ends up using. Objects
 * are set inactive while components are added and configured, then activated, so that enabling
 * sees the final settings.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Tests.Rendering;

public class ProceduralTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Plane)]
    public void PrimitivesFitTheUnitCubeWithOutwardFacingTriangles(PrimitiveShape shape)
    {
        // Asset names are the enum names in lower case, so renaming a shape also changes the mesh
        // that is looked up.
        var mesh = RenderAssets.Mesh(shape.ToString().ToLowerInvariant());
        Assert.True(mesh.IndexCount >= 6 && mesh.IndexCount % 3 == 0);
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Abs(mesh.Vertices[i]).X <= 0.5001f && MathF.Abs(mesh.Vertices[i].Y) <= 0.5001f && MathF.Abs(mesh.Vertices[i].Z) <= 0.5001f);
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
            // The cross product of two edges gives the side the winding faces; its dot product
            // with the stored normal is near 1 only when both point the same way.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var n = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(face, n) > 0.99f, "winding and normal agree");
            // The centroid of a triangle serves as the outward direction from the origin. The
            // plane is left out because it encloses no centre.
            if (shape != PrimitiveShape.Plane) Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, "faces point away from the centre");
        }
    }

    [Fact]
    public void ASectorIsRebuiltEveryFrameIntoTheSameBuffers()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Cone");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var sector = go.AddComponent<SectorMesh>();
        sector.Angle = 90; sector.Radius = 2; sector.Segments = 8; sector.Sweep = 30;
        go.SetActive(true);
        var mesh = go.GetComponent<MeshRenderer>().Mesh;
        Assert.Same(sector.Mesh, mesh);
        tw.Step();
        // Eight segments need nine rim points plus the centre, which is 10 vertices, and eight
        // triangles, which is 24 indices.
        Assert.Equal((10, 24), (mesh.VertexCount, mesh.IndexCount));
        // Starts at 1 because vertex 0 is the centre; the rest lie on the rim at the radius of 2.
        for (int i = 1; i < mesh.VertexCount; i++) Assert.Equal(2f, mesh.Vertices[i].Length(), 3);
        var buffer = mesh.Vertices;
        int version = mesh.Version;
        var rim = mesh.Vertices[1];
        tw.Step(30);
        Assert.Same(buffer, mesh.Vertices);
        // The array stays the same object, so the version number is what reveals that its contents
        // changed.
        Assert.True(mesh.Version > version);
        Assert.NotEqual(rim, mesh.Vertices[1]);                      // it swings
    }

    [Fact]
    public void AMaterialPropertyWritesTheRenderersOwnCopy()
    {
        using var tw = new TestWorld();
        var shared = new Material { Name = "Shirt" };
        var go = new GameObject("Person");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().SharedMaterials = new() { shared };
        var prop = go.AddComponent<MaterialProperty>();
        prop.Property = "_Grayscale";
        prop.Value = 1;
        go.SetActive(true);
        var r = go.GetComponent<MeshRenderer>();
        Assert.Equal(1f, r.DrawnMaterial(0).GetFloat("_Grayscale"));
        // Changing the value after enabling must reach the same drawn copy, while the shared
        // material keeps 0.
        prop.Set(0.25f);
        Assert.Equal(0.25f, r.DrawnMaterial(0).GetFloat("_Grayscale"));
        Assert.Equal(0f, shared.GetFloat("_Grayscale"));
    }

    [Fact]
    public void AnIconImageShowsItsSourceObject()
    {
        using var tw = new TestWorld();
        var skin = new GameObject("Skin");
        var go = new GameObject("Icon");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        go.AddComponent<IconImage>().Source = skin;
        go.SetActive(true);
        Assert.Same(skin, image.Sprite.IconSource);
        int v = image.Sprite.Version;
        // The source object is unchanged, so a refresh shows itself through a higher sprite
        // version.
        go.GetComponent<IconImage>().Refresh();
        Assert.True(image.Sprite.Version > v);
    }

    [Fact]
    public void TheDemoSceneRunsHeadless()
    {
        using var tw = new TestWorld();
        tw.World.LoadSceneNow("Demo");
        tw.StepSeconds(1f);
        Assert.NotNull(Camera.Main);
        Assert.True(UiInput.Tap(GameObject.Find("PlayButton")));
        Assert.False(UiInput.Tap(GameObject.Find("lockedButton")));      // not interactable
        var fx = new List<ParticleEffect>();
        tw.World.FindAll(fx);
        // FindAll fills the list passed in, and each effect found must still be playing after the
        // simulated second.
        Assert.All(fx, f => Assert.True(f.IsPlaying));
    }
}
