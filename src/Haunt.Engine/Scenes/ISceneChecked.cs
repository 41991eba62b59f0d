using Haunt.Engine.Core;

namespace Haunt.Engine.Scenes;

/// <summary>A component that checks what its scene file gave it, once the scene has loaded.</summary>
/// <remarks>
/// Lets a component name a reference its scene left empty when the level loads, rather than when it is first
/// needed. Objects hidden at load are checked too.
/// </remarks>
public interface ISceneChecked
{
    /// <summary>The scene file calls <paramref name="method"/> on this component from one of its event lists.</summary>
    /// <remarks>Raised while the file is read, before the component's own fields are bound.</remarks>
    void OnSceneCallRead(string method) { }

    /// <summary>Called once after <paramref name="scene"/> has loaded and its objects were created.</summary>
    void CheckScene(Scene scene);

    /// <summary>Runs <see cref="CheckScene"/> on every component of the scene that asks for it.</summary>
    internal static void RunAll(Scene scene)
    {
        foreach (var root in scene.Roots) Visit(root, scene);
    }

    private static void Visit(GameObject go, Scene scene)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components)
            if (c is ISceneChecked check && !c.IsDestroyed)
            {
                try { check.CheckScene(scene); }
                catch (Exception e) { CallbackFailure.Report(c, nameof(CheckScene), e); }
            }
        foreach (var child in go.Transform.Children) Visit(child.GameObject, scene);
    }
}
