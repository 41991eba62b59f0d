/*
 * Tests when a scene change takes effect and what outlives it: requested loads, failed loads,
 * async loads held before activation, and objects kept across loads. Scenes are mainly defined in
 * code through Library.Define. LoadSceneNow acts at once, while LoadScene and LoadSceneAsync only
 * make a request that later steps of the world carry out, so tests check the state before and
 * after stepping. Marker keeps a single instance across loads, and Loader runs an async load as a
 * routine and records its progress.
 */
using System.Collections;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the world that made it; tests that use Marker set it to null
        /// first, or they would start with an instance from another test.
        /// </summary>
        public static Marker Instance;
        public string note;
        protected override void OnCreate()
        {
            // Keep the first instance across loads; later copies remove themselves.
            if (Instance != null && Component.IsAlive(Instance)) { Destroy(GameObject); return; }
            Instance = this;
            GameObject.KeepAcrossLoads(GameObject);
        }
    }

    private sealed class Loader : Behaviour
    {
        public SceneLoadOperation Op;
        public readonly List<float> Progress = new();
        /// <summary>
        /// Holds activation before the first yield, so the load has no frame in which to finish
        /// early. It then records progress once a frame until the operation is done, which needs
        /// the test to allow activation.
        /// </summary>
        public IEnumerator Load(string scene)
        {
            Op = SceneManager.LoadSceneAsync(scene);
            Op.AllowSceneActivation = false;
            while (!Op.IsDone) { Progress.Add(Op.Progress); yield return null; }
        }
    }

    /// <summary>
    /// Build indices follow the list, so A is 0 and B is 1. A is active on return, and the caller
    /// disposes the world.
    /// </summary>
    private static TestWorld WithScenes()
    {
        var t = new TestWorld();
        t.Library.SetBuildList("A", "B");
        t.Library.Define("A", s => new GameObject("inA", s));
        t.Library.Define("B", s => new GameObject("inB", s));
        t.World.LoadSceneNow("A");
        return t;
    }

    [Fact]
    public void A_load_takes_effect_after_the_frame_so_code_after_the_request_runs_in_the_old_scene()
    {
        using var t = WithScenes();
        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("inA"));
        t.Step();
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(GameObject.Find("inA"));
        SceneManager.LoadScene(0);
        t.Step();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_that_cannot_load_is_reported_once_and_the_old_scene_plays_on()
    {
        using var t = WithScenes();
        t.Library.SetBuildList("A", "B", "Broken");
        t.Library.Define("Broken", _ => throw new SceneFileException("Broken.json", "box", "Sample.count", "expected a number"));
        var failures = new List<string>();
        t.World.SceneLoadFailed += failures.Add;

        // A name or index that is not in the build fails at the request itself: LoadError is set
        // without a step.
        SceneManager.LoadScene("Nowhere");
        Assert.Contains("Nowhere", t.World.LoadError);
        SceneManager.LoadScene(7);
        Assert.Contains("7", t.World.LoadError);
        Assert.True(SceneManager.LoadSceneAsync("Nowhere").Failed);
        // Cleared so that the next check cannot pass on an old error.
        t.World.ClearLoadError();

        // Broken is in the build list, so the request is accepted and the error appears only when
        // the step runs its loader.
        SceneManager.LoadScene("Broken");
        t.Step();
        Assert.Equal("Broken.json: object 'box', field 'Sample.count': expected a number", t.World.LoadError);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("inA")); // the old scene was not torn down for a file that could not be read
        t.World.ClearLoadError();

        var op = SceneManager.LoadSceneAsync("Broken");
        t.Step(5);
        Assert.True(op.Failed);
        Assert.False(op.IsDone);
        Assert.NotNull(t.World.LoadError);
        // One report for each failed request: Nowhere, index 7, Nowhere again as async, and Broken
        // loaded both ways. The five steps after the last one add no repeats.
        Assert.Equal(5, failures.Count);
    }

    [Fact]
    public void Keeping_an_object_across_loads_while_the_scene_is_activated_skips_no_other_object()
    {
        using var t = new TestWorld();
        Marker.Instance = null;
        t.Library.SetBuildList("A");
        t.Library.Define("A", s =>
        {
            // The order matters: this marker leaves the scene in its OnCreate, while the scene's
            // objects are still being activated. A walk by index over the shrinking list would
            // then pass over next.
            new GameObject("single", s).AddComponent<Marker>();
            new GameObject("next", s).AddComponent<Loader>();
        });
        t.World.LoadSceneNow("A");
        Assert.True(GameObject.Find("next").GetComponent<Loader>().IsActiveAndEnabled);
    }

    [Fact]
    public void A_scene_file_outside_the_build_loads_by_name_with_no_build_index()
    {
        var root = Directory.CreateTempSubdirectory("haunt-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes", "test"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Other"] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "test", "Extra.json"), """{ "objects": [ { "name": "x" } ] }""");
            using var t = new TestWorld(contentRoot: root);
            t.Library.Define("Other", s => new GameObject("x", s));
            Assert.True(t.Library.Contains("test/Extra"));
            Assert.Equal(-1, t.World.LoadSceneNow("test/Extra").BuildIndex);
            // The path would lead from scenes to the real build.json, so the answer is no because
            // it leaves the folder, not because the file is missing.
            Assert.False(t.Library.Contains("../build"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Async_load_halts_at_point_nine_while_activation_is_held()
    {
        using var t = WithScenes();
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartRoutine(loader.Load("B"));
        // Far more steps than the single one needed after release, so it is the hold that keeps A
        // active.
        t.Step(20);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Equal(0.9f, loader.Op.Progress, 5);
        Assert.False(loader.Op.IsDone);
        Assert.All(loader.Progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.True(t.World.IsLoadingScene);
        loader.Op.AllowSceneActivation = true;
        t.Step();
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.True(loader.Op.IsDone);
        Assert.False(t.World.IsLoadingScene);
        Assert.Equal(1f, loader.Op.Progress);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_first_single_instance_wins()
    {
        using var t = new TestWorld();
        Marker.Instance = null;
        t.Library.SetBuildList("A", "B");
        t.Library.Define("A", s => new GameObject("single", s).AddComponent<Marker>().note = "first");
        t.Library.Define("B", s => new GameObject("other", s));
        t.World.LoadSceneNow("A");
        var first = Marker.Instance;
        SceneManager.LoadScene("B");
        t.Step();
        Assert.False(first.IsDestroyed);
        SceneManager.LoadScene("A"); // brings a second copy
        // The first step loads A, whose new marker finds the first one alive and destroys its own
        // object; the second lets that removal finish before the count.
        t.Step(2);
        var all = new List<Marker>();
        t.World.FindAll(all);
        Assert.Single(all);
        Assert.Same(first, all[0]);
    }
}
