using Vop.Engine;

namespace Vop.Game.Tests;

/// <summary>A random source that answers with the given numbers in turn (each kept inside the range asked for), then repeats them.</summary>
public sealed class ScriptedRandom(params int[] numbers) : IRandomSource
{
    private int next;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        int n = numbers[next++ % numbers.Length];
        return Math.Clamp(n, minInclusive, maxExclusive - 1);
    }

    public float Value() => 0.5f;
}
