using Haunt.Engine.Core;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// The player's session: where the player is in the level sequence, the VIP level to come, the keys held and
/// the remote values in force. One per world; it outlives every scene and dies with the world.
/// </summary>
/// <remarks>
/// Everything a restart needs is stored under the preference keys below whenever it changes, and the store commits
/// a frame's writes together, so the counters and the VIP level to come are never on disk half moved. The hub's first
/// pass of a run reads them back (<see cref="ReadStored"/>); from then on memory leads and the store follows.
/// </remarks>
public sealed class PlayerSession
{
    public const string LevelNumberKey = "LevelIndex";
    public const string ListPositionKey = "CurrentLevelIndex";
    public const string BuildIndexKey = "CurrentLevel";
    public const string PreviousBuildIndexKey = "LastLevel";
    public const string VipLevelToComeKey = "VipLevelToCome";
    public const string VipFromOfferKey = "VipLevelFromOffer";
    public const string InChestRoomKey = "InChestRoom";
    public const string VipOfferOpenKey = "VipOfferOpen";
    public const string VipOfferAtKey = "VipOfferAt";

    /// <summary>The session of the current world.</summary>
    public static PlayerSession Current => World.Current.Service<PlayerSession>();

    // ---- where the player is ----

    /// <summary>The level number the player sees, sent to analytics and ad requests.</summary>
    public int LevelNumber;
    /// <summary>List position (from 1) of the regular level played or next.</summary>
    public int ListPosition;
    /// <summary>Build index of the level scene loaded or about to be loaded.</summary>
    public int BuildIndex;
    /// <summary>Build index of the level scene left last; kept for the record.</summary>
    public int PreviousBuildIndex;

    // ---- VIP levels ----

    /// <summary>Build index of the VIP level that the hub opens on its next pass, 0 for none.</summary>
    /// <remarks>Set when the level before a tied VIP level is won, or when the offer's video pays out; cleared
    /// when the VIP level is won or skipped, so a retry or a restart in between opens it again.</remarks>
    public int VipLevelToCome;
    /// <summary>The VIP level to come was taken from the offer.</summary>
    public bool VipFromOffer;
    /// <summary>Build index of the VIP level tied to the number of the regular level in play (the hub's choice), 0 for none.</summary>
    public int TiedVipLevel;
    /// <summary>The VIP level drawn for the next offer.</summary>
    public VipLevelInfo DrawnVipLevel;
    /// <summary>The VIP level in play, or null while a regular level is played.</summary>
    public VipLevelInfo VipLevelInPlay;
    /// <summary>The VIP offer has been shown in this run.</summary>
    public bool OfferShownThisRun;

    // ---- the run ----

    /// <summary>A level has started in this run; until then the hub reads the stored counters.</summary>
    public bool Started;
    /// <summary>The next pass through the hub replays list position <see cref="ListPosition"/>.</summary>
    public bool Restarted;
    /// <summary>The next pass through the hub loads at once, without the loading bar's wait (a retry's).</summary>
    public bool QuickPass;
    /// <summary>The player is in the chest room; a restart returns there.</summary>
    public bool InChestRoom;
    /// <summary>The remote values in force; the shipped values until a fetch arrives.</summary>
    public PlayerConfig Remote;

    /// <summary>Keys held, 0 to 3.</summary>
    public int Keys => KeyStore.Read();

    /// <summary>The remote <c>viplevel</c>, 0 until the configuration exists.</summary>
    public int VipMode => Remote?.viplevel ?? 0;

    /// <summary>A VIP level is in play.</summary>
    public bool PlayingVip => VipLevelInPlay != null;

    /// <summary>Takes the stored session back, as the hub's first pass of a run does.</summary>
    /// <remarks>Level numbers start at 1: a stored 0 or less (a damaged or hand-edited store) is read as 1 and logged.</remarks>
    public void ReadStored()
    {
        BuildIndex = StoredLevelNumber(BuildIndexKey);
        PreviousBuildIndex = StoredLevelNumber(PreviousBuildIndexKey);
        ListPosition = StoredLevelNumber(ListPositionKey);
        LevelNumber = StoredLevelNumber(LevelNumberKey);
        VipLevelToCome = Math.Max(0, Prefs.GetInt(VipLevelToComeKey, 0));
        VipFromOffer = VipLevelToCome > 0 && Prefs.GetInt(VipFromOfferKey, 0) != 0;
        InChestRoom = Prefs.GetInt(InChestRoomKey, 0) != 0;
    }

    private static int StoredLevelNumber(string key)
    {
        int value = Prefs.GetInt(key, 1);
        if (value >= 1) return value;
        Log.Warning($"Stored \"{key}\" {value} is not a level number; the game reads it as 1");
        return 1;
    }

