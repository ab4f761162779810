namespace Rux.Analytics.Store;

/// <summary>
/// Which batch ids a store has kept, in memory that grows with the installs rather than with every batch they ever
/// sent. Per install: every sequence below a floor has been seen, and a few above it are kept one by one; the floor
/// moves up past sequences that are all in. A game sends its batches in order, one at a time, so the set above the
/// floor stays small; should it pass <see cref="MostAboveFloor"/> (numbers skipped by batches a game dropped), the
/// floor moves past the smallest, and only a batch that much older than every newer one stored would be taken for a
/// repeat.
/// </summary>
public sealed class BatchIndex
{
    public const int MostAboveFloor = 256;

    private readonly Dictionary<string, Install> _installs = new(StringComparer.Ordinal);

    public int Installs => _installs.Count;

    public bool Contains(BatchId id) =>
        _installs.TryGetValue(id.InstallId, out var install) && (id.Sequence < install.Floor || install.Above.Contains(id.Sequence));

    public void Add(BatchId id)
    {
        if (!_installs.TryGetValue(id.InstallId, out var install))
        {
            _installs[id.InstallId] = install = new Install();
        }

        if (id.Sequence < install.Floor || !install.Above.Add(id.Sequence))
        {
            return;
        }

        while (install.Above.Remove(install.Floor))
        {
            install.Floor++;
        }

        while (install.Above.Count > MostAboveFloor)
        {
            install.Floor = install.Above.Min() + 1;
            install.Above.RemoveWhere(s => s < install.Floor);
            while (install.Above.Remove(install.Floor))
            {
                install.Floor++;
            }
        }
    }

    public void Clear() => _installs.Clear();

    private sealed class Install
    {
        public long Floor { get; set; }

        public HashSet<long> Above { get; } = [];
    }
}
