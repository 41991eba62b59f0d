using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// The pictures of the skins: each is rendered from a small figure of the ghost wearing that skin (its
/// body in the skin's material, unless the skin hides it, and the skin's model from the ghost's models).
/// </summary>
public static class SkinIcons
{
    public const string ModelsPrefab = "shop/GhostSkins";

    /// <summary>The icon of a skin, drawn by the renderer from the skin itself.</summary>
    public static Sprite For(ShopItem skin) => RenderAssets.RenderIcon(Figure(skin), "skinicon/" + skin.itemName);

    /// <summary>A template (no scene) of the ghost in the skin, facing +z like the ghost.</summary>
    public static GameObject Figure(ShopItem skin)
    {
        var root = SceneLibrary.NewTemplate("SkinIcon/" + skin.itemName);
        if (skin.isGhostVisible == 1)
        {
            var body = Part(root.Transform, "body", "capsule", skin.skinMaterial, new Vector3(0, 0.62f, 0), new Vector3(0.82f, 1.25f, 0.82f));
            var eye = ShopAssets.ShopMaterial("DemoEye");
            Part(body, "eyeL", "sphere", eye, new Vector3(-0.14f, 0.2f, 0.44f), new Vector3(0.1f, 0.09f, 0.05f));
            Part(body, "eyeR", "sphere", eye, new Vector3(0.14f, 0.2f, 0.44f), new Vector3(0.1f, 0.09f, 0.05f));
        }
        var models = World.Current?.Library.Prefab(ModelsPrefab)?.GetComponent<ShopModelManager>()?.ghostModels;
        if (models != null && skin.modelId > 0 && skin.modelId < models.Count && models[skin.modelId] != null)
            CopyParts(models[skin.modelId].Transform, root.Transform);
        return root;
    }

    private static Transform Part(Transform parent, string name, string mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = SceneLibrary.NewTemplate(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = RenderAssets.Mesh(mesh);
        if (material != null) r.SharedMaterials = new List<Material> { material };
        return go.Transform;
    }

    /// <summary>Copies the drawn parts of a model (transforms and meshes) under <paramref name="parent"/>.</summary>
    private static void CopyParts(Transform source, Transform parent)
    {
        for (int i = 0; i < source.ChildCount; i++)
        {
            var from = source.GetChild(i);
            var go = SceneLibrary.NewTemplate(from.GameObject.Name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = from.LocalPosition;
            go.Transform.LocalRotation = from.LocalRotation;
            go.Transform.LocalScale = from.LocalScale;
            var renderer = from.GameObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = renderer.Mesh;
                r.SharedMaterials = new List<Material>(renderer.SharedMaterials);
            }
            CopyParts(from, go.Transform);
        }
    }
}
