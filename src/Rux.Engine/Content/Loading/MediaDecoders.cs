/*
 * Converts encoded image and WAV bytes already in memory into a Texture2D or an AudioClip. The two
 * decoders share no state, so calls need no order between them. Image decoding hands the parsing
 * to StbImageSharp and then copies pixels with the rows flipped. WAV decoding walks the chunks
 * itself, remembers the format chunk, and at the first data chunk has Samples turn the bytes into
 * floats. Null input raises ArgumentNullException, while content that is recognised as unusable
 * raises InvalidDataException.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace Rux.Engine.Content;

/// <summary>Turns PNG and WAV bytes into engine textures and clips.</summary>
public static class MediaDecoders
{
    /// <summary>Decodes a PNG (or any image stb_image reads) into a texture, bottom row first.</summary>
    public static Texture2D DecodeImage(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"not a readable image: {ex.Message}", ex);
        }

        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var pixels = texture.Pixels;
        var data = image.Data;
        for (var y = 0; y < image.Height; y++)
        {
            // The source's last row is written first: with a height of 3, y = 0 reads row 2. Four
            // bytes per pixel holds because RGBA was requested above, whatever the file stores.
            var src = (image.Height - 1 - y) * image.Width * 4;
            var dst = y * image.Width;
            for (var x = 0; x < image.Width; x++, src += 4)
            {
                pixels[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
            }
        }

        return texture;
    }

    /// <summary>Reads a RIFF WAVE file: PCM 8, 16, 24 or 32 bit, or 32-bit float.</summary>
    public static AudioClip DecodeWav(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // A size larger than what remains is cut to the remainder, so a truncated file still
            // yields its samples and the cast to int cannot overflow.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4)), (uint)(span.Length - pos - 8));
            var body = span.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // Here the actual encoding sits at offset 24 of the chunk, so at least 26 bytes
                // are needed to read it.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both are still zero if no usable format chunk has been read.
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException("WAV data comes before its format");
                }

                return new AudioClip(name, Samples(body, format, bits), rate, channels);
            }

            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file has no data");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits)
    {
        var width = bits / 8;
        // This also rejects a width of 0 before it is used as a divisor.
        if (!((format == 1 && width is 1 or 2 or 3 or 4) || (format == 3 && width == 4)))
        {
            throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
        }

        // Channels stay interleaved, and a trailing partial sample is dropped: 7 bytes at 16 bits
        // give 3 samples.
        var samples = new float[data.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Integers scale to -1 up to just under 1, and floats pass unscaled. 8-bit data is
            // unsigned around 128, so 0 gives -1. For 24 bits the sbyte cast carries the sign: FF
            // FF FF becomes -1 before division.
            samples[i] = (format, width) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }
}
