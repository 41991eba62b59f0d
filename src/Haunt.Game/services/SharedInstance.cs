using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// The shared instances of components that live for a whole run (one per world): the first one created stays,
/// later copies placed in other scenes remove themselves.
/// </summary>
public sealed class SharedInstance
{
    private readonly Dictionary<Type, Behaviour> _kept = new();

    /// <summary>The live shared <typeparamref name="T"/> of the current world, or null.</summary>
    public static T Of<T>() where T : Behaviour
    {
        var kept = World.Current?.Service<SharedInstance>()._kept;
        if (kept == null || !kept.TryGetValue(typeof(T), out var b)) return null;
        if (b.IsDestroyed) { kept.Remove(typeof(T)); return null; }
        return (T)b;
    }

    /// <summary>
    /// Makes <paramref name="self"/> the shared instance when there is none; a later copy destroys its object.
    /// </summary>
    /// <returns>True when <paramref name="self"/> is the shared instance.</returns>
    public static bool KeepFirst<T>(T self) where T : Behaviour
    {
        var first = Of<T>();
        if (first != null && first != self)
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }
        World.Current.Service<SharedInstance>()._kept[typeof(T)] = self;
        return true;
    }
}
