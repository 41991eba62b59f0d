/*
 * Checks the tree of game objects: world poses worked out through parents, copying of templates,
 * delayed destruction and searches by type or name. The pose tests move an ancestor and read a
 * descendant, using Version to see whether a change has reached it. Holder carries references of
 * several kinds for the copy test and counts its own creation; other tests use it as a plain
 * component to find or destroy. Near allows small float errors, which rotations bring in.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Core;

public class HierarchyTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        using var t = new TestWorld();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90° turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The child has no rotation of its own, so its forward is the parent's +Z turned to +X.
        Near(Vector3.UnitX, child.Transform.Forward);

        var world = child.Transform.Position;
        var rot = child.Transform.Rotation;
        child.Transform.DetachFromParent();
        Near(world, child.Transform.Position);
        Assert.True(MathUtil.Angle(rot, child.Transform.Rotation) < 0.01f);
        // With the parent gone, its scale of 2 has to pass into the child for the size in the
        // world to stay the same.
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // An object without a parent must be listed as a root of the scene, or it would drop out
        // of it.
        Assert.Contains(child, t.World.ActiveScene.Roots);
    }

    [Fact]
    public void Moves_reach_every_descendant_even_when_marking_stops_at_a_dirty_subtree()
    {
        using var t = new TestWorld();
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        other.SetParent(root, false);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        other.LocalPosition = new Vector3(0, 0, 1);

        // Seen, then moved twice: the second move finds the subtree dirty already.
        int seen = leaf.Version;
        root.Position = new Vector3(1, 0, 0);
        root.Position = new Vector3(2, 0, 0);
        // Only a difference matters; how far Version moves on is left open.
        Assert.NotEqual(seen, leaf.Version);
        Near(new Vector3(2, 1, 0), leaf.Position);

        // Seen between two moves of an ancestor: the second move must still count.
        root.Position = new Vector3(3, 0, 0);
        seen = leaf.Version;
        root.Position = new Vector3(4, 0, 0);
        Assert.NotEqual(seen, leaf.Version);
        Near(new Vector3(4, 1, 0), leaf.Position);

        // Reading one branch cleans its ancestors, not its siblings: a later move reaches both.
        root.Position = new Vector3(5, 0, 0);
        // Reads leaf but not other, which leaves the two branches in different states before the
        // next moves.
        Near(new Vector3(5, 1, 0), leaf.Position);
        mid.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        root.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The yaw turns the offset (0, 0, 1) into (1, 0, 0), and the root at x = 5 brings it to 6.
        // The roll of mid must not affect it, being on another branch.
        Near(new Vector3(6, 0, 0), other.Position);
        Near(new Vector3(5, 0, 1), leaf.Position); // the roll turns +Y to -X, the yaw then -X to +Z
    }

    [Fact]
    public void LookAt_and_RotateAround_place_the_object()
    {
        using var t = new TestWorld();
        var go = new GameObject("g");
        go.Transform.Position = new Vector3(1, 0, 0);
        go.Transform.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, go.Transform.Forward);
        // A quarter turn about Y takes +X to -Z and +Z to +X, so the position and the facing must
        // both turn.
        go.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), go.Transform.Position);
        Near(Vector3.UnitX, go.Transform.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 0) })
        {
            var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
            // Compares rotations and not the angles themselves, because one rotation has several
            // Euler forms: a yaw of 270 may come back as -90.
            Assert.True(MathUtil.Angle(MathUtil.FromEuler(e), MathUtil.FromEuler(back)) < 0.01f, $"{e} -> {back}");
        }
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// The references cover the cases a copy must tell apart: an object inside the template, a
        /// component of it, an object outside it, and entries in a list.
        /// </summary>
        public GameObject inner;
        public Holder sibling;
        public GameObject outside;
        public List<Transform> points = new();
        public int counter;
        public int created;
        protected override void OnCreate() => created++;
    }

    [Fact]
    public void Instantiate_copies_components_and_points_inner_references_at_the_copies()
    {
        using var t = new TestWorld();
        var outside = new GameObject("outside");
        var template = SceneLibrary.NewTemplate("T");
        var inner = SceneLibrary.NewTemplate("Inner");
        inner.Transform.SetParent(template.Transform, false);
        var h = template.AddComponent<Holder>();
        // The sibling is the holder itself, so the copy's field must end up pointing at the copy.
        h.inner = inner; h.sibling = h; h.outside = outside; h.counter = 7; h.points.Add(inner.Transform);
        Assert.Equal(0, h.created); // templates get no callbacks

        var parent = new GameObject("parent");
        var copy = GameObject.Instantiate(template, parent.Transform);
        var hc = copy.GetComponent<Holder>();
        Assert.NotSame(h, hc);
        // The template's count was 0, so 1 means OnCreate ran exactly once on the copy.
        Assert.Equal(1, hc.created);
        Assert.Equal(7, hc.counter);
        Assert.Same(copy.Transform.Find("Inner").GameObject, hc.inner);
        Assert.Same(hc, hc.sibling);
        // The object lies outside the template, so the reference is kept and not copied.
        Assert.Same(outside, hc.outside);
        // A shared list would let a change to one copy reach the template; the entries inside must
        // point at the copies as well.
        Assert.NotSame(h.points, hc.points);
        Assert.Same(hc.inner.Transform, hc.points[0]);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void Destroy_after_a_delay_and_a_component_alone()
    {
        using var t = new TestWorld();
        var go = new GameObject("g");
        var h = go.AddComponent<Holder>();
        GameObject.Destroy(h);
        // Destroy only marks the component: it can still be found until the frame ends.
        Assert.NotNull(go.GetComponent<Holder>());
        t.Step();
        Assert.Null(go.GetComponent<Holder>());
        Assert.False(go.IsDestroyed);
        GameObject.Destroy(go, 0.5f);
        // After 0.45 s the delay of 0.5 s has not run out; the next 0.1 s takes it to 0.55 s.
        t.StepSeconds(0.45f);
        Assert.False(go.IsDestroyed);
        t.StepSeconds(0.1f);
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, t.World.ActiveScene.Roots);
    }

    [Fact]
    public void Destroying_a_parent_takes_every_child_with_it_first_to_last()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        // ToArray makes the lazy Select run once, here. Without it each later pass over the
        // children would create new ones, and the checks would look at those.
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("child" + i);
            c.Transform.SetParent(parent.Transform);
            c.AddComponent<Holder>();
            return c;
        }).ToArray();
        GameObject.Destroy(parent);
        t.Step();
        // All three are checked, since removing children from a list while walking it could skip
        // some.
        Assert.All(children, c => Assert.True(c.IsDestroyed, c.Name + " survived its parent"));
        Assert.All(children, c => Assert.Null(c.GetComponent<Holder>()));
        Assert.Null(GameObject.Find("child0"));
    }

    [Fact]
    public void Find_first_and_all_follow_scene_order_and_skip_hidden_objects()
    {
        using var t = new TestWorld();
        var a = new GameObject("a").AddComponent<Holder>();
        var b = new GameObject("b");
        // Hidden before its component is added, so hb has never been active when the searches run.
        b.SetActive(false);
        var hb = b.AddComponent<Holder>();
        var c = new GameObject("c").AddComponent<Holder>();
        Assert.Same(a, t.World.FindFirst<Holder>());
        var all = new List<Holder>();
        t.World.FindAll(all);
        Assert.Equal([a, c], all);
        all.Clear();
        t.World.FindAll(all, includeInactive: true);
        // The hidden holder appears between a and c, at its place in the scene and not at the end.
        Assert.Equal([a, hb, c], all);
        Assert.Null(GameObject.Find("b"));
        Assert.Same(c.GameObject, GameObject.Find("c"));
    }
}
