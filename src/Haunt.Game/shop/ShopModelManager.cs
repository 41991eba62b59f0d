using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>The ghost's skin: its extra model, whether its own body shows, and the body's skin material.</summary>
public sealed class ShopModelManager : Behaviour
{
    /// <summary>The skin models by model id; entry 0 is never toggled.</summary>
    public List<GameObject> ghostModels = new();
    public int currentGhostModelID;
    /// <summary>The ghost's own body; its material slot 2 carries the skin.</summary>
    public MeshRenderer skinnedMesh;
    [Serialized] private ShopItem ghoustOutItem;
    [Serialized] private int isVisible;

    public void SetModel(int id, int ghostVisible) { }
    public void SetSkinTone(ShopItem shopItem) { }
    public void ToggleModel(bool activate) { }
    public void GhostOutState() { }
}
