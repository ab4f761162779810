using System.Text;

namespace Rux.Engine.Content;

/// <summary>One problem in a content file, located as closely as the reader can tell.</summary>
public sealed record ContentError(string File, int Line, string? ObjectId, string? Field, string Message)
{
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
        return sb.ToString();
    }
}

/// <summary>A file that did not load, with every problem found in it.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
