using System.Diagnostics.CodeAnalysis;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Public instance fields (and fields marked <see cref="SerializedAttribute"/>) are the component's
/// scene data: scene files set them by name and <see cref="GameObject.Instantiate(GameObject, Transform)"/>
/// copies them. Everything else starts from its initialiser in every copy.
/// </remarks>
public abstract class Component
{
    // Set when the component is attached to its object, before any of its callbacks runs; only a component made
    // in code and not yet attached has none.
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string? Name => GameObject?.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }
    /// <summary>The world this component lives in (the current one for templates outside any scene).</summary>
    public World? World => GameObject?.World ?? World.Current;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Called once when the component joins its object (also for inactive objects), before any callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component leaves the world (destroyed, or its scene unloaded).</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the active-in-hierarchy state of the object may have changed.</summary>
    internal virtual void OnHierarchyActiveChanged() { }

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";

    /// <summary>True when the reference is null or points at a destroyed component.</summary>
    public static bool IsAlive([NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed;
}

/// <summary>Marks a non-public field as scene data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Keeps a public field out of scene data and copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>A second name under which scene files may write a field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class AliasAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
