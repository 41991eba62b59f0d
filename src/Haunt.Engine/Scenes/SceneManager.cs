using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>Scene loading for components: by name or build index, at once or asynchronously.</summary>
/// <remarks>
/// A load takes effect at the start of the next frame, so the code after the request still runs in the
/// old scene. A second request in the same frame replaces the first.
/// </remarks>
public static class SceneManager
{
    public static Scene ActiveScene => World.Running.ActiveScene;
    public static int SceneCountInBuild => World.Running.Library.BuildCount;

    /// <summary>The build index of the scene of that name, or −1 when it is not in the build.</summary>
    public static int BuildIndexOf(string name) => World.Running.Library.BuildIndexOf(name);

    /// <remarks>An unknown scene or a broken file is reported through <see cref="World.LoadError"/>; the old scene stays.</remarks>
    public static void LoadScene(string name) => Request(() => World.Running.Library.Get(name));
    public static void LoadScene(int buildIndex) => Request(() => World.Running.Library.Get(buildIndex));

    public static SceneLoadOperation LoadSceneAsync(string name) => RequestAsync(() => World.Running.Library.Get(name));
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => RequestAsync(() => World.Running.Library.Get(buildIndex));

    private static void Request(Func<SceneLibrary.Entry> find)
    {
        var world = World.Running;
        try { world.RequestLoad(find()); }
        catch (SceneNotFoundException e) { world.ReportLoadFailure(e); }
    }

    private static SceneLoadOperation RequestAsync(Func<SceneLibrary.Entry> find)
    {
        var world = World.Running;
        SceneLibrary.Entry entry;
        try { entry = find(); }
        catch (SceneNotFoundException e)
        {
            world.ReportLoadFailure(e);
            return new SceneLoadOperation(null) { Failed = true };
        }
        return world.RequestLoadAsync(entry);
    }
}
