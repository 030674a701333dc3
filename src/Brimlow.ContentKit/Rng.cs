namespace Brimlow.ContentKit;

/// <summary>SplitMix64: a small seeded generator whose sequence never changes between runtimes.</summary>
internal sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong NextU64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 .. max-1.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)(NextU64() % (ulong)max);

    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    /// <summary>0 inclusive .. 1 exclusive, from the top 24 bits so float results are exact.</summary>
    public double NextDouble() => (NextU64() >> 40) / (double)(1UL << 24);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Uniform noise in -1..1.</summary>
    public float Noise() => (float)(NextDouble() * 2 - 1);

    public Rng Fork(ulong salt) => new(NextU64() ^ (salt * 0xD1B54A32D192ED03UL));
}
