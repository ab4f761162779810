using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rux.Engine;
using Rux.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Rux.Bench;

/// <summary>
/// Frame-time measurements in a real window: a bare raylib loop drawing rotated sprites (the floor), and the same
/// sprites drawn by the engine through <see cref="DesktopHost"/>. Both run uncapped at 540 × 960.
/// </summary>
public static class DrawBenchmark
{
    public const int SpriteSize = 48;

    /// <summary>Mean milliseconds per frame of a bare raylib loop drawing the sprites.</summary>
    public static double Bare(int sprites, int warmup, int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "bare raylib");
        SetTargetFPS(0);
        var image = GenImageColor(SpriteSize, SpriteSize, new Color(220, 90, 60, 255));
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        var positions = Layout(sprites, 540, 960);
        var watch = new Stopwatch();
        var src = new Rectangle(0, 0, SpriteSize, -SpriteSize);
        for (var f = 0; f < warmup + frames; f++)
        {
            if (f == warmup)
            {
                watch.Start();
            }

            BeginDrawing();
            ClearBackground(new Color(30, 34, 48, 255));
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                DrawTexturePro(tex, src, new Rectangle(p.X, p.Y, SpriteSize, SpriteSize), new Vector2(SpriteSize / 2f), (f + i) % 360, Color.White);
            }

            EndDrawing();
        }

        watch.Stop();
        UnloadTexture(tex);
        CloseWindow();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Texture uploads the last <see cref="Engine"/> run made (one: the shared texture never changes).</summary>
    public static long LastUploads { get; private set; }

    /// <summary>Mean milliseconds per frame of the engine drawing the sprites, each turned by a component.</summary>
    public static double Engine(int sprites, int warmup, int frames)
    {
        using var host = new DesktopHost(new DesktopOptions { Title = "engine", NoAudio = true, LogToConsole = false });
        var engine = host.Engine;
        engine.Time.TargetFrameRate = 0;
        host.Renderer.ShowDeviceIndicator = false;
        var cam = engine.CreateObject("camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var texture = new Rux.Engine.Texture2D(SpriteSize, SpriteSize);
        texture.FilterMode = FilterMode.Point; // as raylib's default in the bare loop
        texture.Pixels.Fill(new Color32(220, 90, 60));
        texture.Apply();
        var ppu = 960f / 10f;
        var sprite = Sprite.Create(texture, ppu);
        var positions = Layout(sprites, 540, 960);
        for (var i = 0; i < positions.Length; i++)
        {
            var go = engine.CreateObject($"s{i}");
            var p = positions[i];
            go.Transform.Position = new Vector3((p.X - 270f) / ppu, (480f - p.Y) / ppu, 0f);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<Turn>().Phase = i;
        }

        var watch = new Stopwatch();
        for (var f = 0; f < warmup + frames; f++)
        {
            if (f == warmup)
            {
                watch.Start();
            }

            host.RunFrame();
        }

        watch.Stop();
        LastUploads = host.Renderer.UploadCount;
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static Vector2[] Layout(int n, int width, int height)
    {
        var random = new Random(7);
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = new Vector2(24 + (random.NextSingle() * (width - 48)), 24 + (random.NextSingle() * (height - 48)));
        }

        return result;
    }

    private sealed class Turn : Component
    {
        public int Phase { get; set; }

        protected override void Update()
        {
            Phase = (Phase + 1) % 360;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Phase * (MathF.PI / 180f));
        }
    }
}
