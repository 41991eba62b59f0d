/*
 * Loads the content through the scene library and checks that it is complete. One test reads the
 * scene files and prefabs and gathers the failures in a list, so a single run reports all broken
 * items; the other checks the build's scene list against the files on disk.
 */
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Game.Tests.Levels;

/// <summary>Every scene and prefab shipped in content/ must load without an error.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_scene_file_and_prefab_in_content_loads()
    {
        using var t = new TestWorld();
        var failures = new List<string>();
        int scenes = 0;
        foreach (var file in t.Library.SceneFiles)
        {
            scenes++;
            try
            {
                if (t.Library.ReadSceneFile(file).Roots.Count == 0) failures.Add($"{file}: no objects");
            }
            catch (Exception e) { failures.Add(e.Message); }
        }
        foreach (var name in t.Library.PrefabNames)
        {
            try { t.Library.Prefab(name); }
            catch (Exception e) { failures.Add(e.Message); }
        }
        // With no scene files the loop above would run zero times and leave the failure list
        // empty, so the count is checked separately.
        Assert.True(scenes > 0, "content/scenes holds no scene");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_scene_of_the_build_has_a_file_and_main_comes_first()
    {
        var library = new SceneLibrary();
        Assert.Equal("Main", library.BuildNames.First());
        foreach (var name in library.BuildNames)
            Assert.True(File.Exists(Path.Combine(library.ContentRoot, "scenes", name + ".json")), $"{name} has no scene file");
    }
}
