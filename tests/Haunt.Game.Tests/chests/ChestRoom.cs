using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Chests;

/// <summary>The chest room loaded on its own, with the keys and owned skins a case asks for.</summary>
internal sealed class ChestRoom : IDisposable
{
    /// <summary>Seconds from a tap until every gem of its payout has landed.</summary>
    public const float PayoutTime = ChestManager.PayoutDelay + 1.6f + 0.1f;

    public FlowWorld W { get; }

    /// <param name="owned">Runs on the catalogue before the room draws its prizes.</param>
    public ChestRoom(int keys = 3, bool adsFill = true, Action<List<ShopItem>> owned = null)
    {
        W = new FlowWorld(adsFill);
        if (keys != 0) Prefs.SetInt("Keys", keys);
        W.T.World.LoadSceneNow("Chest");
        owned?.Invoke(ShopAssets.Catalogue.shopItems);
        W.T.Step();
    }

    public ChestManager Manager => World.Current.FindFirst<ChestManager>(includeInactive: true);
    public ChestPopulator Populator => World.Current.FindFirst<ChestPopulator>(includeInactive: true);
    public int Keys => Prefs.GetInt("Keys", 0);
    public int Gems => Prefs.GetInt("Gems", 0);
    public string[] KeyIcons => Manager.keys.Select(i => i.Sprite.Name).ToArray();

    /// <summary>The <paramref name="nth"/> gem chest of this visit, counted from the front row.</summary>
    public int GemChest(int nth = 0)
    {
        for (int i = 8; i >= 0; i--)
            if (i != Populator.SkinChest && nth-- == 0) return i;
        throw new InvalidOperationException("not enough gem chests");
    }

    public void Tap(int chest) => W.Tap("Chest" + chest);

    public void Dispose() => W.Dispose();
}
