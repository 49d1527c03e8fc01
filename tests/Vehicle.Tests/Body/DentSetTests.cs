/*
 * Round-trips a small DentSet through its base64 text, then damages that text to check that it is
 * refused. Both tests start from Sample, which builds a fresh set on each call, so one can be
 * encoded while another serves as the expected value. Decode answers bad input with a null set and
 * a reason.
 */
using System.Numerics;

namespace Boulevard.Vehicle.Tests;

/// <summary>A body's saved dents: read back exactly, and refused whole when any byte of them is damaged.</summary>
public sealed class DentSetTests
{
    /// <summary>
    /// The second mesh has no moved vertices: it adds nothing to the summed displacement, but its
    /// four vertices still count in the mean.
    /// </summary>
    private static DentSet Sample() => new(new[]
    {
        new MeshDents(10, new[] { new VertexOffset(2, new Vector3(0.01f, -0.02f, 0.003f)), new VertexOffset(7, new Vector3(0, 0, -0.1f)) }),
        new MeshDents(4, Array.Empty<VertexOffset>()),
    });

    [Fact]
    public void A_set_reads_back_as_it_was_written_and_its_mean_counts_every_vertex()
    {
        var set = DentSet.Decode(Sample().Encode(), out var problem)!;
        Assert.Null(problem);
        Assert.Equal(2, set.Meshes.Count);
        Assert.Equal((10, 4), (set.Meshes[0].VertexCount, set.Meshes[1].VertexCount));
        Assert.Equal(Sample().Meshes[0].Moved, set.Meshes[0].Moved);
        // Two offset lengths spread over 10 + 4 vertices: about (0.0226 + 0.1) / 14 = 0.0088.
        var expected = (new Vector3(0.01f, -0.02f, 0.003f).Length() + 0.1f) / 14;
        Assert.Equal(expected, set.MeanDisplacement, 6);
        Assert.True(new DentSet(new[] { new MeshDents(3, Array.Empty<VertexOffset>()) }).IsEmpty);
    }

    [Fact]
    public void Any_damaged_byte_or_length_is_refused_with_a_reason()
    {
        var bytes = Convert.FromBase64String(Sample().Encode());
        for (var i = 0; i < bytes.Length; i++)
        {
            var copy = (byte[])bytes.Clone();
            // Flipping the lowest bit changes the byte whatever its value, and re-encoding keeps
            // the text valid base64, so the refusal has to come from the decoded bytes.
            copy[i] ^= 0x01;
            Assert.Null(DentSet.Decode(Convert.ToBase64String(copy), out var problem));
            Assert.NotNull(problem);
        }
        Assert.Null(DentSet.Decode(Convert.ToBase64String(bytes[..^1]), out _));
        Assert.Null(DentSet.Decode(Convert.ToBase64String([.. bytes, 0]), out _));
        Assert.Null(DentSet.Decode("", out _));
        Assert.Null(DentSet.Decode("%%%", out var notText));
        Assert.Equal("it is not base64 text", notText);
    }
}
