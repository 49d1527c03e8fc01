/*
 * One static xorshift state feeds both ranges, so draw order decides the results.
 */
namespace Boulevard.Platform;

// Every random draw of the traffic goes through here.
public sealed partial class TrafficSystem
{
    /// <summary>
    /// Must stay nonzero, since the shifts turn zero into zero.
    /// </summary>
    private static uint _state = 0x9E3779B9u;

    private static uint Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    internal static class GameRandom
    {
        /// <summary>
        /// An empty range returns min without advancing the state.
        /// </summary>
        public static int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (uint)(max - min));

        /// <summary>
        /// 24 bits fit a float exactly, so the fraction stays below 1.
        /// </summary>
        public static float Range(float min, float max) => min + (max - min) * ((Next() >> 8) / 16777216f);

        public static void Reset() => _state = 0x9E3779B9u;
    }
}
