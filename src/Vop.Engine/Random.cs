namespace Vop.Engine;

/// <summary>Uniform random numbers, injectable so that tests and --seed runs repeat.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}

public sealed class SeededRandom(int? seed = null) : IRandomSource
{
    private readonly System.Random random = seed is { } s ? new System.Random(s) : new System.Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Value() => (float)random.NextDouble();
}
