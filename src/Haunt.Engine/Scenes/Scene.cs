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

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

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
    internal static void Activate(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) comps[i].OnAttached();
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].GameObject);
    }

    /// <summary>Marks the scene loaded and activates every root in order.</summary>
    internal void ActivateAll()
    {
        IsLoaded = true;
        for (int i = 0; i < _roots.Count; i++) Activate(_roots[i]);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
