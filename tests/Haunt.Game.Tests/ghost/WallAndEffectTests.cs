/*
 * Steps a test world and checks walls that turn see-through, spell lines that grow to a target,
 * the ghost's floating exit and the facing of the ghost sheet mesh. Small builders set up the
 * walls and the spell, and each test then alternates between moving objects, stepping the world
 * and reading the result. Log lines gather in a list through a static event, which lets the wall
 * tests count calls as well as see their outcome. Because that event outlives the test object,
 * disposal has to unsubscribe before it tears the world down.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;
using Haunt.Engine.Rendering;
using Haunt.Game;
using Haunt.Tests;

namespace Haunt.Game.Tests.GhostPlayer;

public sealed class WallAndEffectTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _lines = new();

    /// <summary>
    /// Field initialisers run first, so the world already exists when collection starts. The
    /// removal in Dispose works because two delegates made from the same list and method compare
    /// equal.
    /// </summary>
    public WallAndEffectTests() => Log.LineWritten += _lines.Add;

    public void Dispose()
    {
        Log.LineWritten -= _lines.Add;
        _t.Dispose();
    }

    /// <summary>
    /// Builds a wall 4 wide, 2 high and 0.2 thick, centred at height 1 so that a horizontal line at
    /// that height crosses it. The collider and the coloured renderer are in place before the wall
    /// component is added.
    /// </summary>
    private static TransparentWall Wall(string name, float z, float startAlpha = 1f)
    {
        var go = new GameObject(name) { Layer = GameLayers.Wall };
        go.Transform.Position = new Vector3(0, 1, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
        go.AddComponent<MeshRenderer>().SharedMaterials.Add(new Material { Color = new Color(0.8f, 0.7f, 0.6f, startAlpha) });
        return go.AddComponent<TransparentWall>();
    }

    private static float Alpha(TransparentWall wall) => wall.GetComponent<MeshRenderer>().Material.Color.A;

    [Fact]
    public void Only_the_nearest_hiding_wall_fades_and_it_turns_solid_when_it_no_longer_hides()
    {
        var near = Wall("Near", -2f, startAlpha: 0.8f);
        var far = Wall("Far", 2f);
        var ghost = new GameObject("Ghost");
        ghost.Transform.Position = new Vector3(0, 1, 5);
        var viewer = new GameObject("Camera").AddComponent<SeeBehindWall>();
        // The line from z -6 to z 5 crosses both walls, at -2 and 2, and meets the near one first.
        viewer.Transform.Position = new Vector3(0, 1, -6);
        viewer.player = ghost;

        _t.Step(3);
        Assert.Equal(0.3f, Alpha(near), 4);
        Assert.Equal(1f, Alpha(far));

        // Behind only the far wall now: the near one turns solid (alpha 1, whatever it started with) before the far fades.
        ghost.Transform.Position = new Vector3(0, 1, 3);
        // From z 0 to z 3 only the wall at 2 stands between viewer and ghost.
        viewer.Transform.Position = new Vector3(0, 1, 0);
        _lines.Clear();
        _t.Step(3);
        Assert.Equal(1f, Alpha(near));
        Assert.Equal(0.3f, Alpha(far), 4);
        // Two calls in three steps: one turns the near wall solid and one fades the far wall, so a
        // steady view adds no further calls.
        Assert.Equal(new[] { "giriyonmu", "giriyonmu" }, _lines.Where(l => l == "giriyonmu"));

        // At z 1 the ghost stands in front of the far wall, whose near face is at 1.9, so nothing
        // hides it.
        ghost.Transform.Position = new Vector3(0, 1, 1);
        _t.Step(3);
        Assert.Equal(1f, Alpha(far));
        Assert.False(far.transparent);
    }

    [Fact]
    public void Wall_logs_every_call_and_changes_only_on_a_new_state()
    {
        var wall = Wall("W", 0f);
        _t.Step(1);
        wall.ChangeTransparency(false);
        Assert.Equal(1f, Alpha(wall));
        wall.ChangeTransparency(true);
        wall.ChangeTransparency(true);
        Assert.Equal(0.3f, Alpha(wall), 4);
        // Three calls give three lines, although only the first call with true altered the alpha.
        Assert.Equal(3, _lines.Count(l => l == "giriyonmu"));
    }

    /// <summary>
    /// The object stays inactive until its duration, lines, hands and target are set, so the effect
    /// starts with all of them present. The hands sit at x -1 and 1, the target at z 4.
    /// </summary>
    private (CreateSpellEffect spell, LineRenderer l, LineRenderer r, Transform target) Spell(float duration)
    {
        var go = new GameObject("Spell");
        go.SetActive(false);
        var spell = go.AddComponent<CreateSpellEffect>();
        spell.duration = duration;
        spell.lineL = new GameObject("L").AddComponent<LineRenderer>();
        spell.lineR = new GameObject("R").AddComponent<LineRenderer>();
        spell.handL = new GameObject("HandL").Transform;
        spell.handL.Position = new Vector3(-1, 1, 0);
        spell.handR = new GameObject("HandR").Transform;
        spell.handR.Position = new Vector3(1, 1, 0);
        spell.target = new GameObject("Target").Transform;
        spell.target.Position = new Vector3(0, 1, 4);
        go.SetActive(true);
        return (spell, spell.lineL, spell.lineR, spell.target);
    }

    [Fact]
    public void Spell_lines_grow_from_the_hands_to_the_target_over_their_duration()
    {
        var (spell, l, r, target) = Spell(1f);
        _t.Step(1);
        Assert.Equal(0.0012f, l.StartWidth);
        Assert.Equal(new Vector3(-1, 1, 0), l.GetPosition(0));
        _t.StepSeconds(0.5f);
        Assert.True(spell.isDoingLine);
        // About half of the one second has passed, so the end point should be near z 2 of 4; the
        // range leaves room for frame rounding.
        Assert.InRange(r.GetPosition(1).Z, 1.5f, 2.5f);
        spell.DoLine();   // ignored while growing
        // Brings the total to about 1.1 s, past the duration. Had the extra DoLine call restarted
        // the growth, only 0.6 s would count and the lines would still be growing.
        _t.StepSeconds(0.6f);
        Assert.False(spell.isDoingLine);
        Assert.Equal(target.Position, l.GetPosition(1));
        Assert.Equal(target.Position, r.GetPosition(1));
    }

    [Fact]
    public void Spell_lines_of_no_duration_reach_the_target_at_once()
    {
        var (_, l, r, target) = Spell(0f);
        _t.Step(1);
        Assert.Equal(target.Position, l.GetPosition(1));
        Assert.Equal(target.Position, r.GetPosition(1));
    }

    [Fact]
    public void Ghost_out_floats_the_ghost_small_and_whole_to_its_point_in_20_times_its_scene_value()
    {
        var body = new GameObject("Body");
        var ghost = new GameObject("Ghost");
        var capsule = ghost.AddComponent<CapsuleCollider>();
        ghost.AddComponent<Animator>();
        var holder = new GameObject("Person");
        holder.Transform.Position = new Vector3(2, 1, 0);
        ghost.Transform.SetParent(holder.Transform, false);
        body.Transform.SetParent(ghost.Transform, false);
        var rig = body.AddComponent<RiggedRenderer>();
        rig.SharedMaterials = new List<Material> { new(), new(), new() };
        // Starts disabled, and the opacity below starts at 0.2, so the later checks prove that the
        // outro changed both.
        rig.Enabled = false;
        var point = new GameObject("Out").Transform;
        point.Position = new Vector3(2, 4, 6);

        var go = new GameObject("GhostOut");
        go.SetActive(false);
        var outro = go.AddComponent<GhostOut>();
        outro.ghost = ghost.Transform;
        outro.ghostSM = rig;
        outro.ghostMat = new Material { Name = "skin" };
        outro.ghostMat.SetFloat("_GlobalOpacity", 0.2f);
        // 0.1 times 20 gives the 2 seconds checked after the first step.
        outro.lerpDuration = 0.1f;
        outro.ghostOut = point;
        go.SetActive(true);
        _t.Step(1);

        Assert.Equal(2f, outro.lerpDuration, 4);
        Assert.Null(ghost.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), ghost.Transform.LocalScale);
        Assert.False(capsule.Enabled);
        Assert.True(rig.Enabled);
        Assert.Same(outro.ghostMat, rig.SharedMaterials[2]);
        Assert.Equal(1f, outro.ghostMat.GetFloat("_GlobalOpacity"));

        _t.StepSeconds(0.3f);
        Assert.True(Vector3.Distance(point.Position, ghost.Transform.Position) > 0.5f);
        // 0.3 s plus 1.8 s exceeds the 2 s float, so the ghost must have arrived.
        _t.StepSeconds(1.8f);
        Assert.True(Vector3.Distance(point.Position, ghost.Transform.Position) < 0.01f);
        // Moving the point after arrival tells resting from following: a ghost still tracking it
        // would close the one-unit gap to below 0.9.
        point.Position += Vector3.UnitX;
        _t.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(point.Position, ghost.Transform.Position) > 0.9f, "rests once its time is up");
    }

    [Fact]
    public void Ghost_sheet_faces_outward_everywhere()
    {
        var mesh = GhostSheet.Sheet;
        // Without this, an empty mesh would skip the loop and pass.
        Assert.True(mesh.IndexCount > 100);
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            var centre = (a + b + c) / 3f;
            // The normal of the first corner stands for the whole triangle.
            var n = mesh.Normals[mesh.Triangles[t]];
            // Dropping the height leaves the horizontal direction from the vertical axis through
            // the origin, so a positive dot product means the normal points away from it.
            var fromAxis = new Vector3(centre.X, 0f, centre.Z);
            // Outward: away from the axis on the sides, up on the crown.
            Assert.True(Vector3.Dot(n, fromAxis) > 0f || (centre.Y > 1.3f && n.Y > 0f), $"triangle {t / 3} at {centre} faces {n}");
        }
    }
}
