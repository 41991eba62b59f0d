/*
 * Wraps a TestWorld for one loaded scene and records the log while it lives. The constructor
 * resets the game state, subscribes to the log and only then loads; Dispose undoes this. Until
 * steps while Now is more than 0.0001 s short of the goal, so rounding does not cost an extra
 * frame.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Tests;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Props;

/// <summary>A props test scene loaded headless, with its log lines and its objects found by scene id.</summary>
internal sealed class PropSceneRun : IDisposable
{
    public TestWorld T { get; } = new();
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate the constructor added.
    /// </summary>
    private readonly Action<string> _onLine;

    public PropSceneRun(string scene)
    {
        FlowWorld.ResetGameState();
        _onLine = line => { lock (Lines) Lines.Add(line); };
        // Subscribed before the load, so messages written while the scene loads are captured too.
        Log.LineWritten += _onLine;
        T.World.LoadSceneNow(scene);
    }

    /// <summary>Game seconds since the scene loaded.</summary>
    public float Now => (float)World.Current.Time.TimeAsDouble;

    public GameObject Obj(string sceneId)
    {
        foreach (var root in World.Current.ActiveScene.Roots)
            if (Find(root, sceneId) is { } found) return found;
        throw new Xunit.Sdk.XunitException($"no object '{sceneId}' in the scene");
    }

    public T Get<T>(string sceneId) where T : class =>
        Obj(sceneId).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{sceneId}' has no {typeof(T).Name}");

    public Vector3 Pos(string sceneId) => Obj(sceneId).Transform.Position;

    /// <summary>Steps until game time <paramref name="seconds"/> after the load.</summary>
    public void Until(float seconds)
    {
        while (Now < seconds - 1e-4f) T.Step();
    }

    /// <summary>
    /// Counts exact matches of the whole line, under the lock that the writer takes.
    /// </summary>
    public int Count(string line) { lock (Lines) return Lines.Count(l => l == line); }

    private static GameObject Find(GameObject go, string id)
    {
        if (go.SceneId == id) return go;
        foreach (var child in go.Transform.Children)
            if (Find(child.GameObject, id) is { } found) return found;
        return null;
    }

    public void Dispose()
    {
        // Unsubscribes first, so lines written while the world is torn down are not recorded.
        Log.LineWritten -= _onLine;
        T.Dispose();
        FlowWorld.ResetGameState();
    }
}
