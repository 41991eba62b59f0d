using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Physics;

/// <summary>Copies the scene-data properties of an engine component onto its copy (prefab instances).</summary>
internal static class PropertyCopy
{
    public static void Copy(Component source, Component target)
    {
        foreach (var m in SerializedMembers.Of(source.GetType()).Values)
            if (m.IsProperty) m.Set(target, m.Get(source));
    }
}
