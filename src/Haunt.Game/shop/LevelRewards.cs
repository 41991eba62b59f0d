using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// What a level's end screen and shop ask of the level: its gem wallet and the rewarded videos that pay into it.
/// The level's controller provides them; the shop's components see only this.
/// </summary>
public abstract class LevelRewards : LevelHost
{
    /// <summary>The gem wallet the level pays into.</summary>
    public ItemCollector collector;

    /// <summary>Asks for the gift's video.</summary>
    public abstract void ShowGiftRV();

    /// <summary>Asks for the multiplier's video, paying <paramref name="mul"/> times the level's gems.</summary>
    public abstract void ShowMultiplierRV(int mul);

    /// <summary>Asks for the random skin unlock's video.</summary>
    public abstract void ShowUnlockRV();

    /// <summary>Asks for the video that unlocks the previewed skin.</summary>
    public abstract void RewardedItemAd();
}
