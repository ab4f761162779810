using System.Buffers.Binary;

namespace Rux.Pack;

/// <summary>A PNG file's bytes and its size, read from the header: the icons carry the PNG as it is.</summary>
internal sealed record PngImage(byte[] Bytes, int Width, int Height)
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The signature, then the IHDR chunk: length, type, width, height.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new PackException($"{path}: not a PNG file");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        return new PngImage(bytes, width, height);
    }
}

/// <summary>A packaging step that cannot be done, with the file it is about.</summary>
internal sealed class PackException(string message) : Exception(message);
