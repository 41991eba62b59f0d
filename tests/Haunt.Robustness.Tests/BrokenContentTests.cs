/*
 * Runs the real game as a separate process against a damaged copy of its content and checks how it
 * fails. For each named breakage the test copies the content tree, lets Break() damage
 * Level01.json in the copy, starts the game with a time limit, and then inspects its exit code and
 * output. Break() edits the parsed JSON, except for truncation, which cuts the raw text.
 */
using System.Text.Json.Nodes;

namespace Haunt.Robustness.Tests;

/// <summary>
/// Broken content on the path a player takes: the hub loads level 1 from a content folder where
/// Level01.json is damaged. Every case ends with one clean line naming the file and exit code 2,
/// never a stack trace and never a loading bar stuck for ever.
/// </summary>
public class BrokenContentTests
{
    /// <summary>
    /// Each name needs a matching branch in Break(). A name without one would leave the level's
    /// data undamaged, and the test would then fail on the exit code.
    /// </summary>
    public static TheoryData<string> Breaks => new()
    {
        "unknown component", "dangling reference", "wrong type", "missing prefab", "duplicate id",
        "not an object", "truncated", "self-containing prefab", "huge number",
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void The_hub_reports_a_broken_level_in_one_line_and_exits_with_code_2(string breakage)
    {
        var content = GameProcess.NewFolder("content");
        var data = GameProcess.NewFolder("data");
        try
        {
            // Only the copy is damaged, so the other cases and tests keep the intact content.
            GameProcess.CopyTree(GameProcess.ContentRoot, content);
            Break(Path.Combine(content, "scenes", "Level01.json"), breakage, content);
            // The 60-second limit is well above the 15 seconds passed to the game, so reaching it
            // means that the game did not end by itself.
            var run = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--content", content, "--data-dir", data, "--seconds", "15");
            Assert.False(run.TimedOut, "the game hung");
            Assert.Equal(2, run.ExitCode);
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Empty entries were dropped in the split, so a final line break does not count as a
            // second line.
            Assert.Single(lines);
            Assert.Contains(".json", lines[0]);
            // .NET stack frames begin with this text; both streams are searched, since a trace
            // could appear in either.
            Assert.DoesNotContain("   at ", run.Errors + run.Output);
            Assert.DoesNotContain("Unhandled", run.Errors + run.Output);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    private static void Break(string file, string breakage, string contentRoot)
    {
        // Handled before parsing and with its own return, because half a file is no longer JSON
        // and could not be written back through the node tree.
        if (breakage == "truncated")
        {
            var text = File.ReadAllText(file);
            File.WriteAllText(file, text[..(text.Length / 2)]);
            return;
        }
        // Content files may hold comments and trailing commas, which the default parser rejects.
        var scene = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var objects = scene["objects"]!.AsArray();
        switch (breakage)
        {
            case "unknown component":
                objects.Add(JsonNode.Parse("""{ "id": "broken", "components": [ { "type": "NoSuchComponent" } ] }"""));
                break;
            case "dangling reference":
                // Prefers to spoil a reference that the level already uses; only a level without
                // any "@" string gets an extra object with a bad target.
                if (!ReplaceFirst(scene, v => v.StartsWith('@'), "@no-such-object"))
                    objects.Add(JsonNode.Parse("""{ "id": "broken", "components": [ { "type": "LookAt", "target": "@no-such-object" } ] }"""));
                break;
            case "wrong type":
                objects.Add(JsonNode.Parse("""{ "id": "broken", "layer": "high" }"""));
                break;
            case "missing prefab":
                objects.Add(JsonNode.Parse("""{ "id": "broken", "prefab": "no/such/prefab" }"""));
                break;
            case "duplicate id":
                // A JsonNode can have only one parent, so the first object is copied through its
                // text instead of being added twice.
                objects.Add(JsonNode.Parse(objects[0]!.ToJsonString()));
                break;
            case "not an object":
                objects.Add(7);
                break;
            case "self-containing prefab":
                Directory.CreateDirectory(Path.Combine(contentRoot, "prefabs", "broken"));
                // The prefab's child names the same prefab again, so expanding it would never end
                // unless the loader notices the loop.
                File.WriteAllText(Path.Combine(contentRoot, "prefabs", "broken", "Loop.json"), """{ "root": { "id": "r", "children": [ { "id": "again", "prefab": "broken/Loop" } ] } }""");
                objects.Add(JsonNode.Parse("""{ "id": "broken", "prefab": "broken/Loop" }"""));
                break;
            case "huge number":
                // 1e39 is valid JSON and fits a double, but is above the largest float, about
                // 3.4e38.
                objects.Add(JsonNode.Parse("""{ "id": "broken", "scale": 1e39 }"""));
                break;
        }
        File.WriteAllText(file, scene.ToJsonString());
    }

    /// <summary>
    /// Searches depth first, changes only the first string that matches and returns true as soon as
    /// it has; false means that nothing was changed.
    /// </summary>
    private static bool ReplaceFirst(JsonNode node, Func<string, bool> match, string replacement)
    {
        switch (node)
        {
            case JsonObject o:
                // Loops over a snapshot, because assigning to o[key] changes the object being
                // walked.
                foreach (var (key, value) in o.ToList())
                {
                    if (value is JsonValue v && v.TryGetValue<string>(out var s) && match(s)) { o[key] = replacement; return true; }
                    if (value != null && ReplaceFirst(value, match, replacement)) return true;
                }
                return false;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue<string>(out var s) && match(s)) { a[i] = replacement; return true; }
                    // A JSON null appears as a C# null in the array, so it is skipped before going
                    // deeper.
                    if (a[i] != null && ReplaceFirst(a[i]!, match, replacement)) return true;
                }
                return false;
            default:
                return false;
        }
    }
}
