namespace Kelvora.Engine.Core;

/// <summary>The game's random numbers, seedable so a run can be repeated.</summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        float u = _random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * u;
    }

    /// <summary>An integer from min up to, but not including, max (min when the range is empty).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
