namespace Boulevard.Game.Content.Town;

/// <summary>
/// A small fixed-seed generator for laying out the town: the same town every run, independent of the
/// game's random service, so building the content never shifts the simulation's sequence.
/// </summary>
public sealed class TownDice
{
    private ulong _state;

    public TownDice(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL + 1;

    public float Value()
    {
        // xorshift64*
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        var r = _state * 0x2545F4914F6CDD1DUL;
        return (r >> 40) / (float)(1UL << 24);
    }

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int minInclusive, int maxExclusive) => Math.Min(maxExclusive - 1, minInclusive + (int)(Value() * (maxExclusive - minInclusive)));

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
