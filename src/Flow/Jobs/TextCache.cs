namespace Boulevard.Flow;

/// <summary>
/// Texts of the values a running counter shows, made once per value and handed out again, so a countdown
/// that runs again (the next job, the next gift) makes no new strings. Kept in chunks filled as they are
/// first reached, so a long range costs only what is shown. Keys outside 0..<see cref="Limit"/> are not kept.
/// </summary>
internal sealed class TextCache
{
    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;

    private readonly Func<int, string> _make;
    private readonly string?[]?[] _chunks;

    public TextCache(int limit, Func<int, string> make)
    {
        Limit = limit;
        _make = make;
        _chunks = new string?[]?[(limit >> ChunkBits) + 1];
    }

    public int Limit { get; }

    public string Get(int key)
    {
        if (key < 0 || key > Limit)
            return _make(key);
        var chunk = _chunks[key >> ChunkBits] ??= new string?[ChunkSize];
        return chunk[key & (ChunkSize - 1)] ??= _make(key);
    }

    /// <summary>Whether the text of <paramref name="key"/> has been made.</summary>
    public bool Has(int key) =>
        key >= 0 && key <= Limit && _chunks[key >> ChunkBits] is { } chunk && chunk[key & (ChunkSize - 1)] != null;

    /// <summary>Forgets every text (the number format they were made in has changed).</summary>
    public void Clear() => Array.Clear(_chunks);
}
