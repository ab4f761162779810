namespace Rux.Engine.Content;

/// <summary>"did you mean …" for an unknown name in content: the known name nearest to it, when one is near enough.</summary>
public static class NearestName
{
    /// <summary>The nearest known name, or null when none is close enough to be a likely slip.</summary>
    public static string? Find(string name, IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(known);
        // A few slipped letters first; a name typed as part of a longer one (or the reverse) only when nothing is that close.
        var limit = Math.Clamp(name.Length / 3, 1, 3);
        string? best = null;
        var bestScore = double.MaxValue;
        foreach (var k in known)
        {
            if (string.Equals(k, name, StringComparison.Ordinal))
            {
                return null;
            }

            double score = Distance(name, k);
            if (score > limit)
            {
                var part = (name.Length >= 3 && k.Contains(name, StringComparison.OrdinalIgnoreCase))
                    || (k.Length >= 3 && name.Contains(k, StringComparison.OrdinalIgnoreCase));
                score = part ? limit + 0.5 + (Math.Abs(k.Length - name.Length) / 1000.0) : double.MaxValue;
            }

            if (score < bestScore || (score == bestScore && best is not null && string.CompareOrdinal(k, best) < 0))
            {
                best = k;
                bestScore = score;
            }
        }

        return bestScore < double.MaxValue ? best : null;
    }

    /// <summary>" (did you mean 'x'?)", or empty when nothing is near.</summary>
    public static string DidYouMean(string name, IEnumerable<string> known) =>
        Find(name, known) is { } best ? $" (did you mean '{best}'?)" : string.Empty;

    /// <summary>Edits (insert, delete, replace, swap two neighbours) from one name to the other, ignoring case.</summary>
    public static int Distance(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                var v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 2])
                    && char.ToLowerInvariant(a[i - 2]) == char.ToLowerInvariant(b[j - 1]))
                {
                    v = Math.Min(v, d[i - 2, j - 2] + 1);
                }

                d[i, j] = v;
            }
        }

        return d[a.Length, b.Length];
    }
}