    /// <summary>Stores the level counters and the VIP level to come together.</summary>
    public void StoreProgress()
    {
        Prefs.SetInt(PreviousBuildIndexKey, PreviousBuildIndex);
        Prefs.SetInt(LevelNumberKey, LevelNumber);
        Prefs.SetInt(ListPositionKey, ListPosition);
        StoreVipLevelToCome();
    }

    /// <summary>Stores the VIP level to come; a key that was never needed is not written.</summary>
    public void StoreVipLevelToCome()
    {
        if (VipLevelToCome == 0 && !Prefs.HasKey(VipLevelToComeKey)) return;
        Prefs.SetInt(VipLevelToComeKey, VipLevelToCome);
        Prefs.SetInt(VipFromOfferKey, VipFromOffer ? 1 : 0);
    }

    /// <summary>Stores the wrap past the last regular level: the sequence goes on from <paramref name="position"/>.</summary>
    public void WrapTo(int position)
    {
        Prefs.SetInt(BuildIndexKey, position);
        BuildIndex = position;
        Prefs.SetInt(ListPositionKey, position);
        ListPosition = position;
        Prefs.SetInt(PreviousBuildIndexKey, position);
        PreviousBuildIndex = position;
    }

    /// <summary>Enters or leaves the chest room, stored at once.</summary>
    public void SetInChestRoom(bool inRoom)
    {
        InChestRoom = inRoom;
        if (inRoom || Prefs.HasKey(InChestRoomKey)) Prefs.SetInt(InChestRoomKey, inRoom ? 1 : 0);
    }

    /// <summary>The VIP offer is shown at level number <paramref name="number"/>: stored as open until it is taken or closed.</summary>
    public void OpenVipOffer(int number)
    {
        OfferShownThisRun = true;
        if (DrawnVipLevel == null) return;
        Prefs.SetInt(VipOfferOpenKey, DrawnVipLevel.sceneIndex);
        Prefs.SetInt(VipOfferAtKey, number);
    }

    /// <summary>The VIP offer is closed, taken, or its level left.</summary>
    public void CloseVipOffer()
    {
        if (Prefs.GetInt(VipOfferOpenKey, 0) != 0) Prefs.SetInt(VipOfferOpenKey, 0);
    }

    /// <summary>
    /// Build index of the VIP level whose offer was open at level number <paramref name="number"/> when the last run
    /// ended, 0 for none: the first start of that level in a run shows it again. A retry in the same run does not.
    /// </summary>
    public int OfferLeftOpen(int number) =>
        !OfferShownThisRun && Prefs.GetInt(VipOfferAtKey, 0) == number ? Prefs.GetInt(VipOfferOpenKey, 0) : 0;

    /// <summary>The VIP offer's video paid out: the hub opens the drawn VIP level next.</summary>
    public void TakeVipOffer()
    {
        VipFromOffer = true;
        if (DrawnVipLevel != null) VipLevelToCome = DrawnVipLevel.sceneIndex;
        StoreVipLevelToCome();
    }

    /// <summary>The counters moved by passing a level (a win or a skip), so that a replay can put exactly them back.</summary>
    public readonly record struct Progress(int LevelNumber, int ListPosition, int VipLevelToCome, bool VipFromOffer, int TiedVipLevel);

    public Progress Snapshot() => new(LevelNumber, ListPosition, VipLevelToCome, VipFromOffer, TiedVipLevel);

    public void Restore(Progress p)
    {
        (LevelNumber, ListPosition, VipLevelToCome, VipFromOffer, TiedVipLevel) =
            (p.LevelNumber, p.ListPosition, p.VipLevelToCome, p.VipFromOffer, p.TiedVipLevel);
    }

    /// <summary>
    /// The level in play is passed (won or skipped). A regular level moves the number and the list position on and
    /// hands over the VIP level tied to it; a VIP level moves neither: it takes the place of no regular level.
    /// </summary>
    public void PassLevel()
    {
        if (PlayingVip)
        {
            VipLevelToCome = 0;
            VipFromOffer = false;
        }
        else
        {
            LevelNumber++;
            ListPosition++;
            if (TiedVipLevel > 0 && VipLevelToCome == 0)
            {
                VipLevelToCome = TiedVipLevel;
                VipFromOffer = false;
            }
            TiedVipLevel = 0;
        }
        StoreProgress();
    }
}

/// <summary>A VIP level as the session knows it: its titles, build index, tie and picture.</summary>
/// <remarks>Authored in the hub scene's list of VIP levels.</remarks>
public class VipLevelInfo
{
    /// <summary>The title shown while this VIP level is played.</summary>
    public string sceneName = "";
    /// <summary>The name shown on the VIP offer.</summary>
    public string levelName = "";
    public int sceneIndex;
    /// <summary>The level number after whose level this VIP level comes (VIP levels tied to numbers).</summary>
    public int prevIndex;
    public Haunt.Engine.Rendering.Sprite sceneSprite;
}
