using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 and stops there while
/// <see cref="AllowSceneActivation"/> is false; once allowed, the scene replaces the active one at
/// the start of the next frame and the operation is done.
/// </summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal readonly SceneLibrary.Entry? Entry;
    internal int FramesLoading;

    internal SceneLoadOperation(SceneLibrary.Entry? entry) { Entry = entry; }

    /// <summary>0 to 1; 0.9 means loaded and waiting for activation.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The scene could not be loaded (see <see cref="World.LoadError"/>); the operation never completes.</summary>
    public bool Failed { get; internal set; }
    /// <summary>When false the load halts at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public string? SceneName => Entry?.Name;
}
