namespace Haunt.Engine.Scenes;

/// <summary>What a scene file may write: the keys of an object and the fields of each component type (the guide's checks read it).</summary>
public static class SceneSchema
{
    /// <summary>The keys an object entry of a scene or prefab file may have.</summary>
    public static IReadOnlyCollection<string> ObjectKeys => SceneFileReader.ObjectKeys;

    /// <summary>The fields a scene file may set on <paramref name="type"/>, under the names it writes them (aliases left out).</summary>
    public static IEnumerable<string> FieldsOf(Type type) =>
        SerializedMembers.Of(type).Values.Select(m => m.Name).Distinct();
}
