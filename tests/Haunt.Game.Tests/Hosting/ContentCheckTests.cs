/*
 * Runs the content check on the shipped content, then on copies that each carry one deliberate
 * mistake. For each row of Breaks, the theory copies the content to a temporary folder, lets Break
 * damage the copy, runs Check on it and looks for the expected line. The breakage name is the only
 * tie between a row and its case in Break, so both must be changed together. The shipped folder is
 * only read, which lets the tests share it.
 */
using System.Text.Json.Nodes;
using Haunt.Desktop.Hosting;

namespace Haunt.Game.Tests.Hosting;

/// <summary>
/// <c>--check</c> on the shipped content and on copies broken one way each: every problem is one line that
/// names the file, the object and the field.
/// </summary>
public class ContentCheckTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Runs the check in process and returns its exit code with the lines it printed. Empty lines
    /// are removed, so the last entry is the summary.
    /// </summary>
    private static (int exit, string[] lines) Check(string contentRoot)
    {
        var output = new StringWriter();
        int exit = ContentCheckRun.Run(Options.Parse(["--check", "--content", contentRoot]), output);
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        var (exit, lines) = Check(Shipped);
        // The printed lines are the failure message, so a failing run shows the problems
        // themselves.
        Assert.True(exit == 0, string.Join("\n", lines));
        Assert.Matches(@"^check: \d+ files read, 0 problems$", lines[^1]);
    }

    // what to break, the line the check must print (its start)
    public static TheoryData<string, string> Breaks => new()
    {
        { "vip not in build", "content/scenes/Main.json: mainController: MainController.vipLevels[0].scene: 'NoSuchVip' is not in the build list" },
        { "no solution", "content/build.json: Level03: solution: the level has no solution script" },
        { "empty prop reference", "content/scenes/test/check-prop.json: car: CarCrash.crashPoint: is not set" },
        { "missing method", "content/scenes/test/check-method.json: button: Button.onClick[0].method:" },
        { "duplicate id", "content/scenes/test/check-ids.json: twin: id: two objects share this id" },
        { "patrol without route", "content/scenes/test/check-route.json: walker: NPCSystem.wayPointsParent: a patrolling person has no route" },
        { "broken solution", "content/solutions/Level01.json: -: -: script" },
        { "unknown component", "content/prefabs/dressing/Bench.json: " },
        { "damaged font", "content/fonts/DejaVuSans-Bold.ttf: -: -: the font cannot be used: its 'GPOS' table lies past the end of the file" },
        { "scene outside content", "content/build.json: ../Level01: scenes: '../Level01' is not a scene name inside content/scenes" },
        { "build scene missing", "content/build.json: Level99: scenes: there is no scene file scenes/Level99.json" },
        { "build scene a folder", "content/build.json: Level98: scenes: scenes/Level98.json is a folder" },
        { "level listed twice", "content/build.json: Level02: scenes: 'Level02' is listed more than once" },
        { "island scaled to 0", "content/scenes/Level01.json: island: scale: [0, 1, 23] leaves it without size" },
        { "level without its Level", "content/scenes/Level03.json: -: Level: a level scene needs an object with a Level component" },
        { "negative price", "content/shop/skins.json: skins[1]: -: 'price' is -5" },
        { "endless note", "content/audio/sounds.json: charge: -: 'length' is 1E+09" },
        { "negative note", "content/audio/sounds.json: charge: -: 'length' is -1" },
        { "key given twice", "content/scenes/Level02.json: -: -: not valid JSON" },
        { "end zone off the island", "content/scenes/test/check-reach.json: zone: position: the end actor 'boxer' cannot walk to this end zone" },
        { "end zone walled in", "content/scenes/test/check-reach.json: zone: position: the end actor 'boxer' cannot walk to this end zone" },
        { "waypoint in a fountain", "content/scenes/Level19.json: gardenerRoute_1: position: a waypoint of 'gardener' lies inside 'fountain/basin'" },
        { "watcher in a house", "content/scenes/Level03.json: cafeGuard: position: a watcher is placed inside 'cafe/body'" },
    };

    /// <summary>
    /// Damages a fresh copy, then expects exit code 2, the problem line and a summary that counts
    /// at least one problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_problem_names_file_object_and_field(string breakage, string expected)
    {
        // The copy sits in a folder named content inside a uniquely named one. The finally deletes
        // the outer folder, so both go.
        var root = Path.Combine(Path.GetTempPath(), "haunt-tests", "check-" + Guid.NewGuid().ToString("N"), "content");
        Copy(Shipped, root);
        try
        {
            Break(root, breakage);
            var (exit, lines) = Check(root);
            Assert.Equal(2, exit);
            // Only the start is compared, so a row can leave out the rest of the message. Other
            // problems may be listed beside it, since one mistake can have several effects.
            Assert.Contains(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
            // The count must begin with 1 to 9, which rules out "0 problems". Singular forms and a
            // closing remark in brackets are accepted.
            Assert.Matches(@"^check: \d+ files? read, [1-9]\d* problems?( \(.*\))?$", lines[^1]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    /// <summary>
    /// Applies one named mistake to the copy under root. A name without a case changes nothing, and
    /// the theory then fails because the check finds clean content and does not exit with 2.
    /// </summary>
    private static void Break(string root, string breakage)
    {
        // Path of a scene in scenes/test. The cases that write there leave build.json alone, so
        // the check must find these scenes without the build list.
        string Scene(string name) => Path.Combine(root, "scenes", "test", name + ".json");
        // Replaces the first occurrence of a text in one file of the copy.
        void Edit(string file, string from, string to)
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            // Stops here if the shipped content no longer holds the text; otherwise the edit would
            // do nothing and the failure would point at the check.
            Assert.Contains(from, text);
            // A Regex is used for its count of 1, since string.Replace would change every
            // occurrence. The search text is escaped, so its brackets and dots are literal, but a
            // $ in the new text would be read as a substitution.
            File.WriteAllText(path, new System.Text.RegularExpressions.Regex(System.Text.RegularExpressions.Regex.Escape(from)).Replace(text, to, 1));
        }
        switch (breakage)
        {
            case "damaged font":
                {
                    var font = Path.Combine(root, "fonts", "DejaVuSans-Bold.ttf");
                    // Keeps the first 4096 bytes. The table list at the front survives, while
                    // tables it places further on now lie past the end of the file.
                    File.WriteAllBytes(font, File.ReadAllBytes(font)[..4096]);
                    break;
                }
            case "scene outside content": Edit("build.json", "\"Level01\"", "\"../Level01\""); break;
            // Level01 stays and Level99 is added after it, a name with no scene file.
            case "build scene missing": Edit("build.json", "\"Level01\"", "\"Level01\", \"Level99\""); break;
            case "build scene a folder":
                // The path exists but is a folder, which must be reported differently from a
                // missing file.
                Directory.CreateDirectory(Path.Combine(root, "scenes", "Level98.json"));
                Edit("build.json", "\"Level01\"", "\"Level01\", \"Level98\"");
                break;
            // Level02 is already in the list, so adding it once more makes the duplicate.
            case "level listed twice": Edit("build.json", "\"Level01\"", "\"Level01\", \"Level02\""); break;
            case "island scaled to 0": Edit("scenes/Level01.json", "\"scale\": [11, 1, 23]", "\"scale\": [0, 1, 23]"); break;
            case "level without its Level":
                {
                    var file = Path.Combine(root, "scenes", "Level03.json");
                    var level = JsonNode.Parse(File.ReadAllText(file))!;
                    // ToList takes a copy of the components first, because removing from the array
                    // while walking it would throw. Objects without a components array are passed
                    // over.
                    foreach (var o in level["objects"]!.AsArray())
                        if (o!["components"] is JsonArray components)
                            foreach (var c in components.ToList()) if ((string)c!["type"] == "Level") components.Remove(c);
                    File.WriteAllText(file, level.ToJsonString());
                    break;
                }
            // Moves the waypoint 2.2 units along x, from -1.2 to -3.4, into the basin.
            case "waypoint in a fountain": Edit("scenes/Level19.json", "[-1.2, 0, 8.0]", "[-3.4, 0, 8.0]"); break;
            // Moves the watcher 1.25 units along z, from 9.35 to 10.6, into the cafe's body.
            case "watcher in a house": Edit("scenes/Level03.json", "[-3.4, 0, 9.35]", "[-3.4, 0, 10.6]"); break;
            case "negative price": Edit("shop/skins.json", "\"price\": 500", "\"price\": -5"); break;
            // The expected line shows the number as 1E+09, since the check prints the parsed value
            // and not the text of the file.
            case "endless note": Edit("audio/sounds.json", "\"length\": 0.8", "\"length\": 1e9"); break;
            case "negative note": Edit("audio/sounds.json", "\"length\": 0.8", "\"length\": -1"); break;
            // The first brace opens the whole scene, so an empty "objects" is put in front of the
            // scene's own and the key appears twice.
            case "key given twice": Edit("scenes/Level02.json", "{", "{ \"objects\": [], "); break;
            case "vip not in build":
                {
                    var file = Path.Combine(root, "scenes", "Main.json");
                    var main = JsonNode.Parse(File.ReadAllText(file))!;
                    // Relies on vipLevels being in the first component of mainController and
                    // having at least one entry.
                    foreach (var o in main["objects"]!.AsArray())
                        if ((string)o!["id"] == "mainController") o["components"]![0]!["vipLevels"]![0]!["scene"] = "NoSuchVip";
                    File.WriteAllText(file, main.ToJsonString());
                    break;
                }
            // build.json still lists Level03, so the problem is reported there and not under the
            // deleted file.
            case "no solution": File.Delete(Path.Combine(root, "solutions", "Level03.json")); break;
            case "empty prop reference":
                File.WriteAllText(Scene("check-prop"), """{ "objects": [ { "id": "car", "components": [ { "type": "CarCrash" } ] } ] }""");
                break;
            case "missing method":
                // The target is the button's own RectTransform, which exists, so the method name
                // is the only part that cannot be found.
                File.WriteAllText(Scene("check-method"), """{ "objects": [ { "id": "button", "components": [ { "type": "RectTransform" }, { "type": "Button", "onClick": [ { "target": "@button:RectTransform", "method": "Nope" } ] } ] } ] }""");
                break;
            case "duplicate id":
                File.WriteAllText(Scene("check-ids"), """{ "objects": [ { "id": "twin" }, { "id": "twin" } ] }""");
                break;
            case "patrol without route":
                // Patrolling is switched on while wayPointsParent is left out.
                File.WriteAllText(Scene("check-route"), """{ "objects": [ { "id": "walker", "components": [ { "type": "NPCSystem", "behaviorStyles": { "_patrol": true } } ] } ] }""");
                break;
            case "broken solution":
                // This is well-formed JSON, so the problem has to come from reading the step: a
                // wait given as a word.
                File.WriteAllText(Path.Combine(root, "solutions", "Level01.json"), """[ { "wait": "soon" } ]""");
                break;
            case "end zone off the island":
                {
                    // The example level with its end zone moved out past the island's edge.
                    var example = JsonNode.Parse(File.ReadAllText(Scene("Example")))!;
                    foreach (var o in example["objects"]!.AsArray())
                        if ((string)o!["id"] == "zone") o["position"] = new JsonArray(0, 0, 14);
                    // Saved under a new name, so Example.json stays whole and the expected line
                    // names check-reach.json.
                    File.WriteAllText(Scene("check-reach"), example.ToJsonString());
                    break;
                }
            case "end zone walled in":
                {
                    // The example level with a pen of four walls round its end zone (at z = 4.2).
                    var example = JsonNode.Parse(File.ReadAllText(Scene("Example")))!;
                    var objects = example["objects"]!.AsArray();
                    // Each tuple is centre x, centre z, width and depth. The side walls cover z
                    // from 2.75 to 5.65 (4.2 plus and minus 1.45), exactly the outer faces of the
                    // other two, and those reach x = 1.7 on both sides, past the side walls' inner
                    // faces at 1.45. The corners are therefore closed. The numbers are strings, so
                    // the decimal point does not depend on the machine's culture.
                    foreach (var (x, z, w, d) in new[] { ("0", "2.9", "3.4", "0.3"), ("0", "5.5", "3.4", "0.3"), ("-1.6", "4.2", "0.3", "2.9"), ("1.6", "4.2", "0.3", "2.9") })
                        objects.Add(JsonNode.Parse($$"""{ "position": [{{x}}, 1, {{z}}], "components": [ { "type": "BoxCollider", "size": [{{w}}, 2, {{d}}] } ] }"""));
                    File.WriteAllText(Scene("check-reach"), example.ToJsonString());
                    break;
                }
            case "unknown component":
                {
                    var file = Path.Combine(root, "prefabs", "dressing", "Bench.json");
                    // Puts NoSuch in front of every type name in the prefab; the JSON stays valid,
                    // so only the names are wrong.
                    File.WriteAllText(file, File.ReadAllText(file).Replace("\"type\": \"", "\"type\": \"NoSuch", StringComparison.Ordinal));
                    break;
                }
        }
    }

    /// <summary>
    /// Copies a folder tree. The target must be new, because File.Copy throws when a file is
    /// already there.
    /// </summary>
    private static void Copy(string from, string to)
    {
        // The subfolders come first, since File.Copy does not create missing ones.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders; otherwise the loop above has already created
        // it.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
