using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>A set of root objects loaded together; the active scene is replaced by each load.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    /// <summary>Position in content/build.json, or −1 for scenes outside the build list.</summary>
    public int BuildIndex { get; }
    /// <summary>True once the scene's objects have had their creation callbacks.</summary>
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>The world the scene was made in.</summary>
    public World? World { get; }
    /// <summary>The content files the scene was read from: its own and its placed prefabs' (full paths); empty for scenes built in code.</summary>
    public IReadOnlyCollection<string> SourceFiles { get; internal set; } = Array.Empty<string>();

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        World = World.Current;
    }

    private const int SpareRoots = 32;

    internal void AddRoot(GameObject obj)
    {
        if (obj.Scene != null && obj.Scene != this) obj.Scene.RemoveRoot(obj);
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.Scene = this;
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    /// <summary>Runs the creation and enable callbacks of every component under <paramref name="obj"/>, in order.</summary>
    /// <remarks>Callbacks may move objects (keep them across loads, re-parent them), so the lists are copied first.</remarks>
    internal static void Activate(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            if (!c.IsDestroyed && c.GameObject == obj) c.OnAttached();
        foreach (var child in obj.Transform.Children.ToArray())
            if (!child.IsDestroyed) Activate(child.GameObject);
    }

    /// <summary>Marks the scene loaded and activates every root in order.</summary>
    internal void ActivateAll()
    {
        IsLoaded = true;
        // Room for objects that leave their parents in play (a body the ghost let go, a thrown prop) to become roots.
        _roots.EnsureCapacity(_roots.Count + SpareRoots);
        foreach (var root in _roots.ToArray())
            if (!root.IsDestroyed) Activate(root);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
