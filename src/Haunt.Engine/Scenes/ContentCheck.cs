using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>One problem of the content: where it is (file, object id, field) and what is wrong.</summary>
public readonly record struct ContentProblem(string File, string? ObjectId, string? Field, string What)
{
    /// <summary>The line a level author reads: <c>file: object id: field: what is wrong</c> ("-" where there is none).</summary>
    public override string ToString() => $"{File}: {ObjectId ?? "-"}: {Field ?? "-"}: {What}";
}

/// <summary>A rule of the game about its content that reading the files alone cannot see.</summary>
public interface IContentRule
{
    /// <summary>Checks one scene file that was read whole (its objects are templates, not running).</summary>
    void CheckScene(string file, Scene scene, ContentCheck check) { }

    /// <summary>Checks what spans files (the build list, solutions, the hub's references).</summary>
    void CheckContent(SceneLibrary library, ContentCheck check) { }
}

/// <summary>
/// Reads every scene and prefab of a content folder, with its materials, animation and sounds, and collects
/// every problem: what a load would stop at, references a prop needs but was not given, and the game's own
/// rules (<see cref="AddRule"/>). Nothing runs: objects are read as templates.
/// </summary>
/// <remarks>A scene file with <c>"expectProblems": true</c> at its top is a fixture broken on purpose: its
/// problems are not reported, and reading clean is.</remarks>
public sealed class ContentCheck
{
    private static readonly List<IContentRule> Rules = new();
    private readonly List<ContentProblem> _problems = new();
    private string? _sceneFile;

    public IReadOnlyList<ContentProblem> Problems => _problems;
    /// <summary>The content being checked (set by <see cref="Run"/>).</summary>
    public SceneLibrary? Library { get; private set; }
    /// <summary>How many content files were read.</summary>
    public int FilesRead { get; private set; }

    /// <summary>The check being run on this thread, if any (props report their empty references to it).</summary>
    [ThreadStatic] private static ContentCheck? _running;

    /// <summary>Adds a rule of the game (once per process; a second copy of the same type is ignored).</summary>
    public static void AddRule(IContentRule rule)
    {
        lock (Rules) if (!Rules.Exists(r => r.GetType() == rule.GetType())) Rules.Add(rule);
    }

    private readonly HashSet<ContentProblem> _reported = new();

    /// <summary>Counts a problem once: a file every scene reads (the skin catalogue, the sounds) is named once for what is wrong in it.</summary>
    public void Report(string file, string? objectId, string? field, string what)
    {
        var problem = new ContentProblem(file, objectId, field, what);
        if (_reported.Add(problem)) _problems.Add(problem);
    }

    public void Report(SceneFileException e) => Report(e.File, e.ObjectId, e.Field, e.Problem ?? e.Message);

    /// <summary>
    /// A component names a reference its scene left empty: logged as the game always does, and counted as a
    /// problem of the scene file when a check is running.
    /// </summary>
    public static void ReportEmptyReference(Component component, string sceneName, string field, string problem)
    {
        var go = component.GameObject;
        Log.Notice($"{sceneName ?? go.Scene?.Name}: {CallbackFailure.PathOf(go)}: {component.GetType().Name}.{field} {problem}");
        var check = _running;
        if (check?._sceneFile != null) check.Report(check._sceneFile, go.SceneId ?? go.Name, $"{component.GetType().Name}.{field}", problem);
    }

    /// <summary>Reads and checks everything under the library's content folder.</summary>
    public void Run(SceneLibrary library)
    {
        Library = library;
        _running = this;
        try
        {
            foreach (var name in library.PrefabNames)
            {
                FilesRead++;
                try { library.Prefab(name); }
                catch (SceneFileException e) { Report(e); }
            }
            foreach (var file in library.SceneFiles)
            {
                FilesRead++;
                int before = _problems.Count;
                try
                {
                    var scene = library.ReadSceneFile(file);
                    _sceneFile = file;
                    ISceneChecked.RunAll(scene);
                    foreach (var rule in RulesNow()) rule.CheckScene(file, scene, this);
                }
                catch (SceneFileException e) { Report(e); }
                finally { _sceneFile = null; }
                if (ExpectsProblems(file))
                {
                    // A fixture broken on purpose (tests show how the game reports it): its problems are expected.
                    if (_problems.Count == before) Report(file, "-", "expectProblems", "the file says it is broken on purpose, but it reads clean");
                    else
                    {
                        for (int i = before; i < _problems.Count; i++) _reported.Remove(_problems[i]);
                        _problems.RemoveRange(before, _problems.Count - before);
                    }
                }
            }
            CheckBuildList(library);
            CheckAnimation(library.ContentRoot);
            CheckFile(Path.Combine(library.ContentRoot, "materials.json"), p => Rendering.RenderAssets.LoadMaterials(p));
            CheckFile(Path.Combine(library.ContentRoot, "audio"), p => Audio.SoundBank.Load(p));
            foreach (var rule in RulesNow()) rule.CheckContent(library, this);
        }
        finally { _running = null; }
    }

    /// <summary>Reads one file (or folder) with its loader, counting it and reporting what the loader stops at.</summary>
    public void CheckFile(string path, Action<string> load)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        FilesRead++;
        try { load(path); }
        catch (SceneFileException e) { Report(e); }
    }

    private static bool ExpectsProblems(string file)
    {
        try
        {
            using var doc = SceneLibrary.ParseFile(file);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("expectProblems", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.True;
        }
        catch (SceneFileException) { return false; }
    }

    /// <summary>Every scene of the build list once, each a scene file (the game refuses a missing one when it gets there).</summary>
    private void CheckBuildList(SceneLibrary library)
    {
        var buildFile = Path.Combine(library.ContentRoot, "build.json");
        var seen = new HashSet<string>();
        foreach (var name in library.BuildNames)
        {
            if (!seen.Add(name)) { Report(buildFile, name, "scenes", $"'{name}' is listed more than once"); continue; }
            var file = Path.Combine(library.ContentRoot, "scenes", name + ".json");
            if (Directory.Exists(file)) Report(buildFile, name, "scenes", $"scenes/{name}.json is a folder, not a scene file");
            else if (!File.Exists(file)) Report(buildFile, name, "scenes", $"there is no scene file scenes/{name}.json");
        }
    }

    private void CheckAnimation(string root)
    {
        foreach (var clip in AnimationFiles.ClipNames) CheckFile(AnimationFiles.ClipPath(clip), _ => AnimationFiles.Clip(clip));
        var graphs = Path.Combine(root, "animation", "graphs");
        if (!Directory.Exists(graphs)) return;
        foreach (var file in Directory.GetFiles(graphs, "*.json").Order())
            CheckFile(file, _ => AnimatorGraph.Named(Path.GetFileNameWithoutExtension(file)));
    }

    private static List<IContentRule> RulesNow()
    {
        lock (Rules) return new List<IContentRule>(Rules);
    }
}
