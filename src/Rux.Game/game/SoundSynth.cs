/*
 * Synthesises audio clips from arithmetic and can write a clip out as a WAV stream. The public
 * clip builders end in Render, which allocates a silent buffer, lets a callback mix into it,
 * scales the result to a common peak and wraps it in an AudioClip. The callbacks mostly layer
 * sounds with AddNote, AddKick and AddHat, which add to what the buffer already holds, so
 * overlapping sounds mix. No state is kept between calls: each call synthesises its clip again,
 * and the noise uses fixed seeds so that repeats match.
 */
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The game's sounds, made in code: short effects and two looping tunes. Mono 22.05 kHz, so each clip is a few
/// hundred kilobytes at most and every machine plays the same thing.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static AudioClip Click() => Render("click", 0.06, (buffer) =>
    {
        // A short filtered tick: a fast-decaying high sine with a noise transient.
        var noise = new Random(7);
        // The sine fades at rate 90, but the noise is damped by a further 400, so it colours only
        // the onset: at 5 ms its extra factor is about 0.14, leaving almost pure tone.
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Exp(-t * 90);
            buffer[i] = (float)(env * ((0.55 * Math.Sin(2 * Math.PI * 1800 * t)) + (0.25 * ((noise.NextDouble() * 2) - 1) * Math.Exp(-t * 400))));
        }
    });

    public static AudioClip Blip() => Render("select", 0.12, buffer =>
    {
        // Two quick rising notes.
        AddNote(buffer, 0.0, 0.06, Midi(84), 0.5, Wave.Square);
        AddNote(buffer, 0.05, 0.07, Midi(91), 0.45, Wave.Square);
    });

    public static AudioClip WinJingle() => Render("win", 1.5, buffer =>
    {
        // Major arpeggio up to a held chord, with a sparkle on top.
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++)
        {
            AddNote(buffer, i * 0.11, 0.16, Midi(run[i]), 0.45, Wave.Triangle);
        }

        // The chord enters at 0.46 s, while the last arpeggio note (0.33 s plus 0.16 s) is still
        // sounding, so there is no gap. Four notes stack here, hence the lower gain for each.
        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            AddNote(buffer, 0.46, 0.9, Midi(n), 0.22, Wave.Triangle);
        }

        AddNote(buffer, 0.46, 0.5, Midi(96), 0.12, Wave.Sine);
        AddNote(buffer, 0.62, 0.5, Midi(100), 0.1, Wave.Sine);
    });

    public static AudioClip WrongBuzz() => Render("wrong", 0.45, buffer =>
    {
        // Two low falling buzzes: "uh-uh".
        AddNote(buffer, 0.0, 0.18, Midi(50), 0.4, Wave.Saw);
        AddNote(buffer, 0.22, 0.22, Midi(46), 0.4, Wave.Saw);
    });

    /// <summary>A bright, bouncy loop in C major: I–vi–IV–V, 112 BPM, eight bars.</summary>
    public static AudioClip TuneSunny() => Tune("tune-sunny", 112, [48, 45, 41, 43], [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]],
        [72, 74, 76, 79, 76, 74, 72, -1, 69, 72, 76, 74, 72, 69, 67, -1, 65, 69, 72, 74, 72, 69, 65, -1, 67, 71, 74, 72, 71, 67, 71, 74]);

    /// <summary>A calmer loop in A minor: i–VI–III–VII, 92 BPM, eight bars.</summary>
    public static AudioClip TuneThinking() => Tune("tune-thinking", 92, [45, 41, 48, 43], [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]],
        [76, -1, 72, 74, 76, -1, 79, 76, 72, -1, 69, 72, 74, -1, 72, 69, 67, -1, 72, 76, 79, -1, 76, 74, 71, -1, 74, 72, 71, -1, 67, -1]);

    /// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
    public static void WriteWav(AudioClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        // The caller keeps ownership of the stream, which stays open after the writer is disposed.
        // The integer casts below matter: they pick the two-byte overloads that the header's field
        // widths require.
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size excludes its own first 8 bytes: the header is 44 bytes, so 36 remain plus
        // the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.Samples)
        {
            // Clamping comes before the cast because a sample beyond ±1 would not fit in a short.
            // A peak of 0.8 is written as 26214.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
    }

    /// <summary>
    /// Chords and bass change once per bar and wrap, so four entries play twice over the eight
    /// bars. The melody has one entry per beat, 32 for a full pass. At 112 BPM a beat is about
    /// 0.536 s and the clip 378000 samples.
    /// </summary>
    private static AudioClip Tune(string name, double bpm, int[] bass, int[][] chords, int[] melody)
    {
        var beat = 60.0 / bpm;
        var bars = 8;
        var length = bars * 4 * beat;
        return Render(name, length, buffer =>
        {
            for (var bar = 0; bar < bars; bar++)
            {
                var chord = chords[bar % chords.Length];
                var root = bass[bar % bass.Length];
                var barStart = bar * 4 * beat;
                for (var b = 0; b < 4; b++)
                {
                    var t = barStart + (b * beat);
                    // Bass on every beat, octave jump on the off-beats.
                    AddNote(buffer, t, beat * 0.45, Midi(root - 12 + (b % 2 == 1 ? 12 : 0)), 0.32, Wave.Triangle);
                    // Soft chord stabs on 2 and 4.
                    if (b % 2 == 1)
                    {
                        foreach (var n in chord)
                        {
                            AddNote(buffer, t, beat * 0.5, Midi(n), 0.1, Wave.Sine);
                        }
                    }

                    // Off-beats pass a gain of 0, which AddKick treats as no kick, so it lands on
                    // the first and third beats only.
                    AddKick(buffer, t, b % 2 == 0 ? 0.35 : 0.0);
                    AddHat(buffer, t + (beat / 2), 0.06, bar * 4 + b);
                }

                for (var step = 0; step < 4; step++)
                {
                    var note = melody[((bar * 4) + step) % melody.Length];
                    // A melody entry of -1 is a rest; the beat still passes.
                    if (note > 0)
                    {
                        AddNote(buffer, barStart + (step * beat), beat * 0.85, Midi(note), 0.22, Wave.Triangle);
                        AddNote(buffer, barStart + (step * beat), beat * 0.85, Midi(note + 12), 0.05, Wave.Sine);
                    }
                }
            }
        });
    }

    /// <summary>
    /// AddNote's switch handles Saw in its default arm, so a new member would sound like a saw
    /// until it gets its own arm.
    /// </summary>
    private enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 steps double the frequency, so 81 gives 880
    /// Hz.
    /// </summary>
    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static AudioClip Render(string name, double seconds, Action<float[]> fill)
    {
        var buffer = new float[(int)Math.Round(seconds * SampleRate)];
        fill(buffer);
        // Scaling comes after the whole mix, as summed notes may pass ±1. Gains therefore set
        // balance within a clip, not its final loudness.
        Normalize(buffer, 0.8f);
        return new AudioClip(name, buffer, SampleRate);
    }

    private static void AddNote(float[] buffer, double start, double duration, double frequency, double gain, Wave wave)
    {
        var first = (int)(start * SampleRate);
        var release = 0.05;
        var count = (int)((duration + release) * SampleRate);
        // A note sounds 0.05 s past its duration for the release, and whatever runs beyond the
        // buffer is dropped. The start must not be negative, since only the upper end is checked.
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var phase = (frequency * t) % 1.0;
            var s = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Square => phase < 0.5 ? 0.6 : -0.6,
                Wave.Triangle => (4 * Math.Abs(phase - 0.5)) - 1,
                _ => ((2 * phase) - 1) * 0.7,
            };
            // Attack, slight decay, then release after the note's length; no clicks at either end.
            var env = Math.Min(1.0, t / 0.008) * (t < duration ? 1.0 - (0.3 * t / duration) : 0.7 * Math.Max(0.0, 1.0 - ((t - duration) / release)));
            buffer[first + i] += (float)(s * env * gain);
        }
    }

    private static void AddKick(float[] buffer, double start, double gain)
    {
        if (gain <= 0)
        {
            return;
        }

        var first = (int)(start * SampleRate);
        var count = (int)(0.18 * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            // Phase is accumulated in cycles because the pitch slides from 165 Hz towards 45 Hz;
            // multiplying the current frequency by t would give the wrong sweep.
            phase += (45 + (120 * Math.Exp(-t * 30))) / SampleRate;
            buffer[first + i] += (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 18) * gain);
        }
    }

    private static void AddHat(float[] buffer, double start, double gain, int seed)
    {
        var noise = new Random(seed);
        var first = (int)(start * SampleRate);
        var count = (int)(0.04 * SampleRate);
        var last = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var white = (noise.NextDouble() * 2) - 1;
            // A first-difference high-pass keeps only the hiss.
            var high = white - last;
            last = white;
            buffer[first + i] += (float)(high * Math.Exp(-t * 90) * gain);
        }
    }

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        // A silent or empty buffer is left as it is, avoiding a division by zero.
        if (max <= 0f)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }
}
