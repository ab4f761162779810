using System.Security.Cryptography;
using System.Text;

namespace Rux.Composition;

/// <summary>
/// Writes several files as one: every new text goes to a temporary file beside its target first (flushed to disk),
/// and only when all are written are they moved in, by renames, which need no space. Anything that fails on the way
/// (a folder that cannot be written, a full disk) undoes what was done: new files are removed, replaced ones put
/// back, temporary ones deleted. Temporary names start with a dot and end in ".tmp", so no content reader takes them.
/// </summary>
public sealed class FileSet
{
    private readonly List<(string Path, string Text, bool New)> _files = [];

    /// <summary>Called with each step's name and path before it is taken ("write", "move in"); a test makes one fail there.</summary>
    public Action<string, string>? BeforeStep { get; init; }

    /// <summary>A file that must not exist yet.</summary>
    public void Create(string path, string text) => _files.Add((path, text, true));

    /// <summary>A file whose whole text is replaced.</summary>
    public void Replace(string path, string text) => _files.Add((path, text, false));

    /// <summary>Writes every file, or none: on a failure the folder is as it was and the failure is thrown.</summary>
    public void Commit()
    {
        var staged = new List<string>();
        var kept = new List<(string Path, string Old)>();
        var placed = new List<string>();
        try
        {
            foreach (var (path, text, _) in _files)
            {
                var temp = Beside(path, "tmp");
                BeforeStep?.Invoke("write", path);
                staged.Add(temp);
                using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            for (var i = 0; i < _files.Count; i++)
            {
                var (path, _, isNew) = _files[i];
                BeforeStep?.Invoke("move in", path);
                if (!isNew)
                {
                    var old = Beside(path, "old");
                    File.Move(path, old);
                    kept.Add((path, old));
                }

                File.Move(staged[i], path, overwrite: false);
                placed.Add(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Undo(staged, kept, placed);
            throw;
        }

        foreach (var (_, old) in kept)
        {
            Try(() => File.Delete(old));
        }
    }

    private void Undo(List<string> staged, List<(string Path, string Old)> kept, List<string> placed)
    {
        foreach (var path in placed)
        {
            Try(() => File.Delete(path));
        }

        foreach (var (path, old) in kept)
        {
            Try(() => File.Move(old, path, overwrite: true));
        }

        foreach (var temp in staged)
        {
            Try(() => File.Delete(temp));
        }
    }

    private static string Beside(string path, string kind) =>
        Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.{kind}");

    private static void Try(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Undoing on a failing disk: what cannot be undone stays, and the failure already thrown says why.
        }
    }
}
