using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Engine.Rendering;

/// <summary>
/// Where an author's overlay draws: lines and labels in world space. The host implements the two
/// primitives; the shapes are built from them here, without allocating.
/// </summary>
public abstract class GizmoSink
{
    public abstract void Line(Vector3 a, Vector3 b, Color color);

    /// <summary>A short text at a world point (the text must outlive the frame: a name, a constant).</summary>
    public abstract void Label(Vector3 at, string text, Color color);

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/> in the space of <paramref name="world"/>.</summary>
    public void WireBox(Matrix4x4 world, Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), world);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color);
    }

    /// <summary>A circle of <paramref name="radius"/> in the plane spanned by <paramref name="u"/> and <paramref name="v"/>.</summary>
    public void WireCircle(Vector3 center, Vector3 u, Vector3 v, float radius, Color color, int segments = 24)
    {
        var prev = center + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Line(prev, next, color);
            prev = next;
        }
    }

    public void WireSphere(Vector3 center, float radius, Color color)
    {
        WireCircle(center, Vector3.UnitX, Vector3.UnitZ, radius, color);
        WireCircle(center, Vector3.UnitX, Vector3.UnitY, radius, color);
        WireCircle(center, Vector3.UnitZ, Vector3.UnitY, radius, color);
    }

    /// <summary>A capsule along <paramref name="axis"/> (unit), <paramref name="height"/> tip to tip.</summary>
    public void WireCapsule(Vector3 center, Vector3 axis, float radius, float height, Color color)
    {
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var top = center + axis * half;
        var bottom = center - axis * half;
        WireCircle(top, side, other, radius, color, 16);
        WireCircle(bottom, side, other, radius, color, 16);
        Line(top + side * radius, bottom + side * radius, color);
        Line(top - side * radius, bottom - side * radius, color);
        Line(top + other * radius, bottom + other * radius, color);
        Line(top - other * radius, bottom - other * radius, color);
        WireCircle(top, side, axis, radius, color, 16);
        WireCircle(bottom, side, axis, radius, color, 16);
    }

    /// <summary>A fan on the floor: from <paramref name="apex"/> along <paramref name="forward"/>, ±<paramref name="halfAngle"/> degrees, out to <paramref name="reach"/>.</summary>
    public void Fan(Vector3 apex, Vector3 forward, float halfAngle, float reach, Color color, int segments = 16)
    {
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        float baseAngle = MathF.Atan2(forward.X, forward.Z), half = halfAngle * MathUtil.Deg2Rad;
        Vector3 At(float a) => apex + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * reach;
        var prev = At(baseAngle - half);
        Line(apex, prev, color);
        for (int i = 1; i <= segments; i++)
        {
            var next = At(baseAngle - half + 2 * half * i / segments);
            Line(prev, next, color);
            prev = next;
        }
        Line(apex, prev, color);
    }
}

/// <summary>Draws what the game's own components mean (routes, cones, reach) on an author's overlay.</summary>
public interface IGizmoDrawer
{
    void Draw(Component component, GizmoSink gizmos);
}

/// <summary>
/// The author's overlay of a world: colliders and triggers as wireframes, the walkable grid's blocked cells,
/// and whatever the game's drawers add for their components.
/// </summary>
public static class Gizmos
{
    public static readonly Color ColliderColor = new(0.2f, 0.9f, 0.4f), TriggerColor = new(1f, 0.75f, 0.1f), BlockedColor = new(0.9f, 0.2f, 0.3f, 0.8f);
    private static readonly List<IGizmoDrawer> Drawers = new();

    /// <summary>Adds a drawer of the game's components (once per type).</summary>
    public static void AddDrawer(IGizmoDrawer drawer)
    {
        lock (Drawers) if (!Drawers.Exists(d => d.GetType() == drawer.GetType())) Drawers.Add(drawer);
    }

    /// <summary>Draws the active scene and what is kept across loads.</summary>
    public static void DrawWorld(World world, GizmoSink sink)
    {
        foreach (var root in world.ActiveScene.Roots) Visit(root, sink);
        foreach (var root in world.PersistentScene.Roots) Visit(root, sink);
        foreach (var grid in world.Physics.NavGrids.Values) DrawGrid(grid, sink);
    }

    private static void Visit(GameObject go, GizmoSink sink)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Collider collider) DrawCollider(collider, sink);
            for (int d = 0; d < Drawers.Count; d++) Drawers[d].Draw(c, sink);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, sink);
    }

    private static void DrawCollider(Collider c, GizmoSink sink)
    {
        var color = c.IsTrigger ? TriggerColor : ColliderColor;
        var world = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider box: sink.WireBox(world, box.Center, box.Size, color); break;
            case SphereCollider sphere:
                {
                    var scale = c.Transform.LossyScale;
                    sink.WireSphere(Vector3.Transform(sphere.Center, world), sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), color);
                    break;
                }
            case CapsuleCollider capsule:
                {
                    var scale = c.Transform.LossyScale;
                    sink.WireCapsule(Vector3.Transform(capsule.Center, world), c.Transform.Up, capsule.Radius * MathF.Max(scale.X, scale.Z), capsule.Height * scale.Y, color);
                    break;
                }
        }
    }

    private static void DrawGrid(Navigation.NavGrid grid, GizmoSink sink)
    {
        float y = grid.FloorY + 0.03f, s = grid.CellSize;
        for (int z = 0; z < grid.Height; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                var p = new Vector3(grid.OriginX + (x + 0.5f) * s, y, grid.OriginZ + (z + 0.5f) * s);
                if (!grid.IsBlocked(p)) continue;
                float h = s * 0.4f;
                sink.Line(p + new Vector3(-h, 0, -h), p + new Vector3(h, 0, h), BlockedColor);
                sink.Line(p + new Vector3(-h, 0, h), p + new Vector3(h, 0, -h), BlockedColor);
            }
    }
}
