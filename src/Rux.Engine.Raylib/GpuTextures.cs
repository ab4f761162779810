using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Rux.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures: a texture goes up when first drawn and again (only its changed rows) when
/// its <see cref="Rux.Engine.Texture2D.Version"/> changed; copies not drawn for a while, or given up by the game, are freed.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private const int ReleaseAfterFrames = 120;

    private readonly Dictionary<Rux.Engine.Texture2D, GpuTexture> _textures = [];
    private readonly List<Rux.Engine.Texture2D> _stale = [];
    private long _frame;

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => _textures.Count;

    /// <summary>Uploads done so far (first uploads and re-uploads after Apply).</summary>
    public long UploadCount { get; private set; }

    /// <summary>Starts a drawn frame; textures the game let go of (a scratched card's old picture) leave the GPU now, not after going stale.</summary>
    public void BeginFrame(IReadOnlyList<Rux.Engine.Texture2D> released)
    {
        _frame++;
        for (var i = 0; i < released.Count; i++)
        {
            if (_textures.Remove(released[i], out var gpu))
            {
                UnloadTexture(gpu.Texture);
            }
        }
    }

    /// <summary>The GPU copy of a texture, uploaded or brought up to date first.</summary>
    public RlTexture Get(Rux.Engine.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            gpu.LastUsed = _frame;
            if (gpu.Version != texture.Version)
            {
                UploadChangedRows(texture, gpu.Texture);
                gpu.Version = texture.Version;
            }

            if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode)
            {
                ApplySampling(texture, gpu);
            }

            return gpu.Texture;
        }

        var tex = Upload(texture);
        gpu = new GpuTexture(tex) { Version = texture.Version, LastUsed = _frame };
        ApplySampling(texture, gpu);
        _textures[texture] = gpu;
        return tex;
    }

    /// <summary>A new GPU copy made straight from the texture's pixels (one upload, no blank image first).</summary>
    private unsafe RlTexture Upload(Rux.Engine.Texture2D texture)
    {
        texture.TakeChangedRows();
        RlTexture tex;
        fixed (Color32* pixels = texture.Pixels)
        {
            tex = LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }

        UploadCount++;
        return tex;
    }

    /// <summary>Sends only the rows changed since the last upload (an erase stroke touches a band of a few rows).</summary>
    private unsafe void UploadChangedRows(Rux.Engine.Texture2D texture, RlTexture tex)
    {
        var (first, count) = texture.TakeChangedRows();
        if (count == 0)
        {
            return;
        }

        if (count == texture.Height)
        {
            UpdateTexture(tex, (ReadOnlySpan<Color32>)texture.Pixels);
        }
        else
        {
            var rows = texture.Pixels.Slice(first * texture.Width, count * texture.Width);
            fixed (Color32* p = rows)
            {
                UpdateTextureRec(tex, new Rectangle(0, first, texture.Width, count), p);
            }
        }

        UploadCount++;
    }

    private static void ApplySampling(Rux.Engine.Texture2D texture, GpuTexture gpu)
    {
        SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(gpu.Texture, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Filter = texture.FilterMode;
        gpu.Wrap = texture.WrapMode;
    }

    /// <summary>Every 30 frames, frees the copies not drawn for <see cref="ReleaseAfterFrames"/> frames.</summary>
    public void ReleaseStale()
    {
        if (_frame % 30 != 0)
        {
            return;
        }

        foreach (var (texture, gpu) in _textures)
        {
            if (_frame - gpu.LastUsed > ReleaseAfterFrames)
            {
                _stale.Add(texture);
            }
        }

        foreach (var texture in _stale)
        {
            UnloadTexture(_textures[texture].Texture);
            _textures.Remove(texture);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            UnloadTexture(t.Texture);
        }

        _textures.Clear();
    }

    private sealed class GpuTexture(RlTexture texture)
    {
        public RlTexture Texture { get; } = texture;

        public int Version { get; set; }

        public long LastUsed { get; set; }

        public FilterMode Filter { get; set; }

        public WrapMode Wrap { get; set; }
    }
}
