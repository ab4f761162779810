/*
 * Decodes a PNG file into a flat byte array so that tests can look up the colour of single pixels.
 * Reading walks the file's chunks, takes size and format from the header, joins and inflates the
 * image data, then undoes each row's filter from top to bottom, because a row may depend on the
 * one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rux.Desktop.Tests;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    /// <summary>
    /// Unfiltered rows from top to bottom without padding, _bpp bytes to a pixel.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _bpp;

    private Png(int width, int height, int bpp, byte[] pixels)
    {
        Width = width;
        Height = height;
        _bpp = bpp;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Red, green, blue at a window pixel (origin top-left).</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // In a 540-wide RGB picture, (270, 300) starts at (300 * 540 + 270) * 3 = 486810. A
            // fourth, alpha byte is skipped.
            var o = ((y * Width) + x) * _bpp;
            return (_pixels[o], _pixels[o + 1], _pixels[o + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
        {
            throw new InvalidDataException($"{path} is not a PNG");
        }

        int width = 0, height = 0, bpp = 0;
        using var idat = new MemoryStream();
        for (var i = 8; i + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i));
            var type = System.Text.Encoding.ASCII.GetString(data, i + 4, 4);
            var chunk = data.AsSpan(i + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                if (chunk[8] != 8 || chunk[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit non-interlaced PNG");
                }

                bpp = chunk[9] switch
                {
                    6 => 4,
                    2 => 3,
                    _ => throw new InvalidDataException($"colour type {chunk[9]} not read"),
                };
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several chunks that form one zlib stream, so they
                // are joined before inflating.
                idat.Write(chunk);
            }

            // Length, type and checksum take 4 bytes each around the data: a 13-byte header chunk
            // at 8 leads to 33.
            i += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * bpp;
        var pixels = new byte[stride * height];
        var prev = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has one filter byte in front, hence stride + 1.
            var filter = src[y * (stride + 1)];
            var line = pixels.AsSpan(y * stride, stride);
            src.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(line);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes, already decoded; zero outside the picture.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                // The cast keeps the low eight bits, as PNG filters require: 250 + 10 gives 4.
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }

            line.CopyTo(prev);
        }

        return new Png(width, height, bpp, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
