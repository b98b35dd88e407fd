namespace Engine.Core;

/// <summary>
/// The engine's own random stream for battles and effects, apart from the game rules' generators.
/// It is seeded afresh at every login; a battle that needs one shared source draws from it.
/// Main thread only.
/// </summary>
public static class EngineRandom
{
    private static System.Random _random = new(0);

    /// <summary>The seed of the running stream.</summary>
    public static int Seed { get; private set; }

    /// <summary>Starts the stream again from a seed: the same seed gives the same draws.</summary>
    public static void InitState(int seed)
    {
        Seed = seed;
        _random = new System.Random(seed);
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A number in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();
}
