using System.Text.Json;
using Rux.Engine;

namespace Rux.Services;

/// <summary>
/// Where the studio's service is: <c>--services URL</c>, else <c>config/services.json</c> in the content folder
/// (<c>{"url": null}</c> ships: offline). Plain <c>http://</c> goes only to this machine; anything else is https.
/// </summary>
public static class ServicesEndpoint
{
    public static string ConfigPath(string contentRoot) => Path.Combine(contentRoot, "config", "services.json");

    /// <summary>The service's address, or null for offline; throws <see cref="InvalidDataException"/> naming the source.</summary>
    public static Uri? Parse(string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new InvalidDataException($"{source}: '{text}' is not an http:// or https:// address of a service");
        }

        if (uri.Scheme == "http" && !uri.IsLoopback)
        {
            throw new InvalidDataException($"{source}: plain http:// goes only to this machine (127.0.0.1, localhost); use https:// for '{uri.Host}'");
        }

        return uri;
    }

    /// <summary>The address in a content folder's services file; null when the file is absent or names none.</summary>
    public static Uri? Read(string contentRoot)
    {
        var path = ConfigPath(contentRoot);
        if (!File.Exists(path))
        {
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(InputFile.ReadText(path, "the services file"), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"'{path}' is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("url", out var url) || url.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                throw new InvalidDataException($"'{path}': field 'url' must be the service's address or null");
            }

            return Parse(url.GetString(), $"'{path}': field 'url'");
        }
    }

    /// <summary>A path of the service under its address (which may itself have a path).</summary>
    public static Uri Resolve(Uri service, string path)
    {
        ArgumentNullException.ThrowIfNull(service);
        return new Uri(service.GetLeftPart(UriPartial.Path).TrimEnd('/') + path);
    }
}
