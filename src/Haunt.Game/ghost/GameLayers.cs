namespace Haunt.Game;

/// <summary>The physics layers the game's scenes use, by number.</summary>
/// <remarks>Scene files write layers as numbers: the ghost 8, walls 9 (they block sight and may fade), people 10,
/// an entered body 12, water 4.</remarks>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>"Water": a trigger over a pool's surface. A body the player walks stops at its edge, as at the island's.</summary>
    public const int Water = 4;
    public const int Ghost = 8;
    /// <summary>"Wall": walls block the cones' and the ghost's sight, and fade when they hide the ghost.</summary>
    public const int Wall = 9;
    /// <summary>People the ghost may reach for.</summary>
    public const int People = 10;
    /// <summary>A body the ghost has entered; the reach test does not look on it.</summary>
    public const int Possessed = 12;
}
