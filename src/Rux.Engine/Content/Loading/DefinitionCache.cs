using System.Collections.Concurrent;

namespace Rux.Engine.Content;

/// <summary>
/// Read and checked content files kept for several asset stores over one content folder, so games started one after
/// another in a process (the scripts of a proof) read, parse and check each file once. A store forgets a file for
/// every store sharing it (<see cref="AssetStore.Unload"/>). Files changed on disk are not noticed: share one only
/// for a run over content that stays put.
/// </summary>
public sealed class DefinitionCache
{
    private readonly object _gate = new();
    private string? _root;
    private readonly ConcurrentDictionary<string, TemplateDefinition> _items = new(StringComparer.Ordinal);

    internal ConcurrentDictionary<string, TemplateDefinition> For(string root)
    {
        lock (_gate)
        {
            _root ??= root;
            if (!string.Equals(_root, root, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"this cache holds the files of '{_root}', not of '{root}'");
            }
        }

        return _items;
    }
}
