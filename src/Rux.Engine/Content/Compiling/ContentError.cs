using System.Text;

namespace Rux.Engine.Content;

/// <summary>Where a file with a problem is used: a prefab use or a design use in another file.</summary>
public sealed record ContentUse(string File, int Line, string What)
{
    public override string ToString() => $"{What} at {File}:{Line}";
}

/// <summary>One problem in a content file, located as closely as the reader can tell.</summary>
public sealed record ContentError(string File, int Line, string? ObjectId, string? Field, string Message)
{
    /// <summary>For a problem inside a prefab or design: the use that brought it in, then the uses around that one.</summary>
    public IReadOnlyList<ContentUse> UsedAt { get; init; } = [];

    /// <summary>Further places the same problem was met through (the outermost use of each), when it was reported once for all.</summary>
    public IReadOnlyList<ContentUse> AlsoUsedAt { get; init; } = [];

    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0)
        {
            sb.Append(':').Append(Line);
        }

        sb.Append(": ");
        if (ObjectId is not null)
        {
            sb.Append("object '").Append(ObjectId).Append("'");
            sb.Append(Field is null ? ": " : ", ");
        }

        if (Field is not null)
        {
            sb.Append("field '").Append(Field).Append("': ");
        }

        sb.Append(Message);
        if (UsedAt.Count > 0)
        {
            sb.Append(" — in ").AppendJoin(", in ", UsedAt);
        }

        if (AlsoUsedAt.Count > 0)
        {
            const int Shown = 3;
            sb.Append(" (also used at ").AppendJoin(", ", AlsoUsedAt.Take(Shown).Select(u => $"{u.File}:{u.Line}"));
            if (AlsoUsedAt.Count > Shown)
            {
                sb.Append(" and ").Append(AlsoUsedAt.Count - Shown).Append(" more");
            }

            sb.Append(')');
        }

        return sb.ToString();
    }

    /// <summary>
    /// One error for each problem however many uses meet it (a broken prefab in many levels is one fault), in the
    /// order first met; the places beyond the first are kept in <see cref="AlsoUsedAt"/>.
    /// </summary>
    public static IReadOnlyList<ContentError> Merge(IEnumerable<ContentError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var merged = new List<ContentError>();
        var index = new Dictionary<(string, int, string?, string?, string), int>();
        foreach (var e in errors)
        {
            var key = (e.File, e.Line, e.ObjectId, e.Field, e.Message);
            if (!index.TryGetValue(key, out var at))
            {
                index[key] = merged.Count;
                merged.Add(e);
                continue;
            }

            var first = merged[at];
            var also = first.AlsoUsedAt.Concat(e.UsedAt.Count > 0 ? [e.UsedAt[^1]] : []).Concat(e.AlsoUsedAt)
                .Distinct().ToList();
            var kept = first.UsedAt.Count == 0 && e.UsedAt.Count > 0 ? e : first;
            merged[at] = kept with { AlsoUsedAt = also.Where(u => !kept.UsedAt.Contains(u)).ToList() };
        }

        return merged;
    }
}

/// <summary>A file that did not load, with every problem found in it.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
