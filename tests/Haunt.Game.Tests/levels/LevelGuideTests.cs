/*
 * Reads the level-making guide as text and compares it with the component types, the scene schema
 * and the prop prefab files. Regular expressions pull out headings, field lines, member references
 * and JSON examples, and ComponentTypes.Find and SceneSchema say whether the names exist. The
 * static members load the guide and register the game's types once, before a test runs. Most tests
 * gather their complaints in a list and assert at the end, so one run reports them together.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// docs/making-a-level.md against the code and the content, so the guide cannot drift: every prop prefab has an
/// entry, every field of the components an entry covers is named in it, every object key is in the field list,
/// and every <c>Type.member</c> the guide names exists.
/// </summary>
public partial class LevelGuideTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay above Guide and
    /// PropsFolder, which build their paths from it.
    /// </summary>
    private static readonly string Checkout = Path.GetDirectoryName(ContentPaths.CheckoutRoot()
        ?? throw new InvalidOperationException("the tests run from a build inside the checkout"))!;
    private static readonly string Guide = File.ReadAllText(Path.Combine(Checkout, "docs", "making-a-level.md"));
    private static readonly string PropsFolder = Path.Combine(Checkout, "content", "prefabs", "props");

    /// <summary>
    /// ComponentTypes.Find is asked for game types throughout, so they are registered here, ahead
    /// of the first test; the body runs after the static field initialisers.
    /// </summary>
    static LevelGuideTests() => ComponentTypes.Register(typeof(GameAssembly).Assembly);

    private static readonly Assembly GameTypes = typeof(GameAssembly).Assembly;

    /// <summary>The guide's entry for each prop prefab: from its "### props/Name" heading to the next heading.</summary>
    private static Dictionary<string, string> Entries()
    {
        var entries = new Dictionary<string, string>();
        foreach (Match m in EntryHeading().Matches(Guide))
        {
            // The search starts behind the heading so that it does not find the heading itself. A
            // heading of any depth ends the entry, and the last entry runs to the end of the
            // guide.
            int end = Guide.IndexOf("\n#", m.Index + m.Length, StringComparison.Ordinal);
            entries[m.Groups[1].Value] = Guide[m.Index..(end < 0 ? Guide.Length : end)];
        }
        return entries;
    }

    [GeneratedRegex(@"^### props/(\w+)", RegexOptions.Multiline)]
    private static partial Regex EntryHeading();

    [GeneratedRegex(@"Fields of `(\w+)`")]
    private static partial Regex FieldsOf();

    /// <summary>
    /// Takes only a whole code span with exactly one dot: `Door.open` matches, `a.b.c` does not.
    /// </summary>
    [GeneratedRegex(@"`(\w+)\.(\w+)`")]
    private static partial Regex MemberReference();

    private static IEnumerable<string> PropPrefabs() =>
        Directory.GetFiles(PropsFolder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    [Fact]
    public void Every_prop_prefab_has_one_entry_and_every_entry_a_prefab()
    {
        var entries = Entries().Keys.ToHashSet();
        // Both directions are checked as lists of messages that must be empty, so a failure shows
        // the offending names.
        Assert.Empty(PropPrefabs().Where(p => !entries.Contains(p)).Select(p => $"props/{p} has no entry in the guide"));
        Assert.Empty(entries.Where(e => !File.Exists(Path.Combine(PropsFolder, e + ".json"))).Select(e => $"the guide describes props/{e}, which is gone"));
    }

    /// <summary>The game's component types a prefab file places itself (its own objects, children and overrides).</summary>
    private static IEnumerable<Type> GameComponentsIn(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                // Looks at "type" at any depth and keeps only types of the game's own assembly;
                // engine components need no entry. Prefabs that the file merely refers to are not
                // opened.
                if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String && ComponentTypes.Find(p.Value.GetString()!) is { } t && t.Assembly == GameTypes)
                    yield return t;
                foreach (var inner in GameComponentsIn(p.Value)) yield return inner;
            }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var inner in GameComponentsIn(item)) yield return inner;
    }

    /// <summary>The fields a game component adds to what every behaviour has.</summary>
    private static IEnumerable<string> OwnFields(Type type) =>
        SceneSchema.FieldsOf(type).Except(SceneSchema.FieldsOf(typeof(Behaviour)));

    [Fact]
    public void Each_entry_names_every_field_of_the_components_it_covers()
    {
        var missing = new List<string>();
        foreach (var (prop, entry) in Entries())
        {
            var file = Path.Combine(PropsFolder, prop + ".json");
            // An entry without a prefab file is reported by the test above, so it is passed over
            // here.
            if (!File.Exists(file)) continue;
            // The parser throws on comments by default, and skipping them lets prefab files carry
            // some.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // Starts with the types the prefab places and grows by those the entry claims in a
            // "Fields of" line. Such a claim binds the entry to name all of that type's own
            // fields, even if the prefab does not place the type itself.
            var covered = GameComponentsIn(doc.RootElement).ToHashSet();
            foreach (Match m in FieldsOf().Matches(entry))
            {
                var type = ComponentTypes.Find(m.Groups[1].Value);
                if (type == null) missing.Add($"props/{prop}: 'Fields of `{m.Groups[1].Value}`' names no component type");
                else covered.Add(type);
            }
            foreach (var type in covered)
            {
                if (!entry.Contains($"Fields of `{type.Name}`", StringComparison.Ordinal))
                    missing.Add($"props/{prop}: the prefab carries {type.Name}; its entry needs a 'Fields of `{type.Name}`' line");
                // The field must stand alone in backticks somewhere in the entry; the same word in
                // plain prose does not count.
                foreach (var field in OwnFields(type))
                    if (!entry.Contains($"`{field}`", StringComparison.Ordinal)) missing.Add($"props/{prop}: {type.Name}.{field} is not described");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_member_the_guide_names_exists()
    {
        var wrong = new List<string>();
        foreach (Match m in MemberReference().Matches(Guide))
        {
            var type = ComponentTypes.Find(m.Groups[1].Value);
            if (type == null) continue; // not a component (a file name, a folder)
            var name = m.Groups[2].Value;
            // Either source will do: the schema covers what a scene file can set, and reflection
            // adds public methods, properties and static members.
            bool exists = SceneSchema.FieldsOf(type).Contains(name)
                          || type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length > 0;
            if (!exists) wrong.Add($"{m.Value}: {type.Name} has no member '{name}'");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [GeneratedRegex(@"""type"":\s*""(\w+)""")]
    private static partial Regex TypeInExample();

    [GeneratedRegex(@"""target"":\s*""@[\w/]+:(\w+)"",\s*""method"":\s*""(\w+)""")]
    private static partial Regex CallInExample();

    [Fact]
    public void The_types_and_calls_of_the_guides_examples_exist()
    {
        var wrong = new List<string>();
        // "Name" and "Type" stand for any in the guide's description of the format.
        bool Placeholder(string name) => name is "Name" or "Type";
        foreach (Match m in TypeInExample().Matches(Guide))
            if (!Placeholder(m.Groups[1].Value) && ComponentTypes.Find(m.Groups[1].Value) == null) wrong.Add($"{m.Value}: no such component type");
        foreach (Match m in CallInExample().Matches(Guide))
        {
            // A placeholder type skips the whole call, its method included. For real types the
            // lookup below takes public instance methods, inherited ones too, and turns down a
            // property or field of that name.
            if (Placeholder(m.Groups[1].Value)) continue;
            var type = ComponentTypes.Find(m.Groups[1].Value);
            if (type == null) wrong.Add($"{m.Value}: no such component type");
            else if (!type.GetMember(m.Groups[2].Value, BindingFlags.Public | BindingFlags.Instance).Any(x => x is MethodInfo)) wrong.Add($"{m.Value}: {type.Name} has no method '{m.Groups[2].Value}'");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_field_list_names_every_key_an_object_may_have()
    {
        int start = Guide.IndexOf("## The parts of a level file", StringComparison.Ordinal);
        Assert.True(start >= 0, "the guide lost its section on the parts of a level file");
        // Searching from start + 1 skips this section's own heading, and the space after ## keeps
        // ### subsections inside. Another ## heading must follow the section, or the range has no
        // valid end.
        var section = Guide[start..Guide.IndexOf("\n## ", start + 1, StringComparison.Ordinal)];
        Assert.Empty(SceneSchema.ObjectKeys.Where(k => !section.Contains($"`{k}`", StringComparison.Ordinal)).Select(k => $"`{k}` is not in the field list"));
    }
}
