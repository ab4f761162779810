using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Texture2D = Rux.Engine.Texture2D;
using Rux.Engine;
using Rux.Game;
using static Raylib_cs.Raylib;

namespace Rux.Bench;

/// <summary>
/// `erase` command, in a window (xvfb-run without a display): one scratch step on a 512² card including its GPU
/// upload, beside a plain copy of the same pixels. The step uploads only the rows it changed, as the renderer does;
/// the whole-texture upload it replaced is shown too. Goal: the step within twice the copy.
/// </summary>
internal static class EraseUploadBenchmark
{
    public static void Run(int size, int steps)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "erase upload");
        var source = new Texture2D(size, size);
        source.Pixels.Fill(new Color32(180, 180, 190));
        var card = source.Copy();
        var image = GenImageColor(size, size, Color.Blank);
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        var copy = new Color32[size * size];

        var plain = Time(steps, _ => source.Pixels.CopyTo(copy));
        var rows = Time(steps, i => Step(source, card, i, size, whole: false, gpu));
        var whole = Time(steps, i => Step(source, card, i, size, whole: true, gpu));

        UnloadTexture(gpu);
        CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{size}x{size}, {steps} steps, disc radius 30"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain copy:                 {plain * 1000:F1} us"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step, changed rows uploaded: {rows * 1000:F1} us ({rows / plain:F2}x the copy)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step, whole texture uploaded: {whole * 1000:F1} us ({whole / plain:F2}x the copy)"));
    }

    private static unsafe void Step(Texture2D source, Texture2D card, int i, int size, bool whole, Raylib_cs.Texture2D gpu)
    {
        // Along a stroke; the disc's band is first restored from the source so every step clears pixels.
        const int r = 30;
        var cx = (size / 4) + (i % 48 * size / 96);
        var cy = size / 2;
        for (var j = cy - r; j <= cy + r; j++)
        {
            source.Pixels.Slice((j * size) + cx - r, (2 * r) + 1).CopyTo(card.Pixels.Slice((j * size) + cx - r, (2 * r) + 1));
        }

        var point = new Vector2((cx + 0.5f) / size, (cy + 0.5f) / size);
        if (!Erase.EraseDisc(card, point, Vector2.Zero, Vector2.One, r, out var first, out var last))
        {
            return;
        }

        fixed (Color32* p = card.Pixels)
        {
            if (whole)
            {
                UpdateTexture(gpu, p);
            }
            else
            {
                UpdateTextureRec(gpu, new Rectangle(0, first, size, last - first + 1), p + (first * size));
            }
        }
    }

    /// <summary>Mean milliseconds per call after a warm-up.</summary>
    private static double Time(int steps, Action<int> step)
    {
        for (var i = 0; i < 50; i++)
        {
            step(i);
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            step(i);
        }

        return watch.Elapsed.TotalMilliseconds / steps;
    }
}
