using System.Text.Json;
using System.Text.RegularExpressions;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// Every level prop (the components of src/Haunt.Game/props) plays in a shipped level: it appears in a scene under
/// content/scenes, outside the test scenes, or in a prefab such a scene places.
/// </summary>
public class LevelPropCoverageTests
{
    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
            throw new InvalidOperationException("no repository above the test binaries");
        }
    }

    /// <summary>The component types declared in the props folder; abstract bases and helpers are not placed.</summary>
    private static SortedSet<string> PropComponents()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var assembly = typeof(LevelEndActions).Assembly;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot, "src", "Haunt.Game", "props"), "*.cs"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bclass\s+(\w+)"))
            {
                var type = assembly.GetType("Haunt.Game." + m.Groups[1].Value);
                if (type != null && !type.IsAbstract && typeof(Component).IsAssignableFrom(type)) names.Add(type.Name);
            }
        return names;
    }

    /// <summary>The component types a scene file uses, with those of the prefabs it places, and theirs.</summary>
    private static void CollectTypes(string contentRoot, JsonElement e, ISet<string> types, ISet<string> seenPrefabs)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String) types.Add(p.Value.GetString());
                    if (p.Value.ValueKind == JsonValueKind.String && PrefabNamed(p.Name, p.Value.GetString()) is { } name && seenPrefabs.Add(name))
                    {
                        var file = Path.Combine(contentRoot, "prefabs", name + ".json");
                        using var prefab = JsonDocument.Parse(File.ReadAllText(file));
                        CollectTypes(contentRoot, prefab.RootElement, types, seenPrefabs);
                    }
                    CollectTypes(contentRoot, p.Value, types, seenPrefabs);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectTypes(contentRoot, item, types, seenPrefabs);
                break;
        }
    }

    /// <summary>A placed prefab ("prefab": "dressing/Crate") or one a component instantiates ("prefab:people/TargetIndicator").</summary>
    private static string PrefabNamed(string field, string value) =>
        value.StartsWith("prefab:", StringComparison.Ordinal) ? value["prefab:".Length..]
        : field == "prefab" && !value.Contains(':') ? value
        : null;

    [Fact]
    public void Every_level_prop_appears_in_a_shipped_level()
    {
        var props = PropComponents();
        Assert.Contains(nameof(LevelEndActions), props);
        Assert.Contains(nameof(TouchDown), props);

        var root = new SceneLibrary().ContentRoot;
        var used = new HashSet<string>(StringComparer.Ordinal);
        var prefabs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(scene));
            CollectTypes(root, doc.RootElement, used, prefabs);
        }
        var missing = props.Where(p => !used.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "level props in no shipped level: " + string.Join(", ", missing));
    }
}
