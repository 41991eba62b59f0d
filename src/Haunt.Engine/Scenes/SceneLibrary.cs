using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>
/// The scenes of the build (content/build.json) and the prefabs, read from the content folder.
/// Tests may add scenes built in code.
/// </summary>
public sealed class SceneLibrary
{
    // A scene of the build, or one defined in code (its builder set), or a file outside the build; the file is
    // where the scene is read from when it has no builder.
    internal sealed class Entry(string name, int buildIndex, string filePath, Action<Scene>? builder)
    {
        public readonly string Name = name;
        public readonly int BuildIndex = buildIndex;
        public string FilePath = filePath;
        public Action<Scene>? Builder = builder;
        public JsonDocument? Parsed;
    }

    private readonly List<Entry> _build = new();
    private readonly Dictionary<string, Entry> _byName = new();
    private readonly Dictionary<string, string> _servedFrom = new();
    private readonly Dictionary<string, GameObject> _prefabs = new();
    private readonly HashSet<string> _prefabsBeingBuilt = new();

    /// <summary>The content folder (scenes/, prefabs/, build.json ...).</summary>
    public string ContentRoot { get; }

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    public SceneLibrary(string? contentRoot = null)
    {
        ContentRoot = contentRoot ?? ContentPaths.DefaultRoot;
        var buildFile = Path.Combine(ContentRoot, "build.json");
        if (File.Exists(buildFile)) LoadBuildList(buildFile);
    }

    public int BuildCount => _build.Count;
    public IEnumerable<string> BuildNames => _build.Select(e => e.Name);

    /// <summary>Every scene file under content/scenes, whether listed in the build or not.</summary>
    public IEnumerable<string> SceneFiles =>
        Directory.Exists(Path.Combine(ContentRoot, "scenes"))
            ? Directory.GetFiles(Path.Combine(ContentRoot, "scenes"), "*.json", SearchOption.AllDirectories).Order()
            : [];

    /// <summary>True for scenes of the build, scenes defined in code and scene files outside the build.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name) || FileOutsideBuild(name) != null;

