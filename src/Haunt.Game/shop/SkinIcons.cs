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
    public const string GhostPrefab = "ghost/Ghost";

    /// <summary>The icon of a skin, drawn by the renderer from the skin itself.</summary>
    public static Sprite For(ShopItem skin) => RenderAssets.RenderIcon(Figure(skin), "skinicon/" + skin.itemName);

    /// <summary>A template (no scene) of the ghost in the skin, facing +z like the ghost.</summary>
    public static GameObject Figure(ShopItem skin)
    {
        var root = SceneLibrary.NewTemplate("SkinIcon/" + skin.itemName);
        if (skin.isGhostVisible == 1) CopyBody(skin, root.Transform);
        var models = World.Current?.Library.Prefab(ModelsPrefab)?.GetComponent<ShopModelManager>()?.ghostModels;
        if (models != null && skin.modelId > 0 && skin.modelId < models.Count && models[skin.modelId] != null)
            CopyParts(models[skin.modelId].Transform, root.Transform);
        return root;
    }

    /// <summary>The ghost's body parts, drawn with the rig's materials and the skin's in the skin slot.</summary>
    private static void CopyBody(ShopItem skin, Transform parent)
    {
        var rig = World.Current?.Library.Prefab(GhostPrefab)?.GetComponentInChildren<RiggedRenderer>(includeInactive: true);
        if (rig == null) return;
        var body = rig.Transform;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var from = body.GetChild(i);
            var renderer = from.GameObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            // The sheet gets its mesh when a ghost is created, so the prefab's renderer has none yet.
            var mesh = renderer.Mesh ?? (from.GameObject.GetComponent<GhostSheet>() != null ? GhostSheet.Sheet : null);
            if (mesh == null) continue;
            int slot = renderer.MaterialSlot;
            var material = slot == ShopModelManager.SkinSlot ? skin.skinMaterial
                : slot >= 0 && slot < rig.SharedMaterials.Count ? rig.SharedMaterials[slot] : renderer.SharedMaterial;
            var go = SceneLibrary.NewTemplate(from.GameObject.Name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = body.LocalPosition + from.LocalPosition;
            go.Transform.LocalRotation = from.LocalRotation;
            go.Transform.LocalScale = from.LocalScale;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            if (material != null) r.SharedMaterials = new List<Material> { material };
        }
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
