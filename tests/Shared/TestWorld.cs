using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.Storage;


namespace Haunt.Tests;

/// <summary>
/// A fresh world with its own data folder, stepped by hand in fixed frames of 1/60 s. It knows the components
/// of the test assembly it is built into, and those a test project adds in <see cref="RegisterComponents"/>
/// (the game's tests add the game's; the engine's tests run without the game).
/// </summary>
public sealed partial class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public string DataDir { get; }
    public SceneLibrary Library => World.Library;

    public TestWorld(int seed = 1, string contentRoot = null)
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        DataFolder.Use(DataDir);
        Prefs.Reload();
        RegisterComponents();
        ComponentTypes.Register(typeof(TestWorld).Assembly); // components defined by the tests themselves
        World = new World(new SceneLibrary(contentRoot ?? ContentPaths.DefaultRoot), seed);
    }

    /// <summary>Registers the component types a test project's worlds use beside its own.</summary>
    static partial void RegisterComponents();

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Frame);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)(maxSeconds / Frame);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            World.Frame(Frame);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
    }

    /// <summary>Copies the shipped clips and graphs into a test's own content folder, for scenes with people.</summary>
    public static void CopyShippedAnimation(string contentRoot)
    {
        var from = Path.Combine(ContentPaths.DefaultRoot, "animation");
        foreach (var file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(contentRoot, "animation", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
