using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>One vertex pushed away from its undeformed place, by <see cref="Offset"/> (mesh-local units).</summary>
public readonly record struct VertexOffset(int Index, Vector3 Offset);

/// <summary>The dents of one deforming mesh: how many vertices it has and the ones that moved, by index.</summary>
public sealed record MeshDents(int VertexCount, VertexOffset[] Moved);

/// <summary>
/// A car body's dents as they are kept between visits: per deforming mesh, the offsets of the vertices that
/// moved from their undeformed shape. Written as text (base64 of a small binary record ending in a SHA-256
/// prefix of what precedes it), so a damaged or foreign value is told from a real one and refused whole.
/// </summary>
public sealed class DentSet
{
    private const uint Magic = 0x544E4442; // "BDNT"
    private const byte FormatVersion = 1;
    private const int HeaderBytes = 4 + 1 + 4;
    private const int MeshHeaderBytes = 8;
    private const int VertexBytes = 16;
    private const int CheckBytes = 8;

    /// <summary>Longest text accepted: far beyond any body of the game (a million moved vertices).</summary>
    public const int MaxTextLength = 24 * 1024 * 1024;

    public DentSet(IReadOnlyList<MeshDents> meshes) => Meshes = meshes;

    public IReadOnlyList<MeshDents> Meshes { get; }

