/*
 * Searches the active scene's roots depth first for a SceneId and throws an XunitException when
 * the object or component is missing, so tests can use the result without a null check.
 */
using Haunt.Engine.Core;

namespace Haunt.Game.Tests.Props;

/// <summary>Finds the objects of a loaded test scene by their scene-file ids ("swing/kid" inside a placed prefab).</summary>
internal static class PropScene
{
    public static GameObject Obj(string sceneId)
    {
        foreach (var root in World.Current.ActiveScene.Roots)
        {
            var found = Search(root, sceneId);
            if (found != null) return found;
        }
        throw new Xunit.Sdk.XunitException($"no object with id '{sceneId}' in the scene");
    }

    public static T Get<T>(string sceneId) where T : class =>
        Obj(sceneId).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{sceneId}' has no {typeof(T).Name}");

    /// <summary>
    /// Tests the object before its children, so the first match in tree order wins; null sends the
    /// caller on to the next branch.
    /// </summary>
    private static GameObject Search(GameObject obj, string id)
    {
        if (obj.SceneId == id) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = Search(child.GameObject, id);
            if (found != null) return found;
        }
        return null;
    }
}
