using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// Reports a reference a prop needs that its scene left empty: one line naming the scene, the object and the
/// field, so a level author finds it at once while the rest of the level plays on.
/// </summary>
public static class SceneReference
{
    /// <summary>True when <paramref name="value"/> is set (and not destroyed); otherwise logs one line and returns false.</summary>
    public static bool Require(Behaviour owner, object value, string field)
    {
        bool set = value switch
        {
            Component c => !c.IsDestroyed,
            GameObject g => !g.IsDestroyed,
            _ => value != null,
        };
        if (!set) Log.Warning($"{owner.GameObject.Scene?.Name ?? "(no scene)"}: {PathOf(owner.GameObject)}: {owner.GetType().Name}.{field} is not set");
        return set;
    }

    /// <summary>The object's names from its root down, joined by '/'.</summary>
    public static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
