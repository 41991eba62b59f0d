using System.Text.Json;
using Haunt.Engine.Scenes;

namespace Haunt.Game.Tests.Levels;

/// <summary>Each level of the build is a layout of its own, not another level in a new skin.</summary>
public class LevelLayoutTests
{
    /// <summary>Where a scene file stands its people (the person prefabs it places), to a tenth of a unit.</summary>
    private static HashSet<(double x, double z)> PeopleSpots(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var spots = new HashSet<(double, double)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("prefab", out var prefab) || !prefab.GetString()!.StartsWith("people/", StringComparison.Ordinal)) continue;
            if (!o.TryGetProperty("position", out var p)) continue;
            spots.Add((Math.Round(p[0].GetDouble(), 1), Math.Round(p[2].GetDouble(), 1)));
        }
        return spots;
    }

    [Fact]
    public void No_two_levels_stand_three_people_on_the_same_spots()
    {
        var library = new SceneLibrary();
        var levels = library.BuildNames.Where(n => n is not ("Main" or "Chest")).ToList();
        var spots = levels.ToDictionary(n => n, n => PeopleSpots(Path.Combine(library.ContentRoot, "scenes", n + ".json")));
        Assert.All(levels, n => Assert.True(spots[n].Count >= 3, $"{n} stands only {spots[n].Count} people"));
        var clashes = new List<string>();
        for (int i = 0; i < levels.Count; i++)
            for (int j = i + 1; j < levels.Count; j++)
            {
                var shared = spots[levels[i]].Intersect(spots[levels[j]]).ToList();
                if (shared.Count >= 3) clashes.Add($"{levels[i]} and {levels[j]} stand people on {string.Join(", ", shared)}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
