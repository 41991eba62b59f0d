using Haunt.Engine.Scenes;

namespace Haunt.Engine.Core;

public sealed partial class World
{
    private SceneLibrary.Entry? _requestedLoad;
    private SceneLoadOperation? _asyncLoad;

    /// <summary>The scene that levels and the hub live in.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds objects kept across loads; never unloaded.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// The one-line error of the last scene load that failed (a broken file, an unknown scene), or null.
    /// </summary>
    /// <remarks>
    /// A failed load leaves the old scene running; the host decides what the player sees: a headless run
    /// ends with this line, a window shows it on an error panel with a way back to the hub.
    /// </remarks>
    public string? LoadError { get; private set; }

    /// <summary>Raised once for each failed scene load, with its line.</summary>
    public event Action<string>? SceneLoadFailed;

    /// <summary>Forgets the last load error (the host's way back to the hub).</summary>
    public void ClearLoadError() => LoadError = null;

    /// <summary>Records a failed load: the line is logged, kept in <see cref="LoadError"/> and announced.</summary>
    public void ReportLoadFailure(Exception e)
    {
        LoadError = e.Message;
        Log.Error("Scene load failed: " + e.Message);
        SceneLoadFailed?.Invoke(e.Message);
    }

    /// <summary>
    /// Reads the active scene again from its files, at once (call it between frames): a level author's edit
    /// shows without a restart. A file that no longer reads leaves the old scene and sets <see cref="LoadError"/>;
    /// the next good read clears it. False when the scene could not be read.
    /// </summary>
    public bool ReloadActiveScene()
    {
        Library.ForgetReadFiles();
        SceneLibrary.Entry entry;
        try { entry = Library.Get(ActiveScene.Name); }
        catch (SceneNotFoundException e) { ReportLoadFailure(e); return false; }
        _requestedLoad = null;
        _asyncLoad = null;
        if (!TrySwitchTo(entry, null)) return false;
        LoadError = null;
        return true;
    }

    /// <summary>An asynchronous scene load is under way (the host need not hold the frame rate for a loading screen).</summary>
    public bool IsLoadingScene => _asyncLoad != null;

    internal void RequestLoad(SceneLibrary.Entry entry) => _requestedLoad = entry;

    internal SceneLoadOperation RequestLoadAsync(SceneLibrary.Entry entry)
    {
        var op = new SceneLoadOperation(entry) { Progress = 0f };
        // Reading the file now surfaces its errors at once rather than at activation.
        try { Library.Prepare(entry); }
        catch (SceneFileException e)
        {
            op.Failed = true;
            ReportLoadFailure(e);
            return op;
        }
        _asyncLoad = op;
        return op;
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
            TrySwitchTo(entry, null);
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
            if (op.Entry is not { } entry || !TrySwitchTo(entry, op)) return;
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private bool TrySwitchTo(SceneLibrary.Entry entry, SceneLoadOperation? op)
    {
        try
        {
            SwitchTo(entry);
            return true;
        }
        catch (SceneFileException e)
        {
            if (op != null) op.Failed = true;
            ReportLoadFailure(e);
            return false;
        }
    }

    private Scene SwitchTo(SceneLibrary.Entry entry)
    {
        // The new scene is read before the old one goes, so a broken file leaves the old scene playing.
        var scene = Library.Build(entry);
        var old = ActiveScene;
        var roots = old.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) DestroyObjectNow(roots[i]);
        old.IsLoaded = false;
        Physics.OnSceneUnloaded();
        ActiveScene = scene;
        scene.ActivateAll();
        Physics.PrepareHiddenBodies(scene);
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
