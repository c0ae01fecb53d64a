namespace Gale;

/// <summary>
/// Random numbers that a seed makes repeatable: the same seed gives the same sequence on every machine and run,
/// so a round can be replayed. <see cref="Shared"/> serves callers that do not keep their own.
/// </summary>
public sealed class GameRandom
{
    // PCG32 (permuted congruential generator): small state, good statistics, and a sequence fixed by our own code
    // rather than by the runtime's generator, which may change between versions.
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    private ulong state;

    /// <summary>A generator seeded from the system's entropy.</summary>
    public GameRandom()
        : this(System.Random.Shared.Next(int.MinValue, int.MaxValue))
    {
    }

    public GameRandom(int seed) => SetSeed(seed);

    /// <summary>The process-wide generator.</summary>
    public static GameRandom Shared { get; } = new();

    /// <summary>Restarts the sequence that <paramref name="seed"/> gives.</summary>
    public void SetSeed(int seed)
    {
        state = 0;
        NextUInt();
        state += (ulong)(uint)seed;
        NextUInt();
    }

    /// <summary>A float from 0 (included) to 1 (excluded); each read takes the next number.</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, evenly spread.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="maxExclusive"/> (excluded), every one equally likely.</summary>
    /// <exception cref="ArgumentException"><paramref name="maxExclusive"/> is not greater than <paramref name="min"/>.</exception>
    public int RangeInt(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            throw new ArgumentException($"RangeInt({min}, {maxExclusive}): the end must be greater than the start", nameof(maxExclusive));
        }

        // Lemire's multiply-and-reject: no modulo bias for any span.
        uint span = (uint)((long)maxExclusive - min);
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)-span % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(min + (long)(m >> 32));
    }

    private uint NextUInt()
    {
        ulong old = state;
        state = (old * Multiplier) + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }
}
