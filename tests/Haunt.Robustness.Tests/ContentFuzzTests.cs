/*
 * Feeds the scene reader damaged variants of the scenes, working in a temporary copy of the
 * content folder. Each scene file is parsed once; for each seed the tree is cloned, Mutate changes
 * one place in it, and the result overwrites a single target file that is then read. Mutate picks
 * its place from the list Collect builds and, for a reference swap, may ask RandomId for an id
 * from the same tree. Outcomes are gathered and judged only after the last read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Robustness.Tests;

/// <summary>
/// Seeded mutations of every shipped scene file (drop, retype, duplicate, nest, swap references, huge
/// and non-finite numbers) are read by the scene reader: each either reads or fails with a clean error
/// naming its file; none escapes as another exception.
/// </summary>
public class ContentFuzzTests
{
    private const int MutationsPerFile = 120;
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void Thousands_of_mutated_scene_files_read_without_an_unhandled_exception()
    {
        Log.EchoToConsole = false;
        var root = GameProcess.NewFolder("fuzz");
        try
        {
            GameProcess.CopyTree(GameProcess.ContentRoot, root);
            ComponentTypes.Register(typeof(Haunt.Game.GameAssembly).Assembly);
            var library = new SceneLibrary(root);
            _ = new World(library);
            var failures = new List<string>();
            int reads = 0, clean = 0;
            // ToArray fixes the list before the loop writes fuzz-target.json into the same folder,
            // so the target is not itself picked up as a scene to mutate.
            var sceneFiles = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json", SearchOption.AllDirectories).Order().ToArray();
            Assert.NotEmpty(sceneFiles);
            foreach (var file in sceneFiles)
            {
                var original = JsonNode.Parse(File.ReadAllText(file), documentOptions: Lenient)!;
                var target = Path.Combine(root, "scenes", "fuzz-target.json");
                for (int seed = 0; seed < MutationsPerFile; seed++)
                {
                    var random = new Random(HashCode.Combine(Path.GetFileName(file).GetHashCode(StringComparison.Ordinal), seed));
                    // Mutate edits the tree in place, so each seed needs its own clone; otherwise
                    // damage would pile up from one seed to the next.
                    var mutated = original.DeepClone();
                    var what = Mutate(ref mutated, random);
                    File.WriteAllText(target, mutated?.ToJsonString() ?? "null");
                    reads++;
                    try { library.ReadSceneFile(target); }
                    catch (SceneFileException e)
                    {
                        clean++;
                        // The target has the same name for every scene, so the source file, seed
                        // and mutation are recorded here to tell failures apart.
                        if (!e.Message.Contains(".json")) failures.Add($"{Path.GetFileName(file)} seed {seed} ({what}): error names no file: {e.Message}");
                    }
                    catch (Exception e)
                    {
                        failures.Add($"{Path.GetFileName(file)} seed {seed} ({what}): {e.GetType().Name}: {e.Message}");
                    }
                }
            }
            Assert.True(failures.Count == 0, $"{failures.Count} of {reads} mutations escaped the reader:\n" + string.Join("\n", failures.Take(20)));
            // Guards against passing on too little content: at 120 mutations a file, 8 files give
            // 960 reads and fail, 9 give 1080 and pass.
            Assert.True(reads >= 1000, $"only {reads} mutations were read");
            Assert.True(clean > reads / 4, $"only {clean} of {reads} mutations were errors: the mutations do too little");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>Applies one random mutation somewhere in the tree; returns what it did.</summary>
    private static string Mutate(ref JsonNode root, Random random)
    {
        // Each entry is a slot in a parent, not a node, so a slot holding null can be mutated too.
        // The root has no parent and is never replaced; an empty root leaves nothing to pick.
        var nodes = new List<(JsonNode parent, string key, int index)>();
        Collect(root, nodes);
        if (nodes.Count == 0) return "nothing to mutate";
        var (parent, key, index) = nodes[random.Next(nodes.Count)];
        JsonNode current = key != null ? parent[key] : parent[index];
        int kind = random.Next(9);
        JsonNode replacement;
        string what;
        switch (kind)
        {
            case 0:
                if (parent is JsonObject po) po.Remove(key!); else ((JsonArray)parent).RemoveAt(index);
                return $"dropped {key ?? index.ToString()}";
            case 1: replacement = JsonValue.Create("text"); what = "retyped to a string"; break;
            case 2: replacement = JsonValue.Create(random.Next(3) switch { 0 => 1e39, 1 => -1e300, _ => 1e12 }); what = "a huge number"; break;
            // 1e39 and -1e300 are finite doubles beyond the range of a float; 1e12 fits a float
            // but overflows a 32-bit integer.
            case 3: replacement = null; what = "null"; break;
            case 4: replacement = new JsonArray(current?.DeepClone()); what = "nested in an array"; break;
            // The clone is needed because a JsonNode can have only one parent, and current still
            // hangs in the tree.
            case 5: replacement = new JsonObject { ["x"] = current?.DeepClone() }; what = "nested in an object"; break;
            case 6: replacement = JsonValue.Create(random.Next(2) == 0 ? "@" + RandomId(root, random) : "@no-such-id"); what = "a swapped reference"; break;
            case 7: replacement = JsonValue.Create(random.Next(2) == 0); what = "a boolean"; break;
            default:
                // Only array elements are duplicated, with the copy appended at the end; an object
                // member gets the text "NaN" instead, since JSON has no such number.
                if (parent is JsonArray pa) { pa.Add(current?.DeepClone()); return $"duplicated [{index}]"; }
                replacement = JsonValue.Create("NaN"); what = "NaN as text"; break;
        }
        if (parent is JsonObject o) o[key!] = replacement; else ((JsonArray)parent)[index] = replacement;
        return $"{key ?? index.ToString()}: {what}";
    }

    private static void Collect(JsonNode node, List<(JsonNode, string, int)> into)
    {
        // Object members carry their key and index -1, array elements a null key and their index;
        // Mutate relies on this to tell them apart. For example, {"a":[1,null]} yields three
        // slots: a, [0] and [1].
        if (node is JsonObject o)
            foreach (var (k, v) in o) { into.Add((o, k, -1)); if (v != null) Collect(v, into); }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) { into.Add((a, null, i)); if (a[i] != null) Collect(a[i]!, into); }
    }

    private static string RandomId(JsonNode root, Random random)
    {
        var ids = new List<string>();
        void Walk(JsonNode n)
        {
            // An "id" that is missing or not a string is passed over, but the walk still goes on
            // into the object's children.
            if (n is JsonObject o) { if (o["id"] is JsonValue v && v.TryGetValue<string>(out var s)) ids.Add(s); foreach (var (_, c) in o) if (c != null) Walk(c); }
            else if (n is JsonArray a) foreach (var c in a) if (c != null) Walk(c);
        }
        Walk(root);
        return ids.Count > 0 ? ids[random.Next(ids.Count)] : "none";
    }
}