    private void LoadBuildList(string file)
    {
        try
        {
            var read = Storage.FileStore.Read(file);
            if (!read.IsRead) throw new SceneFileException(file, null, null, $"cannot read: {read.Reason}");
            using var doc = JsonDocument.Parse(read.Text, JsonOptions);
            var scenes = doc.RootElement.GetProperty("scenes");
            foreach (var s in scenes.EnumerateArray())
            {
                var name = s.GetString();
                // A scene's name is its file under content/scenes: "../" or a rooted path would load a file from anywhere.
                if (!IsContentName(name))
                    throw new SceneFileException(file, name ?? "null", "scenes", $"'{name}' is not a scene name inside content/scenes (no \"..\", no leading \"/\", no backslash)");
                AddToBuild(name, null);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new SceneFileException(file, null, "scenes", e.Message);
        }
    }

    private Entry AddToBuild(string name, Action<Scene>? builder)
    {
        var e = new Entry(name, _build.Count, ScenePath(name), builder);
        _build.Add(e);
        _byName[name] = e;
        return e;
    }

    private string ScenePath(string name) =>
        _servedFrom.TryGetValue(name, out var file) ? file : Path.Combine(ContentRoot, "scenes", name + ".json");

    /// <summary>The build index of the scene of that name, or −1 when it is not in the build.</summary>
    public int BuildIndexOf(string? name) => name != null && _byName.TryGetValue(name, out var e) ? e.BuildIndex : -1;

    /// <summary>Plays the scene <paramref name="name"/> from the file of scene <paramref name="file"/> (tests stand placeholders in for shipped levels).</summary>
    /// <remarks>Holds across <see cref="SetBuildList"/>; the loaded scene keeps the name <paramref name="name"/>.</remarks>
    public void ServeFrom(string name, string file)
    {
        _servedFrom[name] = Path.Combine(ContentRoot, "scenes", file + ".json");
        if (_byName.TryGetValue(name, out var e) && e.Builder == null) { e.FilePath = _servedFrom[name]; e.Parsed?.Dispose(); e.Parsed = null; }
    }

    /// <summary>Replaces the build list (tests).</summary>
    public void SetBuildList(params string[] names)
    {
        var builders = new Dictionary<string, Action<Scene>>();
        foreach (var e in _byName.Values) if (e.Builder != null) builders[e.Name] = e.Builder;
        _build.Clear(); _byName.Clear();
        foreach (var n in names) AddToBuild(n, builders.GetValueOrDefault(n));
        foreach (var (n, b) in builders) if (!_byName.ContainsKey(n)) Define(n, b);
    }

    /// <summary>Defines a scene built in code; it keeps its build index if it is in the build list.</summary>
    public void Define(string name, Action<Scene> builder)
    {
        if (_byName.TryGetValue(name, out var e)) { e.Builder = builder; return; }
        _byName[name] = new Entry(name, -1, ScenePath(name), builder);
    }

    internal Entry Get(string name) =>
        _byName.TryGetValue(name, out var e) ? e
        : FileOutsideBuild(name) ?? throw new SceneNotFoundException($"no scene named '{name}'");

    /// <summary>A scene file that is not in the build list loads by name with build index −1.</summary>
    private Entry? FileOutsideBuild(string name)
    {
        if (!IsContentName(name)) return null;
        var path = ScenePath(name);
        if (!File.Exists(path)) return null;
        var e = new Entry(name, -1, path, null);
        _byName[name] = e;
        return e;
    }

    internal Entry Get(int index) =>
        index >= 0 && index < _build.Count ? _build[index] : throw new SceneNotFoundException($"no scene with build index {index}");

    /// <summary>Parses the scene's file ahead of building it.</summary>
    internal void Prepare(Entry e)
    {
        if (e.Builder == null) ParsedFile(e);
    }

    private static JsonDocument ParsedFile(Entry e) => e.Parsed ??= ParseFile(e.FilePath);

    internal Scene Build(Entry e)
    {
        var scene = new Scene(e.Name, e.BuildIndex);
        if (e.Builder != null) { e.Builder(scene); return scene; }
        var parsed = ParsedFile(e);
        var reader = new SceneFileReader(this, e.FilePath);
        reader.ReadScene(parsed.RootElement, scene);
        scene.SourceFiles = reader.FilesRead;
        return scene;
    }

    /// <summary>
    /// Forgets every parsed scene file and built prefab, so the next load reads them from disk again
    /// (a level author's edit while the game runs).
    /// </summary>
    public void ForgetReadFiles()
    {
        foreach (var e in _byName.Values)
        {
            e.Parsed?.Dispose();
            e.Parsed = null;
        }
        _prefabs.Clear();
    }

    /// <summary>Reads a scene file into a scene that is not yet loaded (used by the content check).</summary>
    public Scene ReadSceneFile(string path)
    {
        var scene = new Scene(Path.GetFileNameWithoutExtension(path), -1);
        using var doc = ParseFile(path);
        new SceneFileReader(this, path).ReadScene(doc.RootElement, scene);
        return scene;
    }

    /// <summary>Parses a hand-written JSON content file (comments and trailing commas allowed); errors name the file.</summary>
    public static JsonDocument ParseFile(string path)
    {
        var read = Storage.FileStore.Read(path);
        if (!read.IsRead) throw new SceneFileException(path, null, null, read.Status == Storage.FileReadStatus.Missing ? "no such file" : $"cannot read: {read.Reason}");
        var text = read.Text;
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e) { throw new SceneFileException(path, null, null, $"not valid JSON: {e.Message}"); }
    }

