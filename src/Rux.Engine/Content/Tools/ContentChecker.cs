namespace Rux.Engine.Content;

/// <summary>The outcome of checking a content folder.</summary>
public sealed record ContentCheckReport(int FilesChecked, IReadOnlyList<ContentError> Problems)
{
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Checks every scene, level, spawnable prefab and locale file under a content root, as loading would, without
/// running anything. One file's problem, whatever it is, is that file's error: the check always goes on to the others.
/// </summary>
public static class ContentChecker
{
    /// <summary>How a file's error starts when checking it failed in a way no rule foresaw (the log has the details).</summary>
    public const string Unexpected = "cannot be checked";

    private static readonly (string Folder, bool AsTemplate)[] TemplateFolders = [("scenes", false), ("levels", true), ("prefabs", true)];

    /// <param name="log">Where an unexpected failure's full details go (the errors themselves carry one line each).</param>
    public static ContentCheckReport CheckAll(string contentRoot, ComponentRegistry registry, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var root = new ContentLocator(contentRoot).Root;
        var problems = new List<ContentError>();
        var work = new List<(string Full, bool AsTemplate)>();
        foreach (var (folder, asTemplate) in TemplateFolders)
        {
            work.AddRange(Walk(Path.Combine(root, folder), root, problems).Select(f => (f, asTemplate)));
        }

        var locales = Walk(Path.Combine(root, "locales"), root, problems);
        if (work.Count == 0 && locales.Count == 0 && problems.Count == 0)
        {
            problems.Add(new ContentError(root, 0, null, null,
                "no content found: no .json files in scenes/, levels/, prefabs/ or locales/ (is --content the content folder?)"));
            return new ContentCheckReport(0, problems);
        }

        // Files are independent: each worker checks with its own engine and store, and the report keeps file order.
        var results = new IReadOnlyList<ContentError>[work.Count];
        using var stores = new ThreadLocal<AssetStore>(() => new AssetStore(new RuxEngine(), registry, root));
        Parallel.For(0, work.Count, i => results[i] = CheckOne(stores.Value!, work[i].Full, work[i].AsTemplate, log));
        foreach (var result in results)
        {
            problems.AddRange(result);
        }

        foreach (var file in locales)
        {
            if (LocalizationSystem.Problem(file) is { } problem)
            {
                problems.Add(new ContentError(DisplayName(root, file), problem.Line, null, null, problem.Message));
            }
        }

        if (File.Exists(Path.Combine(root, ContentKeys.DesignFile)))
        {
            problems.AddRange(CheckDesigns(new AssetStore(new RuxEngine(), registry, root), registry));
        }

        if (locales.Count > 0)
        {
            var keys = locales.SelectMany(LocalizationSystem.KeysOf).ToHashSet(StringComparer.Ordinal);
            foreach (var (full, _) in work)
            {
                problems.AddRange(UnknownTextKeys(root, full, keys));
            }
        }

        // A broken prefab or design used by many levels is one problem, listed once with where it is used.
        return new ContentCheckReport(work.Count + locales.Count + (File.Exists(Path.Combine(root, ContentKeys.DesignFile)) ? 1 : 0), ContentError.Merge(problems));
    }

    /// <summary>Every design of the design file drawn once, so a broken one is found before a level uses it.</summary>
    private static IEnumerable<ContentError> CheckDesigns(AssetStore store, ComponentRegistry registry)
    {
        IReadOnlyDictionary<string, JsonNode> designs;
        try
        {
            designs = store.Designs;
        }
        catch (ContentException ex)
        {
            return ex.Errors;
        }

        var shown = $"{Path.GetFileName(store.Locator.Root)}/{ContentKeys.DesignFile}";
        var problems = new List<ContentError>();
        foreach (var name in designs.Keys)
        {
            var use = System.Text.Encoding.UTF8.GetBytes($"{{ \"objects\": [ {{ \"id\": \"design\", \"sprite\": {{ \"design\": {System.Text.Json.JsonSerializer.Serialize(name)} }} }} ] }}");
            try
            {
                TemplateCompiler.Compile(use, shown, registry, store);
            }
            catch (ContentException ex)
            {
                problems.AddRange(ex.Errors.Select(e => e with { ObjectId = null, UsedAt = [], AlsoUsedAt = [] }));
            }
        }

        return problems;
    }

