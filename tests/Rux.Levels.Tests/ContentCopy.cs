using Rux.Engine.Content;

namespace Rux.Levels.Tests;

/// <summary>A throwaway copy of the shipped content folder, for proving that the checks catch a broken level.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        var shipped = Shipped;
        Root = Path.Combine(Directory.CreateTempSubdirectory("rux-content-").FullName, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public static string Shipped =>
        ContentFolder.Find().Folder ?? throw new InvalidOperationException("content/ not found above the test folder");

    public string Root { get; }

    /// <summary>Replaces one exact piece of text in a content file; the text must be there exactly once.</summary>
    public void Edit(string relativePath, string from, string to)
    {
        var path = Path.Combine(Root, relativePath);
        var text = File.ReadAllText(path);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0 && text.IndexOf(from, at + 1, StringComparison.Ordinal) < 0, $"'{from}' is not in {relativePath} exactly once");
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
}
