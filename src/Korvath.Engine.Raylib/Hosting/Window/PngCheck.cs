using System.Buffers.Binary;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Whether a PNG file on disk is whole: the signature, an image header of the expected size first, every chunk inside
/// the file, and the end chunk exactly at its end. A write cut short (a full disk) fails here even when the writer
/// said it succeeded. Any thread.
/// </summary>
internal static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>What is wrong with the PNG at <paramref name="path"/>, or null when it is whole.</summary>
    public static string? Problem(string path, int width, int height)
    {
        // An RGBA image never packs larger than its raw pixels and a little framing; reading stops past that, so a
        // device that reads forever (/dev/full, /dev/zero) cannot hold the check.
        var cap = (long)width * height * 4 * 2 + (1 << 16);
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            using var read = new MemoryStream();
            var buffer = new byte[1 << 16];
            int n;
            while ((n = file.Read(buffer)) > 0)
            {
                read.Write(buffer, 0, n);
                if (read.Length > cap)
                {
                    return $"it reads back larger than a {width}x{height} image can be";
                }
            }

            bytes = read.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be read back: {e.Message}";
        }

        return Problem(bytes, width, height);
    }

    /// <summary>What is wrong with the PNG in <paramref name="bytes"/>, or null when it is whole.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, int width, int height)
    {
        var written = $"{bytes.Length} bytes written";
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature))
        {
            return $"not a PNG: {written}";
        }

        var at = Signature.Length;
        var first = true;
        while (at + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            if (length > (uint)(bytes.Length - at - 12))
            {
                return $"cut short: {written}";
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 8)
                {
                    return $"no image header: {written}";
                }

                var w = BinaryPrimitives.ReadInt32BigEndian(bytes[(at + 8)..]);
                var h = BinaryPrimitives.ReadInt32BigEndian(bytes[(at + 12)..]);
                if (w != width || h != height)
                {
                    return $"the image is {w}x{h}, not {width}x{height}";
                }

                first = false;
            }

            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return at == bytes.Length ? null : $"data after the end: {written}";
            }
        }

        return $"cut short: {written}";
    }
}
