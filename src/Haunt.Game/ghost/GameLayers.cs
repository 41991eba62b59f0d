namespace Haunt.Game;

/// <summary>The physics layers the game's scenes use, by number.</summary>
/// <remarks>Scene files write layers as numbers: the ghost 8, people 9, walls that may fade 10, an entered body 12.</remarks>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ghost = 8;
    public const int People = 9;
    /// <summary>"Wall": walls that fade when they hide the ghost.</summary>
    public const int Wall = 10;
    /// <summary>A body the ghost has entered; the reach test does not look on it.</summary>
    public const int Possessed = 12;
}
