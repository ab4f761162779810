using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Rux.Services;

namespace Rux.Collector;

/// <summary>
/// <c>GET /v1/remote-values</c>: the remote values file (the game's own format, read by the same reader) served as an
/// object of texts, with an ETag of its bytes; <c>If-None-Match</c> with that tag gets 304. The file is read again
/// when it changes; one that stops reading keeps the last good values served.
/// </summary>
public sealed class RemoteValuesFile(string? path)
{
    private readonly Lock _gate = new();
    private (DateTime Written, long Length)? _stamp;
    private Served? _served = path is null ? Serve(new Dictionary<string, string>()) : null;

    public static IResult Handle(HttpContext context, RemoteValuesFile values, ILogger<RemoteValuesFile> log)
    {
        var served = values.Current(log);
        if (served is null)
        {
            return Results.Json(new ErrorAnswer("the remote values file cannot be read"), CollectorJson.Default.ErrorAnswer, statusCode: 503);
        }

        context.Response.Headers.ETag = served.ETag;
        context.Response.Headers.CacheControl = "no-cache";
        var asked = context.Request.Headers.IfNoneMatch;
        if (asked.Count > 0 && EntityTagHeaderValue.TryParseList(asked, out var tags) && tags.Any(t => t.Tag == served.ETag || t.Tag == "*"))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        return Results.Bytes(served.Body, "application/json");
    }

    private Served? Current(ILogger log)
    {
        if (path is null)
        {
            return _served;
        }

        lock (_gate)
        {
            try
            {
                var file = new FileInfo(path);
                var stamp = (file.LastWriteTimeUtc, file.Length);
                if (_stamp != stamp)
                {
                    _served = Serve(LocalCloudService.ReadValues(path));
                    _stamp = stamp;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.LogWarning("The remote values file could not be read, the last good values are served: {Message}", ex.Message);
            }

            return _served;
        }
    }

    private static Served Serve(Dictionary<string, string> values)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(values, StringComparer.Ordinal), CollectorJson.Default.SortedDictionaryStringString);
        return new Served(body, "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\"");
    }

    private sealed record Served(byte[] Body, string ETag);
}
