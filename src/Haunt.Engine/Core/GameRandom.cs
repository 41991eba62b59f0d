namespace Haunt.Engine.Core;

/// <summary>
/// The one source of random draws in the game, seeded per world so that headless runs repeat exactly.
/// </summary>
public static class GameRandom
{
    private static Random _random = new(1);

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();
}
