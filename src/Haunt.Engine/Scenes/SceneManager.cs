using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>Scene loading for components: by name or build index, at once or asynchronously.</summary>
/// <remarks>
/// A load takes effect at the start of the next frame, so the code after the request still runs in the
/// old scene. A second request in the same frame replaces the first.
/// </remarks>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.ActiveScene;
    public static int SceneCountInBuild => World.Current.Library.BuildCount;

    /// <summary>The build index of the scene of that name, or −1 when it is not in the build.</summary>
    public static int BuildIndexOf(string name) => World.Current.Library.BuildIndexOf(name);

    public static void LoadScene(string name) => World.Current.RequestLoad(World.Current.Library.Get(name));
    public static void LoadScene(int buildIndex) => World.Current.RequestLoad(World.Current.Library.Get(buildIndex));

    public static SceneLoadOperation LoadSceneAsync(string name) => World.Current.RequestLoadAsync(World.Current.Library.Get(name));
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => World.Current.RequestLoadAsync(World.Current.Library.Get(buildIndex));
}
