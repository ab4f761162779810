using System.Buffers.Binary;

namespace Rux.Pack;

/// <summary>
/// Apple's icon file: "icns", the file's length, then entries of a four-letter type, the entry's length and its
/// data. macOS reads PNG data in the types below, so the game's icon goes in unchanged.
/// </summary>
internal static class Icns
{
    // The PNG types by pixel size; a 2x type holds the same pixels for a screen at twice the density.
    private static readonly Dictionary<int, string[]> TypesBySize = new()
    {
        [16] = ["icp4"],
        [32] = ["icp5", "ic11"],
        [64] = ["icp6", "ic12"],
        [128] = ["ic07"],
        [256] = ["ic08", "ic13"],
        [512] = ["ic09", "ic14"],
        [1024] = ["ic10"],
    };

    public static byte[] FromPng(PngImage png, string path)
    {
        if (png.Width != png.Height || !TypesBySize.TryGetValue(png.Width, out var types))
        {
            throw new PackException($"{path}: a macOS icon needs a square PNG of 16, 32, 64, 128, 256, 512 or 1024 pixels, not {png.Width}x{png.Height}");
        }

        var length = 8 + types.Length * (8 + png.Bytes.Length);
        var file = new byte[length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        var at = 8;
        foreach (var type in types)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Bytes.Length);
            png.Bytes.CopyTo(file, at + 8);
            at += 8 + png.Bytes.Length;
        }

        return file;
    }
}
