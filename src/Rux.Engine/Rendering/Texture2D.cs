namespace Rux.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// A texture with its pixels on the CPU. Rows run bottom to top (pixel (0, 0) is the bottom-left), like world y.
/// Writes change the CPU copy; <see cref="Apply"/> marks them for upload, so a renderer re-uploads only when
/// <see cref="Version"/> moved.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;
    private int _dirtyFrom;
    private int _dirtyTo = -1;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = string.Empty;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Counts applied changes; starts at 1 so a fresh texture is uploaded once.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Direct access to the pixels, row by row from the bottom; call Apply after writing.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
    }

    public void Apply() => Apply(0, Height - 1);

    /// <summary>Marks only rows <paramref name="fromRow"/> to <paramref name="toRow"/> (inclusive) changed, so a renderer uploads just those.</summary>
    public void Apply(int fromRow, int toRow)
    {
        fromRow = Math.Clamp(fromRow, 0, Height - 1);
        toRow = Math.Clamp(toRow, 0, Height - 1);
        if (fromRow > toRow)
        {
            return;
        }

        (_dirtyFrom, _dirtyTo) = _dirtyTo < 0 ? (fromRow, toRow) : (Math.Min(_dirtyFrom, fromRow), Math.Max(_dirtyTo, toRow));
        Version++;
    }

    /// <summary>The rows changed since the last call (first, count; count 0 when none), for the one renderer that uploads this texture.</summary>
    public (int FirstRow, int Count) TakeChangedRows()
    {
        var rows = _dirtyTo < 0 ? (0, 0) : (_dirtyFrom, _dirtyTo - _dirtyFrom + 1);
        _dirtyTo = -1;
        return rows;
    }

    public Texture2D Copy()
    {
        var copy = new Texture2D(Width, Height) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }

    private int Index(int x, int y)
    {
        if (WrapMode == WrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }

        return (y * Width) + x;
    }
}
