using Haunt.Engine.Scenes;

namespace Haunt.Engine.Core;

public sealed partial class World
{
    private SceneLibrary.Entry _requestedLoad;
    private SceneLoadOperation _asyncLoad;

    /// <summary>The scene that levels and the hub live in.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds objects kept across loads; never unloaded.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene> SceneLoaded;

    internal void RequestLoad(SceneLibrary.Entry entry) => _requestedLoad = entry;

    internal SceneLoadOperation RequestLoadAsync(SceneLibrary.Entry entry)
    {
        // Reading the file now surfaces errors at the call, like a synchronous load would.
        Library.Prepare(entry);
        _asyncLoad = new SceneLoadOperation(entry) { Progress = 0f };
        return _asyncLoad;
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public Scene LoadSceneNow(string name) => SwitchTo(Library.Get(name));
    public Scene LoadSceneNow(int buildIndex) => SwitchTo(Library.Get(buildIndex));

    private void ApplyRequestedSceneLoad()
    {
        if (_requestedLoad != null)
        {
            var entry = _requestedLoad;
            _requestedLoad = null;
            _asyncLoad = null;
            SwitchTo(entry);
            return;
        }
        var op = _asyncLoad;
        if (op == null) return;
        op.FramesLoading++;
        // Loading is simulated over a few frames so the bar visibly fills.
        op.Progress = MathF.Min(0.9f, op.FramesLoading * 0.3f);
        if (op.Progress >= 0.9f && op.AllowSceneActivation)
        {
            _asyncLoad = null;
            SwitchTo(op.Entry);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private Scene SwitchTo(SceneLibrary.Entry entry)
    {
        var old = ActiveScene;
        var roots = old.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) DestroyObjectNow(roots[i]);
        old.IsLoaded = false;
        Physics.OnSceneUnloaded();
        var scene = Library.Build(entry);
        ActiveScene = scene;
        scene.ActivateAll();
        Log.Info($"Scene loaded: {scene.Name}");
        ISceneChecked.RunAll(scene);
        NotifySceneLoaded(scene);
        return scene;
    }

    private void NotifySceneLoaded(Scene scene)
    {
        if (SceneLoaded == null) return;
        foreach (Action<Scene> listener in SceneLoaded.GetInvocationList())
        {
            try { listener(scene); }
            catch (Exception e) { CallbackFailure.Report(listener, nameof(SceneLoaded), e); }
        }
    }
}
