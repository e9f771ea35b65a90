/*
 * Feeds hand-built byte arrays to PngCheck.Problem and compares its answer, null for a good image
 * or a message naming the fault. Whole joins chunks made by Chunk into a minimal 97-byte image,
 * and Faults cuts, pads or rebuilds that array for the theory.
 */
using System.Buffers.Binary;
using Korvath.Engine.Hosting.Window;
using Xunit;

namespace Korvath.Engine.Tests.Hosting;

/// <summary>The read-back check of a written screenshot: whole files pass, and every way a write goes short is named.</summary>
public sealed class PngCheckTests
{
    // Signature, header of 4x2, one data chunk, end: the framing a PNG writer produces.
    private static byte[] Whole(int width = 4, int height = 2)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        return [137, 80, 78, 71, 13, 10, 26, 10, .. Chunk("IHDR", header), .. Chunk("IDAT", new byte[40]), .. Chunk("IEND", [])];
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        // The 12 extra bytes are length (4), type (4) and checksum (4). The checksum stays zero,
        // so these tests show framing being checked, not checksums.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        return chunk;
    }

    [Fact]
    public void AWholeFile_Passes() => Assert.Null(PngCheck.Problem(Whole(), 4, 2));

    public static TheoryData<string, byte[], string> Faults()
    {
        // Whole is 8 + 25 + 52 + 12 = 97 bytes. The cut at 50 falls 9 bytes into the IDAT data,
        // which starts at 41, and dropping the last 12 removes exactly IEND.
        var whole = Whole();
        return new()
        {
            { "empty", [], "not a PNG: 0 bytes written" },
            { "signature only", whole[..8], "cut short: 8 bytes written" },
            { "inside the data", whole[..50], "cut short: 50 bytes written" },
            { "the end chunk lost", whole[..^12], $"cut short: {whole.Length - 12} bytes written" },
            { "the last byte lost", whole[..^1], $"cut short: {whole.Length - 1} bytes written" },
            { "zeros (a device that reads zeros)", new byte[4096], "not a PNG: 4096 bytes written" },
            { "another size", Whole(3, 2), "the image is 3x2, not 4x2" },
            { "no header first", [.. whole[..8], .. Chunk("IDAT", new byte[4]), .. Chunk("IEND", [])], "no image header" },
            { "bytes after the end", [.. whole, 0], $"data after the end: {whole.Length + 1} bytes written" },
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFileWrittenShort_IsNamed(string what, byte[] bytes, string problem)
    {
        var found = PngCheck.Problem(bytes, 4, 2);
        Assert.True(found is not null && found.StartsWith(problem, StringComparison.Ordinal), $"{what}: {found ?? "passed"}");
    }

    /// <summary>
    /// Here the path overload is used on an endless source, so the read must stop at a bound
    /// derived from the expected size.
    /// </summary>
    [Fact]
    public void ADeviceThatReadsForever_IsRefusedWithoutReadingForever()
    {
        Assert.Equal("it reads back larger than a 4x2 image can be", PngCheck.Problem("/dev/zero", 4, 2));
    }
}
