/*
 * Builds clips either by computing samples or by parsing a WAV stream, and keeps no state between
 * calls. The generated clips are mono and hold at least one sample, even for a zero duration.
 * ReadWav walks the chunks until it reaches the data chunk, then hands its bytes to Decode, which
 * turns them into floats. The format chunk has to come first, because its values decide how those
 * bytes are read.
 */
namespace Rux.Engine;

/// <summary>Clips made in code and read from WAV files.</summary>
public static class AudioClips
{
    /// <summary>A sine tone with a short fade in and out.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        // The fade lasts 1/200 of a second: 220 samples at 44100 Hz.
        var fade = Math.Max(1, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            // Distance to the nearer end, capped at 1, so the first and last samples are zero and
            // the tone does not click. With a fade of 220, sample 110 gets 0.5.
            var envelope = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = volume * envelope * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = 44100) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], sampleRate);

    /// <summary>Reads a RIFF WAV file: PCM 8, 16, 24 or 32 bit, or 32-bit float.</summary>
    public static AudioClip ReadWav(string name, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The caller keeps ownership of the stream.
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(reader.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException("not a RIFF file");
        }

        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException("not a WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        // Needs a seekable stream. Eight bytes are a chunk's id and size; a shorter tail ends the
        // walk.
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadInt32();
            // Taken before the body is read, so the jump is right however much is consumed. Odd
            // chunks are padded: size 5 skips 6 bytes.
            var next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                if (format == 0xFFFE && size >= 40)
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    format = reader.ReadInt16();
                }
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException("data before format");
                }

                var bytes = reader.ReadBytes(size);
                return new AudioClip(name, Decode(bytes, format, bits), rate, channels);
            }

            stream.Position = next;
        }

        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(byte[] bytes, int format, int bits)
    {
        var width = bits / 8;
        if (width == 0)
        {
            throw new InvalidDataException($"unsupported bit depth {bits}");
        }

        // Sized by the bytes actually read; an incomplete last sample is dropped.
        var n = bytes.Length / width;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var o = i * width;
            // 8-bit samples are unsigned with silence at 128. The 24-bit case shifts its bytes to
            // the top of an int so the sign bit lands correctly: 00 00 40 gives 0.5.
            samples[i] = (format, bits) switch
            {
                (3, 32) => BitConverter.ToSingle(bytes, o),
                (1, 8) => (bytes[o] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(bytes, o) / 32768f,
                (1, 24) => ((bytes[o] << 8) | (bytes[o + 1] << 16) | (bytes[o + 2] << 24)) / 2147483648f,
                (1, 32) => BitConverter.ToInt32(bytes, o) / 2147483648f,
                _ => throw new InvalidDataException($"unsupported WAV format {format} with {bits} bits"),
            };
        }

        return samples;
    }
}
