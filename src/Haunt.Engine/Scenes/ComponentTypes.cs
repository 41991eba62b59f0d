using System.Reflection;
using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>
/// The component types that scene files may name, by their short class name.
/// </summary>
/// <remarks>Assemblies are registered once at start-up; two types with one short name are an error when named.</remarks>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new();
    private static readonly HashSet<string> Ambiguous = new();
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (ByName)
        {
            if (!Registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                var name = t.Name;
                if (ByName.TryGetValue(name, out var existing) && existing != t) Ambiguous.Add(name);
                else ByName[name] = t;
            }
        }
    }

    /// <summary>Every name a scene file may write (for "did you mean" in errors).</summary>
    public static List<string> Names()
    {
        lock (ByName) return [.. ByName.Keys];
    }

    public static Type? Find(string name)
    {
        lock (ByName)
        {
            if (Ambiguous.Contains(name)) throw new InvalidOperationException($"component type name '{name}' is ambiguous");
            return ByName.TryGetValue(name, out var t) ? t : null;
        }
    }
}
