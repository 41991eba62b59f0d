/*
 * Loads animation content through the engine's own loaders and checks both the good files and the
 * faulty ones. The first tests take the shipped clips and graphs, fire triggers on people built by
 * AnimatorTests.Person and measure states and bone positions after stepping a TestWorld. The last
 * two copy the shipped animation into a temporary content root, add faulty files there and ask for
 * a graph by name. They expect a SceneFileException whose message leads to the file and the place
 * in it. The TestWorld is created before a clip or graph is requested, because its content root
 * decides which files are found.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Tests;
using static Haunt.Engine.Tests.Animation.AnimatorTests;

namespace Haunt.Engine.Tests.Animation;

/// <summary>Clips and graphs are content files: the shipped ones load and play, a file written wrong is named with its field.</summary>
public class AnimationFileTests
{
    /// <summary>
    /// Clip names come from the loader's own list and graph names from the files on disk, so a
    /// newly added graph is covered without a change here. The Contains checks keep the loops from
    /// passing on an empty list.
    /// </summary>
    [Fact]
    public void Every_shipped_clip_and_graph_loads()
    {
        using var t = new TestWorld();
        var root = Path.Combine(ContentPaths.DefaultRoot, "animation");
        var clips = AnimationFiles.ClipNames.ToList();
        Assert.Contains("walk", clips);
        foreach (var name in clips) Assert.NotNull(AnimationFiles.Clip(name));
        // A graph's name is its file name without the extension, so "Ghost.json" is requested as
        // "Ghost".
        var graphs = Directory.GetFiles(Path.Combine(root, "graphs"), "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Contains("Humanoid", graphs);
        Assert.Contains("Ghost", graphs);
        foreach (var name in graphs) Assert.NotNull(AnimatorGraph.Named(name));
    }

    /// <summary>
    /// Each row gives the clip's file name, the one name shared by trigger and state, and whether
    /// the state is final. For "wave" the animator goes to Wave and then to Jump; for "fall-limp"
    /// it goes to FallLimp and the Jump trigger cannot move it.
    /// </summary>
    [Theory]
    [InlineData("pedal", "Pedal", false)]
    [InlineData("push-swing", "PushSwing", false)]
    [InlineData("fall-limp", "FallLimp", true)]
    [InlineData("wave", "Wave", false)]
    [InlineData("sit-swing", "SitSwing", false)]
    [InlineData("sit-slide", "SitSlide", false)]
    public void Each_gag_clip_has_a_state_and_a_trigger_of_the_same_name_in_the_humanoid_graph(string clip, string trigger, bool final)
    {
        using var t = new TestWorld();
        var (_, animator) = Person();
        Assert.NotNull(AnimationFiles.Clip(clip));
        // Checked before the trigger is fired, so that a missing parameter fails differently from
        // a missing transition.
        Assert.Contains(trigger, animator.Graph.Parameters);
        animator.SetTrigger(trigger);
        t.Step();
        Assert.Equal(trigger, animator.CurrentState);
        animator.SetTrigger("Jump");
        t.Step();
        Assert.Equal(final ? trigger : "Jump", animator.CurrentState); // a final state keeps the person down
    }

    [Fact]
    public void The_gag_clips_pose_the_person_as_they_say()
    {
        using var t = new TestWorld();
        Vector3 Bone(Animator a, HumanBone b) => a.GetBoneTransform(b).Position;

        // The people stand 3 apart along X only. The checks below use Y and Z, so the spacing does
        // not enter into them.
        var (_, sitter) = Person(new Vector3(0, 0, 0));
        var (_, rider) = Person(new Vector3(3, 0, 0));
        var (_, waver) = Person(new Vector3(6, 0, 0));
        var (_, faller) = Person(new Vector3(9, 0, 0));
        var (_, pusher) = Person(new Vector3(12, 0, 0));
        // Read before the triggers are set and before the first step, as the standing height that
        // the sitting pose is compared with.
        float standingHips = Bone(sitter, HumanBone.Hips).Y;
        sitter.SetTrigger("SitSwing"); rider.SetTrigger("Pedal"); waver.SetTrigger("Wave");
        faller.SetTrigger("FallLimp"); pusher.SetTrigger("PushSwing");
        t.StepSeconds(0.6f);

        // Sitting: the hips come down to seat height and the knees stick out in front.
        Assert.InRange(Bone(sitter, HumanBone.Hips).Y, standingHips - 0.5f, standingHips - 0.3f);
        // The person stands unturned at Z 0, so the world Z of a bone is its distance in front of
        // the body.
        Assert.True(Bone(sitter, HumanBone.LeftLowerLeg).Z > 0.3f);
        // Waving: the right hand is above the head.
        Assert.True(Bone(waver, HumanBone.RightHand).Y > Bone(waver, HumanBone.Head).Y);
        // Pushing: both hands are well out in front of the chest.
        Assert.True(Bone(pusher, HumanBone.LeftHand).Z - Bone(pusher, HumanBone.Chest).Z > 0.35f);
        Assert.True(Bone(pusher, HumanBone.RightHand).Z - Bone(pusher, HumanBone.Chest).Z > 0.35f);
        // Pedalling: over one turn each foot rises and falls, one up while the other is down.
        var left = new List<float>(); var right = new List<float>();
        // At 60 steps a second, 48 steps cover 0.8 seconds of pedalling.
        for (int i = 0; i < 48; i++)
        {
            t.Step();
            left.Add(Bone(rider, HumanBone.LeftFoot).Y); right.Add(Bone(rider, HumanBone.RightFoot).Y);
        }
        Assert.True(left.Max() - left.Min() > 0.12f, $"the left foot stays within {left.Min()}–{left.Max()}");
        float ml = left.Average(), mr = right.Average();
        // Sums the products of each foot's deviation from its own mean. Left 0.1 above and right
        // 0.1 below adds -0.01, while both 0.1 above adds +0.01, so a negative sum means the feet
        // move in opposition. Without subtracting the means, two positive heights would give a
        // positive sum whatever the motion.
        float together = left.Zip(right, (l, r) => (l - ml) * (r - mr)).Sum();
        Assert.True(together < 0f, "the feet rise and fall together");
        // Falling limp: the hips end near the ground and stay there.
        t.StepSeconds(0.8f);
        // By now 2.2 seconds have passed since the trigger: 0.6, then 0.8 of pedalling, then 0.8
        // more.
        Assert.True(Bone(faller, HumanBone.Hips).Y < 0.35f, $"hips at {Bone(faller, HumanBone.Hips).Y}");
        Assert.Equal("FallLimp", faller.CurrentState);
    }

    /// <summary>
    /// Indices in the expected field are zero-based: in [[0.5, 1], [0.2, 2]] the fault is at x[1],
    /// whose time 0.2 is earlier than 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{ "loop": true }""", "field 'length'", "is missing")]
    [InlineData("""{ "length": 0 }""", "field 'length'", "above 0")]
    [InlineData("""{ "length": 1, "speed": 2 }""", "field 'speed'", "unknown field")]
    [InlineData("""{ "length": 1, "rotations": { "LeftElbow": { "x": [[0, 1]] } } }""", "field 'rotations.LeftElbow'", "unknown bone 'LeftElbow'")]
    [InlineData("""{ "length": 1, "rotations": { "Head": { "w": [[0, 1]] } } }""", "field 'rotations.Head.w'", "unknown axis")]
    [InlineData("""{ "length": 1, "rotations": { "Head": { "x": [[0, 1], [1.5, 2]] } } }""", "field 'rotations.Head.x[1]'", "outside 0–1")]
    [InlineData("""{ "length": 1, "rotations": { "Head": { "x": [[0.5, 1], [0.2, 2]] } } }""", "field 'rotations.Head.x[1]'", "comes before")]
    [InlineData("""{ "length": 1, "hipsOffset": { "y": [[0, "up"]] } }""", "field 'hipsOffset.y[0]'", "[time, value]")]
    [InlineData("""{ "length": 1, "hipsOffset": { "y": [] } }""", "field 'hipsOffset.y'", "non-empty")]
    [InlineData("""{ "length": 1, """, "", "not valid JSON")]
    public void A_clip_file_written_wrong_names_the_file_and_the_field(string json, string field, string problem)
    {
        // A fresh name for each row keeps runs from sharing a folder, and the finally block
        // deletes only what this row made.
        var root = Path.Combine(Path.GetTempPath(), "haunt-clips-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Has to come first: File.WriteAllText creates no folders, and the copy provides the
            // clips and graphs folders written to below.
            TestWorld.CopyShippedAnimation(root);
            File.WriteAllText(Path.Combine(root, "animation", "clips", "broken.json"), json);
            // This graph is well formed and only plays the broken clip, so loading it by name
            // pulls the clip in. The error must therefore name the clip's file, not the graph's.
            File.WriteAllText(Path.Combine(root, "animation", "graphs", "Broken.json"), """{ "states": { "A": { "clip": "broken" } } }""");
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [] }""");
            // Declared inside the try block, so the world is disposed before the finally block
            // deletes its content root.
            using var t = new TestWorld(contentRoot: root);
            var e = Assert.Throws<SceneFileException>(() => AnimatorGraph.Named("Broken"));
            Assert.Contains(Path.Combine("animation", "clips", "broken.json"), e.Message);
            Assert.Contains(field, e.Message);
            Assert.Contains(problem, e.Message);
            // A graph with no file gives null, whereas one that exists but cannot be loaded
            // throws.
            Assert.Null(AnimatorGraph.Named("Missing"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The counterpart of the test above: here no clip file exists to blame, so the message must
    /// point to the graph file and to the state that asks for the clip.
    /// </summary>
    [Fact]
    public void A_graph_file_that_plays_a_missing_clip_names_the_graph_file_and_the_state()
    {
        var root = Path.Combine(Path.GetTempPath(), "haunt-graphs-" + Guid.NewGuid().ToString("N"));
        try
        {
            TestWorld.CopyShippedAnimation(root);
            File.WriteAllText(Path.Combine(root, "animation", "graphs", "Kid.json"), """{ "states": { "Swing": { "clip": "swing-high" } } }""");
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [] }""");
            using var t = new TestWorld(contentRoot: root);
            var e = Assert.Throws<SceneFileException>(() => AnimatorGraph.Named("Kid"));
            Assert.Contains(Path.Combine("animation", "graphs", "Kid.json"), e.Message);
            Assert.Contains("states.Swing.clip", e.Message);
            Assert.Contains("unknown clip 'swing-high'", e.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
