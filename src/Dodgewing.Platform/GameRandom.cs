namespace Dodgewing.Platform;

/// <summary>
/// The game's random numbers. An integer range excludes its upper bound (and gives <c>min</c> when the range holds
/// at most one value); a float range includes both bounds. Seedable, so scenes can be replayed in tests.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, max); min when max is min or min + 1.</summary>
    public int Range(int min, int max) => max <= min + 1 ? min : _random.Next(min, max);

    /// <summary>Uniform in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never reaches 1; scaling by the next float above 1 lets the upper bound come out too.
        var t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        return (float)(min + (max - min) * t);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
