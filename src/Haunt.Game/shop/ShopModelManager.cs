using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The ghost's skin: its extra model (hat, crown, horns ...), whether its own body shows, and the skin
/// material on the body. Its creation is what applies the shop's save file in each run.
/// </summary>
public sealed class ShopModelManager : Behaviour
{
    /// <summary>Material slot of the body that carries the skin.</summary>
    public const int SkinSlot = 2;

    /// <summary>The skin models by model id; entry 0 (no extra model) is never toggled.</summary>
    public List<GameObject> ghostModels = new();
    public int currentGhostModelID;
    /// <summary>The ghost's own body.</summary>
    public RiggedRenderer skinnedMesh;
    [Serialized] private ShopItem ghoustOutItem;
    [Serialized] private int isVisible;

    protected override void OnCreate()
    {
        var data = DataManager.Instance;
        if (data != null) data.Init();
        else Log.Warning("ShopModelManager: no DataManager in the scene; the ghost keeps its authored skin");
    }

    protected override void OnEnabled()
    {
        var skin = DataManager.Shop?.currentSkin;
        if (skin == null) return;
        SetModel(skin.modelId, skin.isGhostVisible);
        SetSkinTone(skin);
    }

    /// <summary>Shows model <paramref name="id"/> alone, and the body when <paramref name="ghostVisible"/> is 1.</summary>
    public void SetModel(int id, int ghostVisible)
    {
        isVisible = ghostVisible;
        for (int i = 0; i < ghostModels.Count; i++) ghostModels[i]?.SetActive(false);
        skinnedMesh?.GameObject.SetActive(ghostVisible == 1);
        if (id >= 0 && id < ghostModels.Count) ghostModels[id]?.SetActive(true);
        else Log.Warning($"ShopModelManager: no ghost model {id}");
        currentGhostModelID = id;
    }

    /// <summary>Puts the skin's material on the body; the body's other materials stay.</summary>
    public void SetSkinTone(ShopItem shopItem)
    {
        ghoustOutItem = shopItem;
        SetBodyMaterial(shopItem?.skinMaterial);
    }

    /// <summary>Hides (false) or shows again (true) the current extra model while the ghost is inside a person.</summary>
    public void ToggleModel(bool activate)
    {
        if (currentGhostModelID == 0) return;
        ModelAt(currentGhostModelID)?.SetActive(activate);
    }

    /// <summary>Brings the whole skin back when the ghost leaves a body.</summary>
    public void GhostOutState()
    {
        if (currentGhostModelID != 0) ModelAt(currentGhostModelID)?.SetActive(true);
        SetBodyMaterial(ghoustOutItem?.skinMaterial);
        skinnedMesh?.GameObject.SetActive(isVisible == 1);
    }

    private GameObject ModelAt(int id) => id >= 0 && id < ghostModels.Count ? ghostModels[id] : null;

    private void SetBodyMaterial(Material material)
    {
        if (skinnedMesh == null || material == null) return;
        var materials = skinnedMesh.SharedMaterials;
        while (materials.Count <= SkinSlot) materials.Add(material);
        materials[SkinSlot] = material;
        skinnedMesh.SharedMaterials = materials;
    }
}
