using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rux.Engine;
using Rux.Game;

namespace Rux.Bench;

/// <summary>
/// One erase step on a live eraser (pointer moving across the card, disc of 30 pixels) beside a plain copy of the
/// same pixels, which is what a step costs when it copies the texture; goal: within twice the copy.
/// </summary>
[MemoryDiagnoser]
public class EraseBenchmarks
{
    private HeadlessHost _host = null!;
    private Erase _erase = null!;
    private Camera _camera = null!;
    private Texture2D _source = null!;
    private Color32[] _copy = [];
    private int _i;

    [Params(256, 512)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var engine = _host.Engine;
        _camera = engine.CreateObject("camera").AddComponent<Camera>();
        _camera.OrthographicSize = 8.9f;
        _camera.Transform.Position = new Vector3(0, 0, -10);

        _source = new Texture2D(Size, Size);
        _source.Pixels.Fill(new Color32(180, 180, 190));
        _copy = new Color32[Size * Size];
        var card = engine.CreateObject("card");
        card.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(_source.Copy(), Size / 4f);
        card.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);
        _erase = engine.CreateObject("eraser").AddComponent<Erase>();
        _erase.target = card;
        _host.Step(2);

        // The first step takes the eraser's own copy of the texture.
        _erase.UpdateTexture();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyPixels() => _source.Pixels.CopyTo(_copy);

    /// <summary>
    /// A step at a new place along a stroke. The disc's square is first restored from the source, so every step
    /// clears opaque pixels; that restore is counted in the figure.
    /// </summary>
    [Benchmark]
    public void EraseStep()
    {
        var x = -1.5f + ((_i++ % 48) / 16f);
        Restore(x, 0.5f);
        _host.Engine.Input.PointerPosition = Screen(new Vector2(x, 0.5f));
        _erase.UpdateTexture();
    }

    private void Restore(float x, float y)
    {
        var perUnit = Size / 4f;
        var cx = (int)((x + 2f) * perUnit);
        var cy = (int)((y + 2f) * perUnit);
        var r = _erase.erSize;
        var from = Math.Max(0, cx - r);
        var width = Math.Min(Size - 1, cx + r) - from + 1;
        var source = _source.Pixels;
        var target = _erase.tex!.Pixels;
        for (var j = Math.Max(0, cy - r); j <= Math.Min(Size - 1, cy + r); j++)
        {
            source.Slice((j * Size) + from, width).CopyTo(target.Slice((j * Size) + from, width));
        }
    }

    private Vector2 Screen(Vector2 world)
    {
        var s = _camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }
}
