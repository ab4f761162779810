/*
 * Synthesizes sound clips from formulas and can write a clip out as a WAV file. Each clip method
 * passes Render a length and a fill function; Render allocates a silent buffer, lets the function
 * mix its voices in, scales the result to a peak and wraps it in an AudioClip. The Add helpers sum
 * into the buffer, so voices may overlap, while LowPass filters whatever is already there and
 * therefore comes after the voices. Noise and random choices use fixed seeds, so a clip has the
 * same samples each time it is made. Tune builds the two loops from the same helpers.
 */
using Rux.Engine;

namespace Rux;

/// <summary>
/// The game's sounds, made in code: short effects and two looping tunes. Mono 22.05 kHz, so each clip is a few
/// hundred kilobytes at most and every machine plays the same thing.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// The helpers turn seconds into sample positions with this rate. It can carry frequencies up
    /// to half its value, 11025 Hz, which leaves room above the highest noise band edge in use,
    /// 9000 Hz.
    /// </summary>
    public const int SampleRate = 22050;

    public static AudioClip Click() => Render("click", 0.06, (buffer) =>
    {
        // A short filtered tick: a fast-decaying high sine with a noise transient.
        var noise = new Random(7);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Exp(-t * 90);
            // The noise is multiplied by both decays, 90 and 400 per second, so it fades to about
            // a third in 2 ms while the sine takes 11 ms: a sharp edge, then a short tone.
            buffer[i] = (float)(env * ((0.55 * Math.Sin(2 * Math.PI * 1800 * t)) + (0.25 * ((noise.NextDouble() * 2) - 1) * Math.Exp(-t * 400))));
        }
    });

    public static AudioClip Blip() => Render("select", 0.12, buffer =>
    {
        // Two quick rising notes.
        AddNote(buffer, 0.0, 0.06, Midi(84), 0.5, Wave.Square);
        // Seven semitones above the first note, 1568 Hz after 1047 Hz, and started 10 ms before
        // that note's length is up, so the two run together.
        AddNote(buffer, 0.05, 0.07, Midi(91), 0.45, Wave.Square);
    });

    public static AudioClip WinJingle() => Render("win", 1.5, buffer =>
    {
        // Major arpeggio up to a held chord, with a sparkle on top.
        int[] run = [72, 76, 79, 84];
        // Notes start 0.11 s apart but last 0.16 s plus the release, so each overlaps the next.
        // The last one starts at 0.33 s and is still sounding when the chord enters at 0.46 s.
        for (var i = 0; i < run.Length; i++)
        {
            AddNote(buffer, i * 0.11, 0.16, Midi(run[i]), 0.45, Wave.Triangle);
        }

        foreach (var n in new[] { 72, 76, 79, 84 })
        {
            // The chord's length ends at 1.36 s and its release at 1.41 s, inside the 1.5 s clip;
            // a longer note would be cut off by the end of the buffer.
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

    /// <summary>Every clip the game ships, in the order `sounds export` writes them.</summary>
    public static IReadOnlyList<AudioClip> All() =>
    [
        Click(), Blip(), WinJingle(), WrongBuzz(), TuneSunny(), TuneThinking(),
        Tap(), PickUp(), Drop(),
        Meow(), Hiss(), Ring(), Pop(), Crunch(), Baa(), Splash(), Sweep(), Shutter(),
        Crack(), Coin(), Boing(), Snore(), Cluck(), Honk(), Deflate(), Whoosh(), Chime(), Grumble(), Creak(), Ding(),
        Howl(), Woof(), Buzz(),
    ];

    // Small feedback for touching level pieces: quieter and shorter than the screens' click.
    public static AudioClip Tap() => Render("tap", 0.07, buffer =>
    {
        // As the only voice its gain does not set the loudness: Render scales the loudest sample
        // to the peak given below, whatever the gain was.
        AddSweep(buffer, 0, 0.05, 1100, 700, 0.5, Wave.Sine, decay: 60);
    }, peak: 0.35f);

    public static AudioClip PickUp() => Render("pick", 0.09, buffer =>
    {
        AddSweep(buffer, 0, 0.07, 500, 950, 0.5, Wave.Triangle, decay: 30);
    }, peak: 0.35f);

    public static AudioClip Drop() => Render("drop", 0.14, buffer =>
    {
        AddSweep(buffer, 0, 0.1, 360, 120, 0.6, Wave.Sine, decay: 30);
        // A gain counts only against the other voices of the same clip, here 0.25 of noise beside
        // 0.6 of tone, since the sum is rescaled afterwards.
        AddNoise(buffer, 0, 0.05, 0.25, 200, 1500, 80, 3);
    }, peak: 0.4f);

    public static AudioClip Meow() => Render("meow", 0.6, buffer =>
    {
        // "Mee" rising, "ow" falling: a buzzy voice with vibrato, softened by the low-pass of the render.
        AddGlide(buffer, 0, 0.55, [(0, 520), (0.18, 820), (0.55, 430)], 0.55, Wave.Saw, vibratoHz: 6, vibratoDepth: 0.02);
        // Twice the first voice's frequency at each point, so it follows an octave above.
        AddGlide(buffer, 0, 0.55, [(0, 1040), (0.18, 1640), (0.55, 860)], 0.15, Wave.Sine);
        LowPass(buffer, 2200);
    });

    public static AudioClip Hiss() => Render("hiss", 0.7, buffer =>
    {
        AddNoise(buffer, 0.02, 0.6, 0.8, 3000, 9000, 3, 11);
    });

    public static AudioClip Ring() => Render("ring", 1.0, buffer =>
    {
        // An alarm bell: a bright tone struck twenty times a second, in two bursts.
        foreach (var burst in new[] { 0.0, 0.55 })
        {
            // Eight strikes 0.05 s apart fill 0.4 s. The second burst's last strike starts at 0.9
            // s and ends at 0.94 s, just inside the clip.
            for (var k = 0; k < 8; k++)
            {
                var t = burst + (k * 0.05);
                AddSweep(buffer, t, 0.04, 2100, 2100, 0.35, Wave.Sine, decay: 40);
                AddSweep(buffer, t, 0.04, 3150, 3150, 0.15, Wave.Sine, decay: 50);
            }
        }
    });

    public static AudioClip Pop() => Render("pop", 0.18, buffer =>
    {
        AddNoise(buffer, 0, 0.03, 1.0, 300, 6000, 120, 5);
        AddSweep(buffer, 0, 0.08, 700, 180, 0.7, Wave.Sine, decay: 40);
    });

    public static AudioClip Crunch() => Render("crunch", 0.4, buffer =>
    {
        // Many short grains of noise: teeth through a biscuit.
        var r = new Random(21);
        for (var k = 0; k < 14; k++)
        {
            // Each grain gets its own seed, or the same scrap of noise would repeat fourteen
            // times. The two draws from r are taken in order, start jitter first and then gain, so
            // adding or swapping a draw changes the grains that follow.
            AddNoise(buffer, (k * 0.024) + (r.NextDouble() * 0.01), 0.03, 0.4 + (r.NextDouble() * 0.6), 400, 4000, 90, 30 + k);
        }
    });

    public static AudioClip Baa() => Render("baa", 0.8, buffer =>
    {
        // A bleat: a reedy voice with a fast tremble.
        AddGlide(buffer, 0, 0.7, [(0, 330), (0.1, 370), (0.7, 320)], 0.6, Wave.Saw, vibratoHz: 9, vibratoDepth: 0.04);
        // Three times the first voice's frequency at each point and the same vibrato, so the two
        // stay locked together as one voice with a strong third harmonic.
        AddGlide(buffer, 0, 0.7, [(0, 990), (0.1, 1110), (0.7, 960)], 0.2, Wave.Square, vibratoHz: 9, vibratoDepth: 0.04);
        LowPass(buffer, 1800);
    });

    public static AudioClip Splash() => Render("splash", 0.7, buffer =>
    {
        AddNoise(buffer, 0, 0.45, 0.9, 300, 3500, 7, 41);
        var r = new Random(42);
        for (var k = 0; k < 6; k++)
        {
            // Drawn once per drop and used for both ends of its sweep, so each drop rises by the
            // same ratio: one that starts at 1000 Hz ends at 1600 Hz.
            var f = 900 + (r.NextDouble() * 900);
            AddSweep(buffer, 0.08 + (k * 0.07), 0.05, f, f * 1.6, 0.25, Wave.Sine, decay: 50);
        }
    });

    public static AudioClip Sweep() => Render("sweep", 0.7, buffer =>
    {
        // Two broom strokes: soft swishes that swell and fade.
        AddNoise(buffer, 0.0, 0.28, 0.7, 1200, 6000, 0, 51, swell: true);
        // With swell set the decay argument is not used, hence the 0. The first stroke ends at
        // 0.28 s, which leaves a short silence before this one.
        AddNoise(buffer, 0.34, 0.3, 0.6, 1000, 5000, 0, 52, swell: true);
    });

    public static AudioClip Shutter() => Render("shutter", 0.25, buffer =>
    {
        AddNoise(buffer, 0, 0.02, 1.0, 1500, 9000, 150, 61);
        AddSweep(buffer, 0, 0.03, 2500, 1200, 0.4, Wave.Square, decay: 120);
        AddNoise(buffer, 0.09, 0.06, 0.6, 800, 5000, 50, 62);
        AddNoise(buffer, 0.16, 0.02, 0.9, 1500, 9000, 150, 63);
    });

    public static AudioClip Crack() => Render("crack", 0.6, buffer =>
    {
        // A sharp snap, then falling shards.
        AddNoise(buffer, 0, 0.05, 1.0, 600, 9000, 60, 71);
        var r = new Random(72);
        for (var k = 0; k < 7; k++)
        {
            var f = 2500 + (r.NextDouble() * 2500);
            // The gain falls from 0.25 for the first shard to 0.10 for the seventh. It would reach
            // 0 at k = 10 and turn negative beyond, which limits how many shards the formula
            // allows.
            AddSweep(buffer, 0.07 + (k * 0.06), 0.05, f, f, 0.25 - (k * 0.025), Wave.Sine, decay: 60);
        }
    });

    public static AudioClip Coin() => Render("coin", 0.35, buffer =>
    {
        AddNote(buffer, 0, 0.06, Midi(83), 0.4, Wave.Square);
        // Starts as the first note begins its release, so the pitch steps from 988 to 1319 Hz
        // without a gap.
        AddNote(buffer, 0.06, 0.22, Midi(88), 0.4, Wave.Square);
    });

    public static AudioClip Boing() => Render("boing", 0.5, buffer =>
    {
        AddGlide(buffer, 0, 0.45, [(0, 180), (0.05, 420), (0.45, 140)], 0.7, Wave.Sine, vibratoHz: 14, vibratoDepth: 0.08);
    });

    public static AudioClip Snore() => Render("snore", 1.4, buffer =>
    {
        // One breath in, rough and low, then a whistle out.
        AddNoise(buffer, 0, 0.7, 0.8, 80, 600, 0, 81, swell: true);
        AddGlide(buffer, 0, 0.7, [(0, 70), (0.7, 90)], 0.4, Wave.Saw, vibratoHz: 25, vibratoDepth: 0.15);
        // Point times count from the start of the glide, not of the clip: 0.5 here is 1.3 s into
        // the clip.
        AddGlide(buffer, 0.8, 0.5, [(0, 1200), (0.5, 700)], 0.15, Wave.Sine);
        LowPass(buffer, 1500);
    });

    public static AudioClip Cluck() => Render("cluck", 0.5, buffer =>
    {
        foreach (var (t, f) in new[] { (0.0, 620.0), (0.14, 700.0), (0.3, 980.0) })
        {
            // Each cluck falls to 0.7 of its starting pitch, the first from 620 to 434 Hz.
            AddSweep(buffer, t, 0.06, f, f * 0.7, 0.6, Wave.Square, decay: 30);
        }

        LowPass(buffer, 2500);
    });

    public static AudioClip Honk() => Render("honk", 0.6, buffer =>
    {
        AddNote(buffer, 0, 0.16, 392, 0.5, Wave.Square);
        // 392 and 494 Hz sound together, about a major third apart, as a two-tone horn does.
        AddNote(buffer, 0, 0.16, 494, 0.4, Wave.Square);
        AddNote(buffer, 0.24, 0.26, 392, 0.5, Wave.Square);
        AddNote(buffer, 0.24, 0.26, 494, 0.4, Wave.Square);
        LowPass(buffer, 1800);
    });

    public static AudioClip Deflate() => Render("deflate", 0.8, buffer =>
    {
        // Air escaping: a squeal sliding down with a raspy flutter.
        AddGlide(buffer, 0, 0.75, [(0, 900), (0.75, 160)], 0.5, Wave.Square, vibratoHz: 30, vibratoDepth: 0.1);
        AddNoise(buffer, 0, 0.75, 0.25, 1000, 5000, 2, 91);
        LowPass(buffer, 3000);
    });

    public static AudioClip Whoosh() => Render("whoosh", 0.5, buffer =>
    {
        AddNoise(buffer, 0, 0.45, 0.8, 300, 2500, 0, 101, swell: true);
    });

    public static AudioClip Chime() => Render("chime", 0.9, buffer =>
    {
        // A sparkle for something revealed.
        int[] run = [88, 91, 95, 100];
        for (var i = 0; i < run.Length; i++)
        {
            // Equal start and end frequencies turn the sweep into a steady tone. It is used
            // instead of AddNote for its exponential decay: at 6 per second a note is still at
            // about 5 % near its end, so the four ring over one another.
            AddSweep(buffer, i * 0.07, 0.5, Midi(run[i]), Midi(run[i]), 0.3, Wave.Sine, decay: 6);
        }
    });

    public static AudioClip Grumble() => Render("grumble", 0.9, buffer =>
    {
        AddGlide(buffer, 0, 0.85, [(0, 110), (0.3, 140), (0.6, 100), (0.85, 90)], 0.7, Wave.Saw, vibratoHz: 11, vibratoDepth: 0.06);
        LowPass(buffer, 900);
    });

    public static AudioClip Creak() => Render("creak", 0.8, buffer =>
    {
        // A door hinge: a slow run of rough ticks that rises in pitch.
        for (var k = 0; k < 40; k++)
        {
            var t = k * 0.018;
            // Ticks climb from 300 Hz to 768 Hz over the run. A tick of 12 ms is shorter than
            // AddGlide's 20 ms fade-out, so it does not reach its full gain; the final scaling
            // makes up for that.
            AddSweep(buffer, t, 0.012, 300 + (k * 12), 280 + (k * 12), 0.4, Wave.Saw, decay: 200);
        }

        LowPass(buffer, 2500);
    });

    public static AudioClip Howl() => Render("howl", 1.3, buffer =>
    {
        // A dog's "awooo": a wavering voice that climbs, holds and sinks.
        AddGlide(buffer, 0, 1.2, [(0, 380), (0.35, 620), (0.85, 600), (1.2, 420)], 0.5, Wave.Triangle, vibratoHz: 6, vibratoDepth: 0.03);
        // Double the first voice at each point with the same vibrato, so the overtone wavers in
        // step with it.
        AddGlide(buffer, 0, 1.2, [(0, 760), (0.35, 1240), (0.85, 1200), (1.2, 840)], 0.12, Wave.Sine, vibratoHz: 6, vibratoDepth: 0.03);
        LowPass(buffer, 2200);
    });

    public static AudioClip Ding() => Render("ding", 0.8, buffer =>
    {
        AddSweep(buffer, 0, 0.7, Midi(88), Midi(88), 0.5, Wave.Sine, decay: 5);
        // 2.76 is not a whole multiple, so this partial does not blend into the note as a harmonic
        // would, which gives the ring of struck metal. It also dies away faster than the main
        // tone.
        AddSweep(buffer, 0, 0.7, Midi(88) * 2.76, Midi(88) * 2.76, 0.12, Wave.Sine, decay: 9);
    });

    public static AudioClip Woof() => Render("woof", 0.5, buffer =>
    {
        // Two gruff barks: a short voiced drop with a breathy burst at its start.
        foreach (var t in new[] { 0.0, 0.24 })
        {
            AddGlide(buffer, t, 0.16, [(0, 300), (0.04, 420), (0.16, 200)], 0.7, Wave.Saw, decay: 8);
            // Both barks pass the same seed, so their breath noise is identical.
            AddNoise(buffer, t, 0.05, 0.3, 400, 2500, 40, 131);
        }

        LowPass(buffer, 1600);
    });

    public static AudioClip Buzz() => Render("buzz", 0.6, buffer =>
    {
        // A fly zipping past: a thin buzz whose pitch wobbles fast and fades in and out.
        AddGlide(buffer, 0, 0.55, [(0, 210), (0.25, 260), (0.55, 190)], 0.35, Wave.Saw, vibratoHz: 40, vibratoDepth: 0.08);
        LowPass(buffer, 3000);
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
        // Leaves the stream open, because the caller owns it. Sizes are worked out before writing,
        // so the stream need not be seekable.
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size counts what follows its own field: 4 bytes of WAVE, 24 of format chunk, 8
        // of data header, then the samples. The click has 1323 samples, so 2646 data bytes and a
        // size of 2682.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts to short matter: BinaryWriter picks the field width from the argument type,
        // and an int here would write four bytes and shift the rest of the header.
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
            // Clamped first, because a value beyond 1 would not fit a short after scaling. The
            // range is symmetric, -32767 to 32767, and 0.8 becomes 26214.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
    }

    /// <summary>
    /// Lays out eight bars of four beats, one melody entry per beat. At 112 BPM that is 32 × 60 /
    /// 112 = 17.14 s, or exactly 378000 samples. Bass and chords hold one entry per bar and must
    /// not be empty, since the bar number is taken modulo their length.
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
                // Four chords over eight bars are played through twice; bar 5 takes entry 1 again.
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

                    // On beats 1 and 3 of the bar the kick sounds; on the others the gain of 0
                    // makes AddKick return at once.
                    AddKick(buffer, t, b % 2 == 0 ? 0.35 : 0.0);
                    // The hat falls halfway between beats. Its seed runs from 0 to 31 through the
                    // tune, so no two hats share the same noise.
                    AddHat(buffer, t + (beat / 2), 0.06, bar * 4 + b);
                }

                for (var step = 0; step < 4; step++)
                {
                    // Bar 3, step 2 reads entry 14. A melody of 32 entries is used exactly once,
                    // and a shorter one would start over.
                    var note = melody[((bar * 4) + step) % melody.Length];
                    // An entry of -1 is a rest, and so is 0.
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
    /// Sample gives Saw no arm of its own: it is the fallback, so a new shape without an arm there
    /// would sound as a saw.
    /// </summary>
    private enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and twelve steps double it, so 81 gives 880 Hz and 60
    /// about 261.6 Hz.
    /// </summary>
    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// The new buffer is all zeros, which the adding helpers rely on. Scaling comes last, so fill
    /// functions may sum past 1 without clipping.
    /// </summary>
    private static AudioClip Render(string name, double seconds, Action<float[]> fill, float peak = 0.8f)
    {
        var buffer = new float[(int)Math.Round(seconds * SampleRate)];
        fill(buffer);
        Normalize(buffer, peak);
        return new AudioClip(name, buffer, SampleRate);
    }

    /// <summary>
    /// Adds one note of fixed pitch, which runs 50 ms past its duration for the release. The level
    /// slides from 1.0 to 0.7 over the duration and the release sets off from that same 0.7; the
    /// two numbers must change together, or the join would click.
    /// </summary>
    private static void AddNote(float[] buffer, double start, double duration, double frequency, double gain, Wave wave)
    {
        var first = (int)(start * SampleRate);
        var release = 0.05;
        var count = (int)((duration + release) * SampleRate);
        // Stops at the end of the buffer, so a late note is cut short. There is no check below 0:
        // the start must not be negative.
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            // Frequency times time is enough for the phase because the pitch is constant; AddGlide
            // has to add it up step by step instead.
            var phase = (frequency * t) % 1.0;
            var s = Sample(wave, phase);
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
            // The pitch drops from 165 Hz towards 45 Hz. Summing small phase steps keeps the wave
            // continuous while it does.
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
            // Stored after the difference is taken; done earlier, each difference would be 0 and
            // the hat silent.
            last = white;
            buffer[first + i] += (float)(high * Math.Exp(-t * 90) * gain);
        }
    }

    /// <summary>
    /// Expects a phase from 0 up to but not including 1. Square and saw peak at 0.6 and 0.7, sine
    /// and triangle at 1. A triangle begins at its top, so the callers' fade-in is what prevents a
    /// click at its start.
    /// </summary>
    private static double Sample(Wave wave, double phase) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * phase),
        Wave.Square => phase < 0.5 ? 0.6 : -0.6,
        Wave.Triangle => (4 * Math.Abs(phase - 0.5)) - 1,
        _ => ((2 * phase) - 1) * 0.7,
    };

    /// <summary>A tone sliding from one frequency to another, with a short attack and an exponential decay.</summary>
    private static void AddSweep(float[] buffer, double start, double duration, double from, double to, double gain, Wave wave, double decay) =>
        AddGlide(buffer, start, duration, [(0, from), (duration, to)], gain, wave, decay: decay);

    /// <summary>
    /// A tone whose frequency follows straight segments between (time, Hz) points, with optional vibrato; it
    /// fades in and out over a few milliseconds, and decays exponentially when <paramref name="decay"/> is above 0.
    /// </summary>
    private static void AddGlide(float[] buffer, double start, double duration, (double T, double Hz)[] points, double gain, Wave wave, double vibratoHz = 0, double vibratoDepth = 0, double decay = 0)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        var segment = 0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The segment only moves forward, so points must be in order of time. In the meow, t =
            // 0.3 has passed the point at 0.18 and moves on to segment 1, the last, where the loop
            // stops.
            while (segment < points.Length - 2 && t > points[segment + 1].T)
            {
                segment++;
            }

            var (t0, f0) = points[segment];
            var (t1, f1) = points[Math.Min(segment + 1, points.Length - 1)];
            // Clamping holds the last frequency beyond the final point. Two points at the same
            // time, or a single point, would divide by zero and take 1 instead.
            var along = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0, 1) : 1;
            // Vibrato scales the pitch rather than adding to it: a depth of 0.02 at 820 Hz swings
            // about 16 Hz either way.
            var f = (f0 + ((f1 - f0) * along)) * (1 + (vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t)));
            // Advances by this sample's share of a cycle. Computing f × t afresh would make the
            // phase jump whenever f changes.
            phase = (phase + (f / SampleRate)) % 1.0;
            var env = Math.Min(1.0, t / 0.005) * Math.Min(1.0, (duration - t) / 0.02) * (decay > 0 ? Math.Exp(-t * decay) : 1.0);
            buffer[first + i] += (float)(Sample(wave, phase) * env * gain);
        }
    }

    /// <summary>
    /// Band-limited noise (two one-pole filters) that decays exponentially, or with <paramref name="swell"/> rises
    /// and falls like a breath or a broom stroke.
    /// </summary>
    private static void AddNoise(float[] buffer, double start, double duration, double gain, double lowHz, double highHz, double decay, int seed, bool swell = false)
    {
        var noise = new Random(seed);
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        // Converts a cutoff into the share of the gap a one-pole filter closes per sample: 1500 Hz
        // gives about 0.35, 200 Hz about 0.055.
        var aHigh = 1 - Math.Exp(-2 * Math.PI * highHz / SampleRate);
        var aLow = 1 - Math.Exp(-2 * Math.PI * lowHz / SampleRate);
        double below = 0, floor = 0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var white = (noise.NextDouble() * 2) - 1;
            below += aHigh * (white - below);
            // Follows the already smoothed signal with a slower filter; subtracting it below takes
            // out the lows and leaves the band between the two cutoffs.
            floor += aLow * (below - floor);
            var band = below - floor;
            // The swell is half a sine, 0 at both ends and full at mid-length. The other shape
            // fades in over 2 ms and out over the last 10 ms, whatever the decay.
            var env = swell ? Math.Sin(Math.PI * t / duration) : Math.Min(1.0, t / 0.002) * Math.Exp(-t * decay) * Math.Min(1.0, (duration - t) / 0.01);
            buffer[first + i] += (float)(band * env * gain * 2);
        }
    }

    /// <summary>
    /// Works in place on the whole buffer, so voices added after the call stay unfiltered.
    /// </summary>
    private static void LowPass(float[] buffer, double cutoffHz)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        double y = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = (float)y;
        }
    }

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        // A silent or empty buffer is left as it is; the division below would otherwise be by
        // zero.
        if (max <= 0f)
        {
            return;
        }

        // Works both ways: a maximum of 1.6 with a peak of 0.8 halves the samples, and a quiet
        // clip is raised.
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }
}
