using System.IO.Compression;

namespace Rux.Services;

/// <summary>What the game and the collector agree on for play data and remote values over HTTP.</summary>
public static class UploadProtocol
{
    public const string EventsPath = "/v1/events";
    public const string RemoteValuesPath = "/v1/remote-values";
    public const string HealthPath = "/healthz";

    /// <summary>The install that sent a batch; with the sequence, the batch's id, so a batch sent again is kept once.</summary>
    public const string InstallHeader = "Rux-Install-Id";

    /// <summary>The batch's number at its install, counting up from 0.</summary>
    public const string SequenceHeader = "Rux-Batch-Sequence";

    /// <summary>Most bytes of a request body as sent (gzip or plain).</summary>
    public const int MaxSentBytes = 1 << 20;

    /// <summary>Most bytes of a batch once inflated: a small gzip body cannot make a large one.</summary>
    public const int MaxInflatedBytes = 8 << 20;

    /// <summary>Most lines in one batch.</summary>
    public const int MaxLines = 20_000;

    /// <summary>
    /// An install id as the game writes it: 1 to 128 printable ASCII characters without blanks (a random hex id, or
    /// the user id the game set).
    /// </summary>
    public static bool IsInstallId(string? id) =>
        id is { Length: > 0 and <= 128 } && id.All(static c => c > ' ' && c < 127);

    /// <summary>A batch's body as it is sent: gzip, fastest (lines of JSON shrink about sixteen-fold even so).</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }
}
