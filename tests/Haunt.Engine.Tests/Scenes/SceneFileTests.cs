/*
 * Tests how JSON scene and prefab files become live objects: fields bound by name, prefabs with
 * overrides, references, event calls, and the errors for bad files. The constructor writes a
 * content root of small prefabs and opens a TestWorld on it; tests then pass object JSON to Load,
 * which writes it as scene S and loads it at once. Good files are judged by the objects they make,
 * bad ones by the file, object id, field and message of the SceneFileException. xUnit builds the
 * class anew for each case, so every case starts with fresh files.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Scenes;

[Collection(AllocationCollection.Name)]
public class SceneFileTests : IDisposable
{
    public enum Mood { Calm, Alert }

    /// <summary>
    /// A plain class rather than a component: the loader fills it from a JSON object nested inside
    /// steps or stepList.
    /// </summary>
    public sealed class Step
    {
        public Mood type;
        public float delay;
        /// <summary>
        /// Filled from a JSON array of calls, each with a target, a method and, where the method
        /// needs one, an arg.
        /// </summary>
        public GameEvent _event;
    }

    /// <summary>
    /// Files name this type by its bare class name although it is nested here, and its field names
    /// are the JSON keys. Renaming a member therefore breaks the JSON texts and the expected field
    /// paths and hints below.
    /// </summary>
    public sealed class Sample : Behaviour
    {
        public int count;
        public float speed;
        public string label;
        public bool flag;
        public Mood mood;
        public Vector3 offset;
        /// <summary>
        /// Nullable, so the malformed cases can check that {} is refused for a wrapped vector too.
        /// </summary>
        public Vector3? maybeOffset;
        public Color tint;
        public GameObject other;
        public Sample peer;
        public Transform point;
        public List<int> numbers;
        public Step[] steps;
        public List<Step> stepList;
        /// <summary>
        /// Private but marked [Serialized], so a file can set it under its own name; Hidden lets
        /// the test read it back.
        /// </summary>
        [Serialized] private int hidden;
        public int Hidden => hidden;
        public GameObject template;
        public int hits;
        public void Hit() => hits++;
        public void Add(int n) => count += n;
        /// <summary>
        /// Returns a value, unlike Hit and Add, to show that an event can call such a method and
        /// drop the result.
        /// </summary>
        public int Bump() => hits += 10;
        /// <summary>
        /// The event test sets this with the method name speed and the arg 2.5, then reads the
        /// result from the field.
        /// </summary>
        public float Speed { get => speed; set => speed = value; }
        public void Fail(string why) => throw new InvalidOperationException(why);
    }

    private readonly string _root;
    private readonly TestWorld _t;

    public SceneFileTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "haunt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        // Lists S only, the one scene name that Load writes; prefabs are not listed here and are
        // named by their file.
        File.WriteAllText(Path.Combine(_root, "build.json"), "{ \"scenes\": [\"S\"] }");
        File.WriteAllText(Path.Combine(_root, "prefabs", "Thing.json"), """
            { "root": { "id": "root", "components": [ { "type": "Sample", "count": 1, "peer": "@root:Sample", "other": "@eye" } ],
              "children": [ { "id": "eye", "position": [0, 1, 0] } ] } }
            """);
        // The root of Holder is itself a placed Thing, so the eye lies two ids deep: with Holder
        // placed as held, its path is held/hand/eye.
        File.WriteAllText(Path.Combine(_root, "prefabs", "Holder.json"), """{ "root": { "id": "hand", "prefab": "Thing" } }""");
        // Thing stands here twice, so the bare id eye is ambiguous in a Pair, while left/eye and
        // right/eye are not.
        File.WriteAllText(Path.Combine(_root, "prefabs", "Pair.json"), """{ "root": { "id": "r", "children": [ { "id": "left", "prefab": "Thing" }, { "id": "right", "prefab": "Thing" } ] } }""");
        // Loop contains itself, and Ping and Pong below contain each other; placing one must end
        // in an error instead of endless recursion.
        File.WriteAllText(Path.Combine(_root, "prefabs", "Loop.json"), """{ "root": { "id": "r", "children": [ { "id": "again", "prefab": "Loop" } ] } }""");
        File.WriteAllText(Path.Combine(_root, "prefabs", "Ping.json"), """{ "root": { "id": "r", "children": [ { "id": "pong", "prefab": "Pong" } ] } }""");
        File.WriteAllText(Path.Combine(_root, "prefabs", "Pong.json"), """{ "root": { "id": "r", "children": [ { "id": "ping", "prefab": "Ping" } ] } }""");
        // Opened last, so that whatever the world reads from the content root is already on disk.
        _t = new TestWorld(contentRoot: _root);
    }

    public void Dispose()
    {
        // The world goes before its folder, so files are not deleted under a live world. A failed
        // delete is ignored, as a leftover temporary folder says nothing about the test.
        _t.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the text that goes between the brackets of the objects array: one object, several with
    /// commas between, or something malformed such as a bare 7. It loads at once, so a bad file
    /// throws straight to the caller. Each call overwrites S.json, and the test that loads twice
    /// calls ForgetReadFiles in between.
    /// </summary>
    private Scene Load(string objectsJson)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "S.json"), "{ \"objects\": [" + objectsJson + "] }");
        return _t.World.LoadSceneNow("S");
    }

    [Fact]
    public void Fields_of_every_kind_bind_by_name()
    {
        // Object a comes first yet refers to b, so references can be resolved only once the
        // objects of the whole file exist.
        Load("""
            { "id": "a", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, "tag": "Player", "layer": 8,
              "components": [ { "type": "Sample", "count": 3, "speed": 1.5, "label": "hi", "flag": true, "mood": "Alert",
                "offset": [1, 0, 0], "tint": "#FF000080", "other": "@b", "peer": "@b:Sample", "point": "@b",
                "numbers": [1, 2], "hidden": 9, "template": "prefab:Thing",
                "steps": [ { "delay": 0.5, "_event": [ { "target": "@b:Sample", "method": "Hit" }, { "target": "@b:Sample", "method": "Add", "arg": 4 } ] } ],
                "stepList": [ { "delay": 1, "type": "Alert" } ] } ] },
            { "id": "b", "components": [ { "type": "Sample" } ] }
            """);
        var a = GameObject.Find("a");
        var s = a.GetComponent<Sample>();
        var b = GameObject.Find("b");
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(("Player", 8), (a.Tag, a.Layer));
        Assert.Equal((3, 1.5f, "hi", true, Mood.Alert), (s.count, s.speed, s.label, s.flag, s.mood));
        // The last two hex digits are the alpha: 80 is 128, so the alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Same(b, s.other);
        Assert.Same(b.GetComponent<Sample>(), s.peer);
        Assert.Same(b.Transform, s.point);
        Assert.Equal([1, 2], s.numbers);
        Assert.Equal(9, s.Hidden);
        // The prefab's file gives its root no name, so the object is named by its id.
        Assert.Equal("root", s.template.Name);
        Assert.Null(s.template.Scene); // a prefab reference is its template, outside the scene
        // One Invoke runs both calls of the list on b: Hit takes hits from 0 to 1, and Add with 4
        // takes count from 0 to 4.
        s.steps[0]._event.Invoke();
        Assert.Equal((1, 4), (b.GetComponent<Sample>().hits, b.GetComponent<Sample>().count));
        Assert.Equal((1f, Mood.Alert), (s.stepList[0].delay, s.stepList[0].type));
    }

    [Fact]
    public void Placed_prefabs_take_overrides_and_resolve_their_own_references()
    {
        Load("""
            { "id": "t1", "prefab": "Thing", "position": [5, 0, 0], "components": [ { "type": "Sample", "label": "over" } ],
              "overrides": { "eye": { "active": false } } },
            { "id": "t2", "prefab": "Thing" },
            { "id": "user", "components": [ { "type": "Sample", "other": "@t1/eye" } ] },
            { "id": "held", "prefab": "Holder" },
            { "id": "deepUser", "components": [ { "type": "Sample", "other": "@held/eye", "point": "@held/hand/eye" } ] }
            """);
        // Roots stand in file order, so indices 0 and 1 are t1 and t2.
        var roots = SceneManager.ActiveScene.Roots;
        var t1 = roots[0].GetComponent<Sample>();
        var t2 = roots[1].GetComponent<Sample>();
        // The scene's Sample entry changes the component that Thing already has: label comes from
        // the scene, and count keeps the prefab's 1.
        Assert.Equal(("over", 1), (t1.label, t1.count));
        Assert.Same(t1, t1.peer);
        Assert.Same(t2, t2.peer);
        Assert.False(t1.other.ActiveSelf);
        Assert.True(t2.other.ActiveSelf);
        // The eye sits at (0, 1, 0) under a root placed at (5, 0, 0), which gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), t1.other.Transform.Position);
        // The eye was switched off by the override, yet the reference still finds it.
        Assert.Same(t1.other, GameObject.Find("user").GetComponent<Sample>().other);
        // A prefab placed inside a prefab: its objects are reached from the outer id, with or without the path between.
        var deep = GameObject.Find("deepUser").GetComponent<Sample>();
        Assert.Equal("held/hand/eye", deep.other.SceneId);
        Assert.Same(deep.other.Transform, deep.point);
        // The author's overlay names an object as the file placed it, with the inner node it is.
        Assert.Equal(["held (eye)", "t1", "user"],
            new[] { deep.other, roots[0], GameObject.Find("user") }.Select(SceneIds.AuthorLabel));
    }

    [Fact]
    public void Event_calls_reach_methods_properties_and_objects_directly_and_allocate_nothing()
    {
        Load("""
            { "id": "a", "components": [ { "type": "Sample", "steps": [
                { "_event": [ { "target": "@b:Sample", "method": "Bump" }, { "target": "@b:Sample", "method": "speed", "arg": 2.5 },
                  { "target": "@b:Sample", "method": "Add", "arg": 3 }, { "target": "@b", "method": "SetActive", "arg": false } ] },
                { "_event": [ { "target": "@b:Sample", "method": "Fail", "arg": "on purpose" }, { "target": "@b:Sample", "method": "Hit" } ] } ] } ] },
            { "id": "b", "components": [ { "type": "Sample" } ] }
            """);
        var steps = GameObject.Find("a").GetComponent<Sample>().steps;
        var b = GameObject.Find("b");
        var sample = b.GetComponent<Sample>();
        steps[0]._event.Invoke();
        // All four calls have run: Bump added 10, speed took 2.5, Add added 3, and SetActive was
        // called on the object itself rather than on a component.
        Assert.Equal((10, 2.5f, 3, false), (sample.hits, sample.speed, sample.count, b.ActiveSelf));
        // Switched on again before each further Invoke, so that the SetActive(false) call has a
        // real change to make every time.
        b.SetActive(true);
        // A second round before measuring, so that one-time costs of first use are not counted.
        steps[0]._event.Invoke();
        b.SetActive(true);
        // Counts the bytes of this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { steps[0]._event.Invoke(); b.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twelve rounds ran, two before the measurement and ten inside it: 12 * 10 = 120 hits and
        // 12 * 3 = 36 for count.
        Assert.Equal((120, 36), (sample.hits, sample.count));

        // A call that throws is reported with its own exception, and the calls after it still run.
        var failures = new List<string>();
        // Other lines may pass through the log, so only those with the thrown text are kept.
        void Listen(string line) { if (line.Contains("on purpose")) failures.Add(line); }
        Log.LineWritten += Listen;
        // The finally matters: LineWritten belongs to the static Log, and a listener left on it
        // would outlive this test.
        try { steps[1]._event.Invoke(); }
        finally { Log.LineWritten -= Listen; }
        // Hit stands after Fail in the list, so 121 shows that the exception did not end the run.
        Assert.Equal(121, sample.hits);
        var failure = Assert.Single(failures);
        // A call made through reflection wraps what it throws in a TargetInvocationException; the
        // log must show the inner exception instead.
        Assert.DoesNotContain("TargetInvocation", failure);
    }

    [Fact]
    public void An_override_names_an_object_of_a_prefab_inside_the_prefab_by_its_own_id_when_only_one_has_it()
    {
        Load("""{ "id": "held", "prefab": "Holder", "overrides": { "eye": { "active": false } } }""");
        // The root of Holder is the placed Thing itself, so the eye is the first child of the
        // scene's first root.
        var eye = SceneManager.ActiveScene.Roots[0].Transform.Children[0].GameObject;
        Assert.Equal(("held/hand/eye", false), (eye.SceneId, eye.ActiveSelf));
        // The second Load rewrites the same S.json, so what was read from the first has to be
        // dropped.
        _t.Library.ForgetReadFiles();
        var e = Assert.Throws<SceneFileException>(() => Load("""{ "id": "p", "prefab": "Pair", "overrides": { "eye": { "active": false } } }"""));
        Assert.Equal("overrides.eye", e.Field);
        // The message offers a path that would settle which eye is meant.
        Assert.Contains("left/eye", e.Message);
    }

    /// <summary>
    /// Each row holds the objects text, the id of the object at fault and the expected field path.
    /// A component's field reads as type and field name, and list items add their index, so a bad
    /// method in the first call of the first step is Sample.steps[0]._event[0].method.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "id": "x", "components": [ { "type": "NoSuchType" } ] }""", "x", "type" },
        { """{ "id": "x", "components": [ { "type": "Sample", "nofield": 1 } ] }""", "x", "Sample.nofield" },
        { """{ "id": "x", "components": [ { "type": "Sample", "count": "three" } ] }""", "x", "Sample.count" },
        { """{ "id": "x", "components": [ { "type": "Sample", "other": "@ghost" } ] }""", "x", "Sample.other" },
        { """{ "id": "x", "components": [ { "type": "Sample", "steps": [ { "_event": [ { "target": "@x:Sample", "method": "Nope" } ] } ] } ] }""", "x", "Sample.steps[0]._event[0].method" },
        { """{ "id": "x", "components": [ { "type": "Sample", "mood": "Angry" } ] }""", "x", "Sample.mood" },
        { """{ "id": "x", "prefab": "Missing" }""", "x", "prefab" },
        { """{ "id": "x", "prefab": "Thing", "overrides": { "nose": { "active": false } } }""", "x", "overrides.nose" },
        { """{ "id": "x", "colour": 1 }""", "x", "colour" },
        { """{ "id": "x", "components": [ { "type": "Sample", "tint": "red" } ] }""", "x", "Sample.tint" },
        { """{ "id": "x", "layer": -1 }""", "x", "layer" },
        { """{ "id": "x", "layer": 32 }""", "x", "layer" },
        // Two objects inside the pair have the id "eye": the reference must say which.
        { """{ "id": "p", "prefab": "Pair" }, { "id": "x", "components": [ { "type": "Sample", "other": "@p/eye" } ] }""", "x", "Sample.other" },
    };

    [Fact]
    public void The_first_and_last_layers_are_layers()
    {
        // The two ends of the valid range; their neighbours, -1 and 32, are refused in BadFiles.
        Load("""{ "id": "low", "layer": 0 }, { "id": "high", "layer": 31 }""");
        Assert.Equal((0, 31), (GameObject.Find("low").Layer, GameObject.Find("high").Layer));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_stops_the_load_naming_file_object_and_field(string objects, string id, string field)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(objects));
        // Only the end is compared, since File may carry the folder path, which differs on every
        // run.
        Assert.EndsWith("S.json", e.File);
        Assert.Equal(id, e.ObjectId);
        Assert.Equal(field, e.Field);
        Assert.Contains("S.json", e.Message);
        Assert.Contains($"'{id}'", e.Message);
    }

    // A misspelt name, and what the error offers instead; a name with nothing close offers nothing.
    public static TheoryData<string, string> NearMisses => new()
    {
        { """{ "id": "x", "components": [ { "type": "Smaple" } ] }""", "unknown component type 'Smaple'; did you mean 'Sample'?" },
        { """{ "id": "x", "components": [ { "type": "sample" } ] }""", "did you mean 'Sample'?" },
        { """{ "id": "x", "components": [ { "type": "Sample", "lable": "a" } ] }""", "Sample has no field 'lable'; did you mean 'label'?" },
        { """{ "id": "x", "prefab": "Thnig" }""", "unknown prefab 'Thnig'; did you mean 'Thing'?" },
        { """{ "id": "x", "components": [ { "type": "Sample", "template": "prefab:Holdr" } ] }""", "did you mean 'Holder'?" },
        { """{ "id": "x", "prefab": "Thing", "overrides": { "eyes": { "active": false } } }""", "did you mean 'eye'?" },
        { """{ "id": "wallL" }, { "id": "x", "components": [ { "type": "Sample", "other": "@walll" } ] }""", "no object with id 'walll'; did you mean 'wallL'?" },
        { """{ "id": "t", "prefab": "Thing" }, { "id": "x", "components": [ { "type": "Sample", "other": "@t/eyes" } ] }""", "did you mean 't/eye'?" },
        { """{ "id": "x", "components": [ { "type": "Sample", "steps": [ { "_event": [ { "target": "@x:Sample", "method": "Hti" } ] } ] } ] }""", "did you mean 'Hit'?" },
        { """{ "id": "x", "components": [ { "type": "Sample", "peer": "@x:Sampel" } ] }""", "unknown component type 'Sampel'; did you mean 'Sample'?" },
        { """{ "id": "x", "postion": [0, 0, 0] }""", "did you mean 'position'?" },
        { """{ "id": "x", "components": [ { "type": "MeshRenderer", "mesh": "mesh:cbue" } ] }""", "unknown mesh 'cbue'; did you mean 'cube'?" },
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void A_misspelt_name_is_answered_with_the_name_meant(string objects, string said)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(objects));
        // Contains, because the message also names the file and object, and some rows give only
        // the hint.
        Assert.Contains(said, e.Message);
    }

    [Theory]
    [InlineData("""{ "id": "x", "components": [ { "type": "Zebra" } ] }""")]
    [InlineData("""{ "id": "x", "components": [ { "type": "Sample", "other": "@nothingLikeIt" } ] }""")]
    public void A_name_with_nothing_close_offers_no_guess(string objects)
    {
        // The load must still fail; only the hint is left out when no known name is near.
        var e = Assert.Throws<SceneFileException>(() => Load(objects));
        Assert.DoesNotContain("did you mean", e.Message);
    }

    // Files that once escaped the reader as a stack overflow or a bare exception; each is a clean error naming the file.
    [Theory]
    [InlineData("""{ "id": 7 }""")]
    [InlineData("""{ "id": "x", "name": null }""")]
    [InlineData("""{ "id": "x", "prefab": 7 }""")]
    [InlineData("""{ "id": "x", "prefab": "Thing", "overrides": { "eye": 3 } }""")]
    [InlineData("""{ "id": "x", "prefab": "Thing", "overrides": [] }""")]
    [InlineData("""{ "id": "x", "scale": 1e39 }""")]
    [InlineData("""{ "id": "x", "position": [1e39, 0, 0] }""")]
    [InlineData("""{ "id": "x", "rotation": [0, 1e39, 0] }""")]
    [InlineData("""{ "id": "x", "components": [ { "type": "Sample", "speed": 1e39 } ] }""")]
    [InlineData("""{ "id": "x", "components": [ { "type": "Sample", "count": 1e12 } ] }""")]
    [InlineData("""{ "id": "x", "components": [ 5 ] }""")]
    [InlineData("""{ "id": "x", "components": [ { "type": "Sample", "maybeOffset": {} } ] }""")]
    [InlineData("""{ "id": "x", "children": {} }""")]
    [InlineData("""{ "id": "x", "prefab": "Loop" }""")]
    [InlineData("""{ "id": "x", "prefab": "Ping" }""")]
    [InlineData("""{ "id": "x", "prefab": "../build" }""")]
    [InlineData("""{ "id": "x", "prefab": "/etc/hostname" }""")]
    [InlineData("""{ "id": "x" }, { "id": "x" }""")]
    [InlineData("""7""")]
    public void Malformed_values_are_clean_errors_naming_the_file(string objects)
    {
        // Some rows are valid JSON whose values do not fit: 1e39 is above the largest float, about
        // 3.4e38, and 1e12 is above the largest int, about 2.1e9. The prefab ../build would lead
        // to the real build.json, so it must be refused for leaving the prefabs folder, not for
        // being missing.
        var e = Assert.Throws<SceneFileException>(() => Load(objects));
        Assert.Contains(Path.GetFileName(e.File), new[] { "S.json", "Loop.json", "Ping.json", "Pong.json" }); // the file where the fault lies
        // The full path comes first and the message stays on one line, so an error can be read and
        // traced from a single log line.
        Assert.StartsWith(e.File, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        // Written directly because Load would add the closing brackets; this text stops in the
        // middle of an object.
        File.WriteAllText(Path.Combine(_root, "scenes", "S.json"), "{ \"objects\": [ { \"id\": ");
        var e = Assert.Throws<SceneFileException>(() => _t.World.LoadSceneNow("S"));
        Assert.Contains("S.json", e.Message);
        Assert.Contains("not valid JSON", e.Message);
    }
}
