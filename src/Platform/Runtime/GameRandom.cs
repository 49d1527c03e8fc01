namespace Boulevard.Platform.Runtime;

/// <summary>
/// The one random source of simulation and game logic. It is seedable and its sequence depends only on
/// the seed and the calls made, so a recorded drive replays the same; <see cref="Engine.Reset"/> puts it
/// back to the default seed. Not thread-safe: the simulation runs on one thread.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 0;

    private static ulong _state;
    private static ulong _streams;

    static GameRandom()
    {
        Seed(DefaultSeed);
        StaticState.Register(static () => Seed(DefaultSeed));
    }

    /// <summary>The seed last given to <see cref="Seed"/>.</summary>
    public static int CurrentSeed { get; private set; }

    /// <summary>Restarts the sequence; equal seeds give equal sequences.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        // SplitMix64 of the seed, so neighbouring seeds start far apart and the state is never zero.
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        _state = z == 0 ? 0x9E3779B97F4A7C15UL : z;
        _streams = 0;
    }

    /// <summary>
    /// A seed for a random stream of its own (a particle effect, a sound's jitter): it follows the seed and
    /// how many streams were asked for since, but draws nothing from the game's sequence, so making a
    /// purely visual thing never changes what the simulation decides.
    /// </summary>
    public static ulong StreamSeed()
    {
        var z = (ulong)(uint)CurrentSeed * 0xD1B54A32D192ED03UL + ++_streams * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform float in the closed range 0..1.</summary>
    public static float Value => Next24() / 16777215f;

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection keeps every value equally likely whatever the span.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do
            r = NextUInt64();
        while (r >= limit);
        return (int)((long)minInclusive + (long)(r % span));
    }

    /// <summary>A uniform float in the closed range [min, max] (either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    private static uint Next24() => (uint)(NextUInt64() >> 40);

    // xorshift64*: small, fast and good enough for game decisions.
    private static ulong NextUInt64()
    {
        var x = _state;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }
}
