namespace Rux.Engine.Content;

/// <summary>The outcome of checking a content folder.</summary>
public sealed record ContentCheckReport(int FilesChecked, IReadOnlyList<ContentError> Problems)
{
    public bool Ok => Problems.Count == 0;
}

/// <summary>Checks every scene, level and spawnable prefab file under a content root, as loading would, without running anything.</summary>
public static class ContentChecker
{
    public static ContentCheckReport CheckAll(string contentRoot, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var engine = new RuxEngine();
        var store = new AssetStore(engine, registry, contentRoot);
        var problems = new List<ContentError>();
        var files = 0;
        foreach (var (folder, asTemplate) in new[] { ("scenes", false), ("levels", true), ("prefabs", true) })
        {
            var dir = Path.Combine(store.Locator.Root, folder);
            foreach (var full in DiskFileSystem.Instance.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                files++;
                problems.AddRange(store.Check(store.Locator.RelativeOf(full), asTemplate));
            }
        }

        return new ContentCheckReport(files, problems);
    }
}
