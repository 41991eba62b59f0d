/*
 * Checks that the hub scene refers to other scenes by name and that those names resolve against
 * the build list. One test reads the hub's JSON directly; the others alter the build list, run the
 * startup, load the hub and inspect the VIP levels its controller ends up with. The list has to be
 * set before startup and loading, since the indices are expected to reflect it.
 */
using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Levels;

/// <summary>The hub names the VIP levels by scene, so the build list may grow without moving them.</summary>
public class BuildListTests
{
    /// <summary>
    /// Walks objects and arrays recursively at any depth; other values yield nothing. It is lazy,
    /// so it must be enumerated before the JSON document is disposed.
    /// </summary>
    private static IEnumerable<string> SceneNamesIn(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "scene" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString();
                foreach (var n in SceneNamesIn(p.Value)) yield return n;
            }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var n in SceneNamesIn(item)) yield return n;
    }

    [Fact]
    public void Every_scene_the_hub_names_is_in_the_build_list_and_no_vip_level_is_named_by_index()
    {
        var library = new SceneLibrary();
        using var main = JsonDocument.Parse(File.ReadAllText(Path.Combine(library.ContentRoot, "scenes", "Main.json")));
        var named = SceneNamesIn(main.RootElement).ToList();
        // Assert.All passes on an empty list, so at least one name is required first.
        Assert.NotEmpty(named);
        var build = library.BuildNames.ToList();
        Assert.All(named, n => Assert.True(build.Contains(n), $"Main names '{n}', which content/build.json does not list"));
        Assert.DoesNotContain("\"sceneIndex\"", main.RootElement.GetRawText());
    }

    [Theory]
    [InlineData(0)] // the shipped order
    [InlineData(2)] // two more levels ahead of the VIP level
    public void The_vip_level_keeps_its_scene_when_levels_are_added_before_it(int extraLevels)
    {
        using var w = new FlowWorld();
        var build = FlowWorld.PlaceholderBuild.ToList();
        int vipAt = build.IndexOf(FlowWorld.Vip);
        for (int i = 0; i < extraLevels; i++)
        {
            // Each insertion at the same index pushes the VIP level back by one: two extras move
            // it from vipAt to vipAt + 2.
            build.Insert(vipAt, $"test/Extra{i}");
            // Gives the invented name the content of an existing placeholder scene.
            w.T.Library.ServeFrom($"test/Extra{i}", "test/Placeholder01");
        }
        w.T.Library.SetBuildList(build.ToArray());
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        var vip = Assert.Single(World.Current.FindFirst<MainController>().vipLevels);
        Assert.Equal(vipAt + extraLevels, vip.sceneIndex);
        // Looks the index up again in the list, proving that it leads to the same scene and not
        // just to the expected number.
        Assert.Equal(FlowWorld.Vip, w.T.Library.BuildNames.ElementAt(vip.sceneIndex));
    }

    [Fact]
    public void A_vip_level_whose_scene_is_not_in_the_build_is_left_out_with_a_log_line()
    {
        using var w = new FlowWorld();
        // Removes only the VIP scene, so the hub still names a level that the list lacks.
        w.T.Library.SetBuildList(FlowWorld.PlaceholderBuild.Where(n => n != FlowWorld.Vip).ToArray());
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        w.T.Step();
        Assert.Empty(World.Current.FindFirst<MainController>().vipLevels);
        Assert.Contains(w.LogLines, l => l.Contains($"'{FlowWorld.Vip}' is not in the build list"));
    }
}