    /// <summary>True when no vertex is out of place.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in Meshes)
                if (m.Moved.Length > 0)
                    return false;
            return true;
        }
    }

    /// <summary>How far the body's vertices are from their undeformed places, on average over all of them (mesh units).</summary>
    public float MeanDisplacement
    {
        get
        {
            double sum = 0;
            long count = 0;
            foreach (var m in Meshes)
            {
                count += m.VertexCount;
                foreach (var v in m.Moved)
                    sum += v.Offset.Length();
            }
            return count == 0 ? 0 : (float)(sum / count);
        }
    }

    /// <summary>The dents <paramref name="body"/> carries now: every captured vertex that is not where it was captured.</summary>
    public static DentSet Capture(Deformar body)
    {
        var meshes = new MeshDents[body.CapturedCount];
        var moved = new List<VertexOffset>();
        for (var i = 0; i < meshes.Length; i++)
        {
            moved.Clear();
            var mesh = body.CapturedMesh(i);
            var shape = body.CapturedShape(i);
            if (mesh != null && mesh.VertexCount == shape.Length)
            {
                var now = mesh.VertexSpan;
                for (var j = 0; j < now.Length; j++)
                    if (now[j] != shape[j])
                        moved.Add(new VertexOffset(j, now[j] - shape[j]));
            }
            meshes[i] = new MeshDents(shape.Length, moved.ToArray());
        }
        return new DentSet(meshes);
    }

    /// <summary>
    /// The mean displacement of <paramref name="body"/> as it is now, worked out in place (no garbage): one pass
    /// over every captured vertex, for the moments a dent has landed.
    /// </summary>
    public static float MeanDisplacementOf(Deformar body)
    {
        double sum = 0;
        long count = 0;
        for (var i = 0; i < body.CapturedCount; i++)
        {
            var mesh = body.CapturedMesh(i);
            var shape = body.CapturedShape(i);
            count += shape.Length;
            if (mesh == null || mesh.VertexCount != shape.Length)
                continue;
            var now = mesh.VertexSpan;
            for (var j = 0; j < now.Length; j++)
                sum += Vector3.Distance(now[j], shape[j]);
        }
        return count == 0 ? 0 : (float)(sum / count);
    }

    /// <summary>
    /// Whether this set was taken from a body like <paramref name="body"/>: as many meshes, each with as many
    /// vertices, and no vertex farther out than the body lets one go. Null when it fits, else why not.
    /// </summary>
    public string? MisfitFor(Deformar body)
    {
        if (Meshes.Count != body.CapturedCount)
            return $"it has {Meshes.Count} body parts, the car {body.CapturedCount}";
        var limit = body.MaximaDistorcao * 1.0001f + 1e-6f;
        for (var i = 0; i < Meshes.Count; i++)
        {
            var m = Meshes[i];
            var shape = body.CapturedShape(i);
            if (m.VertexCount != shape.Length || (m.Moved.Length > 0 && body.CapturedMesh(i)?.VertexCount != shape.Length))
                return $"body part {i} has {m.VertexCount} vertices, the car's {shape.Length}";
            foreach (var v in m.Moved)
                if (v.Offset.LengthSquared() > limit * limit)
                    return $"a vertex of body part {i} is {v.Offset.Length():0.###} out, more than the body bends";
        }
        return null;
    }

    /// <summary>Puts the dents on <paramref name="body"/>'s captured meshes (check <see cref="MisfitFor"/> first).</summary>
    public void ApplyTo(Deformar body)
    {
        for (var i = 0; i < Meshes.Count && i < body.CapturedCount; i++)
            if (body.CapturedMesh(i) is { } mesh)
                ApplyTo(mesh, body.CapturedShape(i), Meshes[i]);
    }

    /// <summary>Sets <paramref name="mesh"/>'s moved vertices to <paramref name="shape"/> plus their offsets, then its normals and bounds.</summary>
    public static void ApplyTo(Mesh mesh, ReadOnlySpan<Vector3> shape, MeshDents dents)
    {
        if (dents.Moved.Length == 0 || mesh.VertexCount != shape.Length || dents.VertexCount != shape.Length)
            return;
        var vertices = mesh.VertexData;
        foreach (var v in dents.Moved)
            vertices[v.Index] = shape[v.Index] + v.Offset;
        mesh.MarkVerticesChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    public string Encode()
    {
        var size = HeaderBytes + CheckBytes;
        foreach (var m in Meshes)
            size += MeshHeaderBytes + m.Moved.Length * VertexBytes;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        span[4] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(span[5..], Meshes.Count);
        var at = HeaderBytes;
        foreach (var m in Meshes)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], m.VertexCount);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], m.Moved.Length);
            at += MeshHeaderBytes;
            foreach (var v in m.Moved)
            {
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], v.Index);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], v.Offset.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], v.Offset.Y);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], v.Offset.Z);
                at += VertexBytes;
            }
        }
        Check(span[..at]).CopyTo(span[at..]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Reads a set written by <see cref="Encode"/>; null, with the reason in <paramref name="problem"/>, for anything else.</summary>
    public static DentSet? Decode(string text, out string? problem)
    {
        problem = null;
        if (text.Length > MaxTextLength)
        {
            problem = "it is too long";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "it is not base64 text";
            return null;
        }
        if (bytes.Length < HeaderBytes + CheckBytes)
        {
            problem = "it is too short";
            return null;
        }
        var body = bytes.AsSpan(0, bytes.Length - CheckBytes);
        if (!Check(body).SequenceEqual(bytes.AsSpan(bytes.Length - CheckBytes)))
        {
            problem = "its checksum does not match";
            return null;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(body) != Magic || body[4] != FormatVersion)
        {
            problem = "it is not a dent record this build reads";
            return null;
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[5..]);
        // Each mesh takes at least its header: a count beyond what the bytes can hold is damage.
        if (count < 0 || count > (body.Length - HeaderBytes) / MeshHeaderBytes)
        {
            problem = "its body part count is out of range";
            return null;
        }
        var meshes = new MeshDents[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            if (body.Length - at < MeshHeaderBytes)
            {
                problem = "it ends early";
                return null;
            }
            var vertexCount = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            var movedCount = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]);
            at += MeshHeaderBytes;
            if (vertexCount < 0 || movedCount < 0 || movedCount > vertexCount || movedCount > (body.Length - at) / VertexBytes)
            {
                problem = $"body part {i} has counts out of range";
                return null;
            }
            var moved = new VertexOffset[movedCount];
            var last = -1;
            for (var k = 0; k < movedCount; k++, at += VertexBytes)
            {
                var index = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
                var offset = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(body[(at + 4)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(body[(at + 8)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(body[(at + 12)..]));
                if (index <= last || index >= vertexCount || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
                {
                    problem = $"body part {i} has a vertex out of order or out of range";
                    return null;
                }
                last = index;
                moved[k] = new VertexOffset(index, offset);
            }
            meshes[i] = new MeshDents(vertexCount, moved);
        }
        if (at != body.Length)
        {
            problem = "it has bytes after its end";
            return null;
        }
        return new DentSet(meshes);
    }

    private static byte[] Check(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..CheckBytes];
}