    /// <summary>
    /// True for a scene or prefab name that stays inside the content folder: relative, no ".." part, no
    /// backslash or control character. Names come from scene files and the command line.
    /// </summary>
    public static bool IsContentName([NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\')) return false;
        foreach (var c in name) if (char.IsControl(c)) return false;
        foreach (var part in name.Split('/')) if (part is "" or "." or "..") return false;
        return true;
    }

    public string PrefabPath(string name) => Path.Combine(ContentRoot, "prefabs", name + ".json");

    public IEnumerable<string> PrefabNames =>
        Directory.Exists(Path.Combine(ContentRoot, "prefabs"))
            ? Directory.GetFiles(Path.Combine(ContentRoot, "prefabs"), "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(ContentRoot, "prefabs"), f)[..^5].Replace('\\', '/')).Order()
            : [];

    /// <summary>The template object of a prefab, built once; instantiate it to use it.</summary>
    public GameObject? Prefab(string name)
    {
        if (_prefabs.TryGetValue(name, out var t)) return t;
        if (!IsContentName(name)) return null;
        var path = PrefabPath(name);
        if (!File.Exists(path)) return null;
        if (!_prefabsBeingBuilt.Add(name)) throw new SceneFileException(path, null, null, "prefab contains itself");
        try
        {
            using var doc = ParseFile(path);
            t = new SceneFileReader(this, path).ReadTemplate(doc.RootElement);
        }
        finally { _prefabsBeingBuilt.Remove(name); }
        _prefabs[name] = t;
        return t;
    }

    /// <summary>Defines a prefab template in code (tests).</summary>
    public void DefinePrefab(string name, GameObject template) => _prefabs[name] = template;

    /// <summary>A free-standing object for building templates in code: no scene, no callbacks.</summary>
    public static GameObject NewTemplate(string name) => new(name, template: true);

    /// <summary>Builds a prefab definition inline (the reader for scenes that place prefabs).</summary>
    internal JsonDocument? PrefabDocument(string name)
    {
        if (!IsContentName(name)) return null;
        var path = PrefabPath(name);
        return File.Exists(path) ? ParseFile(path) : null;
    }
}

/// <summary>Where the content folder lies: with the executable, else found upward from the working directory.</summary>
public static class ContentPaths
{
    public static string DefaultRoot
    {
        get
        {
            var installed = Installed(AppContext.BaseDirectory);
            if (installed != null) return installed;
            return SourceRoot() ?? Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>
    /// The content folder a release keeps with its executable in <paramref name="executableFolder"/>: beside
    /// it, or in a macOS app bundle under Contents/Resources (the executable being in Contents/MacOS). Null
    /// when there is neither.
    /// </summary>
    public static string? Installed(string executableFolder)
    {
        var beside = Path.Combine(executableFolder, "content");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(executableFolder, "..", "Resources", "content"));
        return Directory.Exists(bundled) ? bundled : null;
    }

    /// <summary>The content folder found upward from the working directory (a checkout's own content/), or null.</summary>
    public static string? SourceRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }

    /// <summary>The file that marks the top of a source checkout, beside its content/.</summary>
    public const string CheckoutMarker = "Haunt.slnx";

    /// <summary>
    /// The source content/ of the checkout the executable was built in (its build output lies inside the checkout),
    /// or null for a game unpacked on its own: a build's copy of content/ is as old as the build.
    /// </summary>
    public static string? CheckoutRoot(string? executableFolder = null)
    {
        for (var d = new DirectoryInfo(executableFolder ?? AppContext.BaseDirectory).Parent; d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, CheckoutMarker)) && File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }

    /// <summary>Why a run plays the content beside the executable (a game unpacked on its own, or a build kept outside its checkout).</summary>
    public const string BesideTheGame = "beside the game";

    /// <summary>
    /// The content folder a run plays and why: the one given (--content), else the checkout's source content/,
    /// else the one that came with the game (beside it, or in its macOS app bundle).
    /// </summary>
    public static (string root, string why) ToPlay(string? given, string? executableFolder = null)
    {
        if (given != null) return (Path.GetFullPath(given), "given by --content");
        var checkout = CheckoutRoot(executableFolder);
        if (checkout != null) return (checkout, "the source checkout's");
        var installed = Installed(executableFolder ?? AppContext.BaseDirectory);
        if (installed != null) return (installed, BesideTheGame);
        var found = SourceRoot();
        return found != null ? (found, "found from the working folder") : (Path.Combine(executableFolder ?? AppContext.BaseDirectory, "content"), BesideTheGame);
    }
}