    /// <summary>Each LocalizedText key of a file that no locale defines (a file that does not parse is reported already).</summary>
    private static IEnumerable<ContentError> UnknownTextKeys(string root, string full, HashSet<string> keys)
    {
        JsonNode tree;
        try
        {
            tree = JsonTree.Parse(ContentLocator.ReadAllBytes(full));
        }
        catch (Exception ex) when (ex is JsonSyntaxException or IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        var pending = new Stack<JsonNode>([tree]);
        while (pending.TryPop(out var node))
        {
            if (node.Kind == JsonKind.Object && node.Get("type") is { Kind: JsonKind.String, Text: nameof(LocalizedText) }
                && (node.Get("Key") ?? node.Get("key")) is { Kind: JsonKind.String } key && !keys.Contains(key.Text))
            {
                yield return new ContentError(DisplayName(root, full), key.Line, null, $"{nameof(LocalizedText)}.Key",
                    $"no locale has the text key '{key.Text}'{NearestName.DidYouMean(key.Text, keys)}");
            }

            // A prefab use may give its LocalizedText the key: "set": { "LocalizedText.Key": "..." }.
            if (node.Kind == JsonKind.Object && node.Get("prefab") is not null && node.Get("set") is { Kind: JsonKind.Object } set)
            {
                foreach (var m in set.Members.Where(m => ContentKeys.SetsTextKey(m) && !keys.Contains(m.Value.Text)))
                {
                    yield return new ContentError(DisplayName(root, full), m.Line, null, $"set.{m.Name}",
                        $"no locale has the text key '{m.Value.Text}'{NearestName.DidYouMean(m.Value.Text, keys)}");
                }
            }

            foreach (var m in node.Members)
            {
                // A text written "@key" is looked up in the locales (a level's hint, for one).
                if (m.Value is { Kind: JsonKind.String } text && text.Text.Length > 1 && text.Text[0] == '@' && !text.Text.Contains(' ', StringComparison.Ordinal)
                    && !keys.Contains(text.Text[1..]))
                {
                    yield return new ContentError(DisplayName(root, full), text.Line, null, m.Name,
                        $"no locale has the text key '{text.Text[1..]}'{NearestName.DidYouMean(text.Text[1..], keys)}");
                }

                pending.Push(m.Value);
            }

            foreach (var item in node.Items)
            {
                pending.Push(item);
            }
        }
    }

    private static IReadOnlyList<ContentError> CheckOne(AssetStore store, string full, bool asTemplate, EngineLog? log)
    {
        var relative = store.Locator.RelativeOf(full);
        try
        {
            return store.Check(relative, asTemplate);
        }
        catch (Exception ex)
        {
            log?.Error($"Checking '{relative}' failed", ex);
            return [new ContentError(DisplayName(store.Locator.Root, full), 0, null, null, $"{Unexpected}: {ex.Message}")];
        }
    }

    /// <summary>
    /// The .json files below a folder, in order. A folder named like a content file, a symbolic-link loop or a
    /// folder that cannot be read is reported, not followed; symbolic links to folders are not followed.
    /// </summary>
    private static List<string> Walk(string folder, string root, List<ContentError> problems)
    {
        var found = new List<string>();
        if (!Directory.Exists(folder))
        {
            return found;
        }

        var pending = new Stack<string>([folder]);
        while (pending.TryPop(out var dir))
        {
            IEnumerable<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(dir).EnumerateFileSystemInfos().ToArray();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add(new ContentError(DisplayName(root, dir), 0, null, null, $"this folder cannot be read: {ex.Message}"));
                continue;
            }

            foreach (var entry in entries)
            {
                var isJson = entry.Name.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
                if (entry is DirectoryInfo sub)
                {
                    if (isJson)
                    {
                        problems.Add(new ContentError(DisplayName(root, sub.FullName), 0, null, null, "is a folder, not a content file"));
                    }
                    else if (sub.LinkTarget is null)
                    {
                        pending.Push(sub.FullName);
                    }
                }
                else if (isJson)
                {
                    found.Add(entry.FullName);
                }
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static string DisplayName(string root, string full) =>
        $"{Path.GetFileName(root)}/{Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/')}";
}
