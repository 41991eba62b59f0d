namespace Haunt.Engine.Core;

/// <summary>
/// The one source of random draws in the game: the current world's, seeded per world so that headless runs repeat exactly.
/// </summary>
public static class GameRandom
{
    private static Random R => World.Running.Random;

    /// <summary>Restarts the current world's sequence from a seed.</summary>
    public static void Seed(int seed) => World.Running.Random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)R.NextDouble();
}
