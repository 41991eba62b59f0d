using System.Diagnostics;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Tests;

namespace Haunt.Game.Tests.Hosting;

/// <summary>--watch, driven headless through the reload path the window uses: an edit shows within a second,
/// a broken edit keeps the level and names the problem, the next good save brings it back.</summary>
public class SceneWatcherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "haunt-tests", "watch-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _t;
    private readonly SceneWatcher _watcher;
    private string Scene => Path.Combine(_root, "scenes", "Edited.json");
    private string Prefab => Path.Combine(_root, "prefabs", "Crate.json");

    public SceneWatcherTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["Edited"] }""");
        File.WriteAllText(Prefab, """{ "root": { "id": "crate", "position": [0, 0.5, 0] } }""");
        File.WriteAllText(Scene, """{ "objects": [ { "id": "camera", "position": [0, 5, -8], "components": [ { "type": "Camera" } ] }, { "id": "box", "prefab": "Crate" } ] }""");
        _t = new TestWorld(contentRoot: _root);
        _t.World.LoadSceneNow("Edited");
        _watcher = new SceneWatcher(_t.World); // watching the disk, as in a window
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _t.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Frames until the watcher reloads or two seconds of wall time pass (the file watcher reports on its own thread).
    private bool PollUntilReloaded()
    {
        var start = Stopwatch.GetTimestamp();
        int reloads = _watcher.Reloads;
        // The reload comes 200 ms after the last write; the margin is for a loaded machine.
        while (Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(2))
        {
            _t.Step();
            if (_watcher.Poll(Stopwatch.GetTimestamp())) return true;
            if (_watcher.Reloads > reloads) return false; // it reloaded, and the files did not read
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void An_edit_of_the_scene_or_its_prefab_shows_and_the_camera_stays_where_the_author_left_it()
    {
        var camera = GameObject.Find("camera").Transform;
        camera.Position = new System.Numerics.Vector3(3, 9, -2); // the author moved it
        File.WriteAllText(Scene, File.ReadAllText(Scene).Replace("""{ "id": "box", "prefab": "Crate" }""", """{ "id": "box", "prefab": "Crate" }, { "id": "lamp" }"""));
        Assert.True(PollUntilReloaded());
        Assert.NotNull(GameObject.Find("lamp"));
        Assert.Equal(new System.Numerics.Vector3(3, 9, -2), GameObject.Find("camera").Transform.Position);

        File.WriteAllText(Prefab, """{ "root": { "id": "crate", "position": [0, 2, 0] } }""");
        Assert.True(PollUntilReloaded());
        Assert.Equal(2f, GameObject.Find("crate").Transform.Position.Y, 3);
    }

    [Fact]
    public void A_broken_edit_keeps_the_level_and_names_the_problem_until_the_next_good_save()
    {
        var good = File.ReadAllText(Scene);
        File.WriteAllText(Scene, good.Replace("""{ "id": "box", "prefab": "Crate" }""", """{ "id": "box", "prefab": "NoSuchPrefab" }"""));
        PollUntilReloaded();
        Assert.Contains("NoSuchPrefab", _t.World.LoadError);
        Assert.NotNull(GameObject.Find("crate")); // the level as it was

        File.WriteAllText(Scene, good.Replace("""{ "id": "box", "prefab": "Crate" }""", """{ "id": "box", "prefab": "Crate" }, { "id": "fixed" }"""));
        Assert.True(PollUntilReloaded());
        Assert.Null(_t.World.LoadError);
        Assert.NotNull(GameObject.Find("fixed"));
    }

    [Fact]
    public void Files_the_running_scene_does_not_use_leave_it_alone()
    {
        File.WriteAllText(Path.Combine(_root, "prefabs", "Unused.json"), """{ "root": { "id": "u" } }""");
        Assert.False(PollUntilReloaded());
        Assert.Equal(0, _watcher.Reloads);
    }

    [Fact]
    public void A_deleted_scene_file_is_named_and_the_level_stays()
    {
        var lines = new List<string>();
        Action<string> listen = lines.Add;
        Log.LineWritten += listen;
        try
        {
            File.Delete(Scene);
            _watcher.Notify(Scene);
            Assert.False(_watcher.Poll(Stopwatch.GetTimestamp() + Stopwatch.Frequency));   // once the writes have settled
        }
        finally { Log.LineWritten -= listen; }
        Assert.Contains(lines, l => l.Contains("Edited.json was deleted") && l.Contains("stays as it is"));
        Assert.NotNull(GameObject.Find("camera"));
        Assert.Equal(0, _watcher.Reloads);
    }
}
