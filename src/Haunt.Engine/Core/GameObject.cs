using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and a list of components.
/// </summary>
/// <remarks>
/// An object belongs to the scene of its root. Objects built outside any scene (prefab templates)
/// receive no callbacks until instantiated.
/// </remarks>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer 0–31, used by physics masks and cameras.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>The scene this object's root lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>The world of this object's scene; the current one for templates.</summary>
    public World? World => Scene?.World ?? World.Current;
    /// <summary>The id this object had in its scene file, if any.</summary>
    public string? SceneId { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name = "GameObject", Scene? scene = null)
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        (scene ?? World.Current?.ActiveScene)?.AddRoot(this);
    }

    internal GameObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Shows or hides the object; components below get their enable / disable callbacks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (ActiveInHierarchy == before) return;
        // Components change one at a time down the hierarchy: physics sorts out the bodies once all have, so a
        // collider shown before its rigid body is not first built into a passing body (or a hidden one's taken apart).
        var physics = World.Current?.Physics;
        physics?.HoldRefreshes();
        try { PropagateActiveChange(); }
        finally { physics?.ReleaseRefreshes(); }
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void PropagateActiveChange()
    {
        // Copy the component count first: callbacks may add components.
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged();
        // Callbacks may also re-parent children (a police officer leaving its group when shown), so walk a
        // pooled copy; a child that left this object has had its own change applied by the move.
        var children = Transform.Children;
        int count = children.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = copy[i];
                if (child.Parent == Transform && child.GameObject._activeSelf) child.GameObject.PropagateActiveChange();
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    internal void OnParentChanged(Scene? oldScene, bool wasActive)
    {
        var root = Transform.Root.GameObject;
        var newScene = root == this ? oldScene : root.Scene;
        if (Transform.Parent == null)
        {
            if (oldScene != null) oldScene.AddRoot(this);
        }
        else oldScene?.RemoveRoot(this);
        SetSceneRecursive(newScene);
        if (ActiveInHierarchy != wasActive) PropagateActiveChange();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type) =>
        AttachComponent(Activator.CreateInstance(type) as Component ?? throw new ArgumentException($"{type.Name} is not a component", nameof(type)));

    /// <summary>
    /// Adds a behaviour switched off: it is created with its object but none of its other callbacks run until it
    /// is enabled. Lets a level prepare what it will need later without that running early.
    /// </summary>
    public T AddDisabledComponent<T>() where T : Behaviour, new()
    {
        var b = new T { Enabled = false };
        return (T)AttachComponent(b);
    }

    /// <summary>Attaches a component built elsewhere (scene loading, copies). Runtime callbacks run at once.</summary>
    internal Component AttachComponent(Component c, bool runCallbacks = true)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.GameObject = this;
        _components.Add(c);
        if (runCallbacks && Scene != null && Scene.IsLoaded) c.OnAttached();
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every T in this subtree, depth first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- world-wide helpers ----

    /// <summary>The first active object of that name in scene order, or null.</summary>
    public static GameObject? Find(string name) => World.Running.FindObject(name, includeInactive: false);

    /// <summary>The first active object with that tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Running.FindWithTag(tag);

    /// <summary>Copies a template (a scene object or a prefab root) with copies of its components.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        World.Running.Instantiate(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Running.Instantiate(template, parent, position, rotation);

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => World.Running.Destroy(obj, delay);

    /// <summary>Destroys a component alone at the end of the frame.</summary>
    public static void Destroy(Component? component, float delay = 0f) => World.Running.Destroy(component, delay);

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public static void KeepAcrossLoads(GameObject obj) => World.Running.KeepAcrossLoads(obj);

    public override string ToString() => Name;

    public static bool IsAlive([NotNullWhen(true)] GameObject? go) => go != null && !go.IsDestroyed;
}
