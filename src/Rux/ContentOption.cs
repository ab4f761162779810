using System.CommandLine;
using Rux.Engine.Content;

namespace Rux;

/// <summary>`--content DIR`, the same for every verb, and the one place that turns it into a content folder.</summary>
internal static class ContentOption
{
    public static Option<string?> Create() =>
        new("--content") { Description = "The content folder (default: content/ beside the program, else in a folder above it)" };

    /// <summary>The content folder, or null after saying on standard error where it was looked for.</summary>
    public static string? Resolve(string? given)
    {
        var search = ContentFolder.Find(given);
        if (!search.Found)
        {
            Console.Error.WriteLine(search.Error);
        }

        return search.Folder;
    }
}
