using System.Collections.Concurrent;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// Scales, encodes and writes screenshots on a worker, one after another in the order asked, so the window's thread
/// only reads the pixels back (a 1080×1920 PNG takes over 100 ms to encode: three frames). raylib's image functions
/// work on memory and files alone, so they may run off the window's thread. What happened is told back to the
/// window's thread, which logs it.
/// </summary>
internal sealed class ScreenshotWriter : IDisposable
{
    private readonly ConcurrentQueue<Result> _finished = new();
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Takes ownership of the image read from the screen and writes it after those queued before it.</summary>
    public void Write(Image image, int superSize, string path, EngineLog log)
    {
        lock (_gate)
        {
            _last = _last.ContinueWith(_ => _finished.Enqueue(Save(image, superSize, path, log)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Logs the writes finished since the last call; returns the path of the last one saved, or null.</summary>
    public string? ReportFinished()
    {
        string? saved = null;
        while (_finished.TryDequeue(out var r))
        {
            if (r.Problem is null)
            {
                saved = r.Path;
                r.Log.Info($"Screenshot saved to '{r.Path}'");
            }
            else
            {
                r.Log.Error($"Screenshot could not be written to '{r.Path}'{r.Problem}");
            }
        }

        return saved;
    }

    /// <summary>Waits for every queued write.</summary>
    public void Flush()
    {
        Task last;
        lock (_gate)
        {
            last = _last;
        }

        last.Wait();
    }

    public void Dispose() => Flush();

    private static Result Save(Image image, int superSize, string path, EngineLog log)
    {
        try
        {
            if (superSize > 1)
            {
                ImageResize(ref image, image.Width * superSize, image.Height * superSize);
            }

            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            return new Result(path, ExportImage(image, path) ? null : string.Empty, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Result(path, ": " + ex.Message, log);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private sealed record Result(string Path, string? Problem, EngineLog Log);
}
