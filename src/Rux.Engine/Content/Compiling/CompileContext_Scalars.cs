/*
 * Turns JSON values into the plain values that compiling a content file needs, checking their kind
 * and shape on the way. A value that cannot be read is reported through Fail or Error, which add
 * to the shared Errors list, and the reader then returns null or a usable default, so the caller
 * can go on and collect further errors. Rotation, scale and recolor results are never null, so
 * only Errors tells a default from a value that was really given. Vectors, rotations and scales in
 * array or object form all pass through ReadVector.
 */
using System.Numerics;

namespace Rux.Engine.Content;

// Simple values: enums, vectors, colours and colour swaps, strings, numbers, assets.
internal sealed partial class CompileContext
{
    /// <summary>
    /// Compares the text with the declared names, ignoring case, so a number is refused even inside
    /// a string: "1" matches no name, though Enum.Parse alone would accept it.
    /// </summary>
    public object? ReadEnum(JsonNode json, Type type, string id, string field)
    {
        var names = Enum.GetNames(type);
        if (json.Kind == JsonKind.String)
        {
            foreach (var n in names)
            {
                if (string.Equals(n, json.Text, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse(type, n);
                }
            }
        }

        Error(json, id, field, $"expected one of {string.Join(", ", names)}, got {json.Describe()}");
        return null;
    }

    /// <summary>
    /// Returns max numbers, with fill wherever the JSON gives none: [2, 3] with min 2, max 3 and
    /// fill 1 becomes 2, 3, 1. The min applies to arrays only; an object may leave out any axis, so
    /// {"y": 5} with fill 0 becomes 0, 5, 0.
    /// </summary>
    public float[]? ReadVector(JsonNode json, int min, int max, float fill, string id, string field)
    {
        var result = new float[max];
        Array.Fill(result, fill);
        if (json.Kind == JsonKind.Array && json.Items.Count >= min && json.Items.Count <= max)
        {
            for (var i = 0; i < json.Items.Count; i++)
            {
                if (!json.Items[i].TryGetFloat(out var d))
                {
                    Fail(json.Items[i], id, field, FloatNumber);
                    return null;
                }

                result[i] = d;
            }

            return result;
        }

        if (json.Kind == JsonKind.Object)
        {
            string[] axes = ["x", "y", "z"];
            foreach (var m in json.Members)
            {
                var axis = Array.IndexOf(axes, m.Name);
                // Axis names are case-sensitive, and "z" is refused when max is 2, where it would
                // index past the result.
                if (axis < 0 || axis >= max)
                {
                    Error(m, id, field, $"unknown axis '{m.Name}'");
                    return null;
                }

                if (!m.Value.TryGetFloat(out var d))
                {
                    Fail(m.Value, id, field, FloatNumber);
                    return null;
                }

                result[axis] = d;
            }

            return result;
        }

        Fail(json, id, field, min == max ? $"[x, y{(max == 3 ? ", z" : string.Empty)}]" : "[x, y] or [x, y, z]");
        return null;
    }

    /// <summary>
    /// The z argument fills every axis an object leaves out, x and y included.
    /// </summary>
    public Vector3? ReadVector3(JsonNode json, string id, string field, float z) =>
        ReadVector(json, 2, 3, z, id, field) is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    public Vector3 ReadRotation(JsonNode json, string id)
    {
        if (json.TryGetFloat(out var z))
        {
            return new Vector3(0f, 0f, z);
        }

        // Checked here because ReadVector3 would accept two items and fill in the third.
        if (json.Kind == JsonKind.Array && json.Items.Count != 3)
        {
            Fail(json, id, "rotation", "degrees about z, or [x, y, z] degrees");
            return default;
        }

        return ReadVector3(json, id, "rotation", 0f) ?? default;
    }

    /// <summary>
    /// A single number scales all three axes, so 2 gives (2, 2, 2), while [2, 2] gives (2, 2, 1).
    /// After an error the scale is one, not zero.
    /// </summary>
    public Vector3 ReadScale(JsonNode json, string id)
    {
        if (json.TryGetFloat(out var s))
        {
            return new Vector3(s);
        }

        return ReadVector3(json, id, "scale", 1f) ?? Vector3.One;
    }

    public Color32? ReadColor(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String && Color32.TryParse(json.Text, out var c))
        {
            return c;
        }

        Fail(json, id, field, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }

    public string? ReadString(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String)
        {
            return json.Text;
        }

        Fail(json, id, field, "a string");
        return null;
    }

    public bool? ReadBool(JsonNode json, string id, string field)
    {
        if (json.IsBool)
        {
            return json.Kind == JsonKind.True;
        }

        Fail(json, id, field, "true or false");
        return null;
    }

    public float? ReadFloat(JsonNode json, string id, string field)
    {
        if (json.TryGetFloat(out var d))
        {
            return d;
        }

        Fail(json, id, field, FloatNumber);
        return null;
    }

    public T? ReadAsset<T>(JsonNode json, string id, string field, string expected, Func<string, T> load)
        where T : class
    {
        if (json.Kind != JsonKind.String)
        {
            Fail(json, id, field, expected);
            return null;
        }

        try
        {
            return load(json.Text);
        }
        catch (Exception ex)
        {
            // Whatever a broken file makes a decoder throw is this field's error, never a crash.
            Error(json, id, field, $"'{json.Text}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A bad pair is reported and skipped while the rest are kept, so the result may be partial or
    /// empty.
    /// </summary>
    public Dictionary<Color32, Color32> ReadRecolor(JsonNode map, string id, string field)
    {
        var recolor = new Dictionary<Color32, Color32>();
        if (map.Kind != JsonKind.Object)
        {
            Fail(map, id, field, "an object of colours, { \"#from\": \"#to\" }");
            return recolor;
        }

        foreach (var m in map.Members)
        {
            if (!Color32.TryParse(m.Name, out var from))
            {
                Error(m, id, field, $"'{m.Name}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            else if (ReadColor(m.Value, id, $"{field}.{m.Name}") is { } to)
            {
                // Keys are parsed colours, so two names for the same colour share one entry;
                // assigning lets the later win, where Add would throw.
                recolor[from] = to;
            }
        }

        return recolor;
    }
}
