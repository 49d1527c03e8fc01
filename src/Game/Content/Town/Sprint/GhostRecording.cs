using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Boulevard.Platform;

namespace Boulevard.Game.Content.Town.Sprint;

/// <summary>
/// A run's poses, one per physics step, in buffers made once for the longest run the course allows, so
/// recording and playing back allocate nothing. Kept per car as a small binary file: a header (magic,
/// version, step, count, the car), the samples, and a SHA-256 of all that; a file that fails any check is
/// refused whole.
/// </summary>
public sealed class GhostRecording
{
    public const int Version = 1;

    /// <summary>Seconds between samples: the physics step.</summary>
    public const float Step = Time.FixedDeltaTime;

    private static ReadOnlySpan<byte> Magic => "BVGH"u8;

    private const int MaxCarIdBytes = 32;
    private const int SampleBytes = 7 * sizeof(float);
    private const int HashBytes = 32;

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public GhostRecording(int capacity)
    {
        _positions = new Vector3[capacity];
        _rotations = new Quaternion[capacity];
    }

    /// <summary>A buffer for the longest run of <paramref name="seconds"/>.</summary>
    public static GhostRecording ForSeconds(float seconds) => new((int)MathF.Ceiling(seconds / Step) + 2);

    public int Capacity => _positions.Length;

    public int Count { get; private set; }

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count < 2 ? 0 : (Count - 1) * Step;

    public Vector3 PositionAt(int i) => _positions[i];

    public Quaternion RotationAt(int i) => _rotations[i];

    public void Clear() => Count = 0;

    /// <summary>Adds the next sample; false, keeping nothing, once the buffer is full.</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= Capacity)
            return false;
        _positions[Count] = position;
        _rotations[Count] = rotation;
        Count++;
        return true;
    }

    /// <summary>The pose <paramref name="seconds"/> into the run, between the samples around it; held at either end.</summary>
    public void Sample(double seconds, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var at = seconds / Step;
        if (!(at > 0))
            at = 0;
        var i = (int)Math.Min(at, Count - 1);
        if (i >= Count - 1)
        {
            position = _positions[Count - 1];
            rotation = _rotations[Count - 1];
            return;
        }
        var t = (float)(at - i);
        position = Vector3.Lerp(_positions[i], _positions[i + 1], t);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    /// <summary>Takes <paramref name="other"/>'s samples (it must fit).</summary>
    public void CopyFrom(GhostRecording other)
    {
        var n = Math.Min(other.Count, Capacity);
        Array.Copy(other._positions, _positions, n);
        Array.Copy(other._rotations, _rotations, n);
        Count = n;
    }

    /// <summary>Bytes of a file holding <paramref name="count"/> samples for a car id of <paramref name="idBytes"/> bytes.</summary>
    private static int FileBytes(int count, int idBytes) => 4 + 2 + 2 + 4 + 4 + 1 + idBytes + count * SampleBytes + HashBytes;

    /// <summary>Writes the recording for <paramref name="carId"/>, through a temporary file so a crash leaves the old one whole.</summary>
    public void Save(string path, string carId)
    {
        var id = Encoding.UTF8.GetBytes(carId);
        if (id.Length > MaxCarIdBytes)
            throw new ArgumentException("car id too long", nameof(carId));
        var bytes = new byte[FileBytes(Count, id.Length)];
        var w = bytes.AsSpan();
        Magic.CopyTo(w);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], Version);
        BinaryPrimitives.WriteSingleLittleEndian(w[8..], Step);
        BinaryPrimitives.WriteInt32LittleEndian(w[12..], Count);
        w[16] = (byte)id.Length;
        id.CopyTo(w[17..]);
        var at = 17 + id.Length;
        for (var i = 0; i < Count; i++)
        {
            var p = _positions[i];
            var q = _rotations[i];
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                BinaryPrimitives.WriteSingleLittleEndian(w[at..], f);
                at += 4;
            }
        }
        SHA256.HashData(w[..at], w[at..]);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> into <paramref name="into"/>; false, with the reason and
    /// <paramref name="into"/> emptied, when it is not a whole, current recording of <paramref name="carId"/> with finite
    /// poses and at least <paramref name="minSeconds"/> long. A missing file is no reason: false with a null reason.
    /// </summary>
    public static bool TryLoad(string path, string carId, GhostRecording into, float minSeconds, out string? why)
    {
        into.Clear();
        why = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return false;
            if (info.Length > FileBytes(into.Capacity, MaxCarIdBytes))
            {
                why = $"{info.Length} bytes, more than any run of the course";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        why = Check(bytes, carId, into, minSeconds);
        if (why != null)
            into.Clear();
        return why == null;
    }

    private static string? Check(byte[] bytes, string carId, GhostRecording into, float minSeconds)
    {
        var r = (ReadOnlySpan<byte>)bytes;
        if (r.Length < FileBytes(0, 0) || !r[..4].SequenceEqual(Magic))
            return "not a ghost recording";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(r[4..]);
        if (version != Version)
            return $"version {version}, this build reads {Version}";
        if (BinaryPrimitives.ReadSingleLittleEndian(r[8..]) != Step)
            return "recorded at another step";
        var count = BinaryPrimitives.ReadInt32LittleEndian(r[12..]);
        if (count < 2 || count > into.Capacity)
            return $"{count} samples, outside 2 to {into.Capacity}";
        int idBytes = r[16];
        if (idBytes > MaxCarIdBytes || r.Length != FileBytes(count, idBytes))
            return $"{r.Length} bytes where {count} samples take {FileBytes(count, Math.Min(idBytes, MaxCarIdBytes))}";
        var body = r.Length - HashBytes;
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(r[..body], hash);
        if (!CryptographicOperations.FixedTimeEquals(hash, r[body..]))
            return "checksum does not match";
        if (Encoding.UTF8.GetString(r.Slice(17, idBytes)) != carId)
            return "recorded with another car";
        var at = 17 + idBytes;
        Span<float> f = stackalloc float[7];
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < 7; k++, at += 4)
            {
                f[k] = BinaryPrimitives.ReadSingleLittleEndian(r[at..]);
                if (!float.IsFinite(f[k]))
                    return $"sample {i} is not a number";
            }
            var q = new Quaternion(f[3], f[4], f[5], f[6]);
            if (MathF.Abs(q.Length() - 1) > 1e-3f)
                return $"sample {i} has no rotation";
            into.Add(new Vector3(f[0], f[1], f[2]), q);
        }
        if (into.Duration < minSeconds)
            return $"{into.Duration:0.00} s, faster than the course can be driven";
        return null;
    }
}
