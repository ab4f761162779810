namespace Rux.Engine.Content;

/// <summary>Where the content folder was found, or every place that was tried when it was not.</summary>
public sealed record ContentSearch(string? Folder, IReadOnlyList<string> Looked, string? Error)
{
    public bool Found => Folder is not null;
}

/// <summary>
/// Finds the content folder for the program and every command: a folder given on the command line, else
/// content/ beside the program (a release), else content/ in a folder above it (a source checkout, where the
/// program runs from bin/). Nothing is fixed at build time, so a release folder runs wherever it is unpacked.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>A folder counts as content when it holds the scenes the game opens with.</summary>
    public const string Marker = "scenes";

    /// <param name="given">The folder named on the command line, or null.</param>
    /// <param name="programFolder">Where the program lives; the running program's own folder when null.</param>
    public static ContentSearch Find(string? given = null, string? programFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            var full = Path.GetFullPath(given);
            return Directory.Exists(full)
                ? new ContentSearch(Path.TrimEndingDirectorySeparator(full), [full], null)
                : new ContentSearch(null, [full], File.Exists(full)
                    ? $"--content: '{full}' is a file, not a folder."
                    : $"--content: the folder '{full}' does not exist.");
        }

        var looked = new List<string>();
        for (var dir = new DirectoryInfo(programFolder ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            looked.Add(candidate);
            if (Directory.Exists(Path.Combine(candidate, Marker)))
            {
                return new ContentSearch(candidate, looked, null);
            }
        }

        return new ContentSearch(null, looked, NotFound(looked));
    }

    private static string NotFound(IReadOnlyList<string> looked) =>
        $"No content folder found (a folder named {Name}/ holding {Marker}/). Looked beside the program at '{looked[0]}'"
        + (looked.Count > 1 ? $", then above it at {string.Join(", ", looked.Skip(1).Select(l => $"'{l}'"))}" : string.Empty)
        + ". Unpack the whole release archive, or pass --content DIR.";
}
