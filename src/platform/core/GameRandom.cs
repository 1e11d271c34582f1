namespace SirenCity.Platform.Core;

/// <summary>The engine's one random source; seeded from --seed so a run can be repeated.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => (_random, Seed) = (new Random(seed), seed);

    public int Seed { get; private set; }

    public void Reseed(int seed) => (_random, Seed) = (new Random(seed), seed);

    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public double NextDouble() => _random.NextDouble();
}
