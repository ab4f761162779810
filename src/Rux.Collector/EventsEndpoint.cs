/*
 * Takes one upload request from headers to JSON answer. Handle checks the headers, has ReadBody
 * fill a pooled buffer, walks it with Lines, and turns each line into a StoredLine or a tally
 * under its kind of problem. The good lines then go to the EventStore in a single append under the
 * install and sequence, which lets the answer tell a repeated batch from a new one. ReadBody gives
 * its buffer back when it fails; after it succeeds, Handle owns the buffer and must return it.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Rux.Analytics;
using Rux.Analytics.Store;
using Rux.Services;

namespace Rux.Collector;

/// <summary>
/// <c>POST /v1/events</c>: a batch of the game's JSON lines, plain or gzip, named by its install and sequence
/// headers. Every line is checked under the report's rules; the lines that pass are stored with the batch's id, once.
/// </summary>
public static class EventsEndpoint
{
    /// <summary>
    /// Throws on malformed bytes instead of putting U+FFFD in their place, so a damaged line is
    /// refused rather than stored altered.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// A bad line costs only itself, while a bad header, body or line count refuses the whole batch
    /// before the append.
    /// </summary>
    public static async Task<IResult> Handle(HttpContext context, EventStore store)
    {
        var request = context.Request;
        var install = request.Headers[UploadProtocol.InstallHeader].ToString();
        if (!UploadProtocol.IsInstallId(install))
        {
            return Problem(400, $"the {UploadProtocol.InstallHeader} header must be 1 to 128 printable characters without blanks");
        }

        // NumberStyles.None admits digits only, so a sign, a blank or a missing header (read as an
        // empty string) gets 400.
        if (!long.TryParse(request.Headers[UploadProtocol.SequenceHeader].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var sequence))
        {
            return Problem(400, $"the {UploadProtocol.SequenceHeader} header must be a whole number from 0");
        }

        // A missing header reads as an empty string and means plain; several values come joined by
        // commas and get 415.
        var encoding = request.Headers.ContentEncoding.ToString();
        if (encoding is not ("" or "identity" or "gzip"))
        {
            return Problem(415, "the body must be plain or gzip");
        }

        byte[] body;
        int length;
        try
        {
            (body, length) = await ReadBody(request.Body, encoding == "gzip", context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Problem(413, $"the body is over {UploadProtocol.MaxSentBytes} bytes");
        }
        catch (TooLargeException)
        {
            return Problem(413, $"the batch is over {UploadProtocol.MaxInflatedBytes} bytes inflated");
        }
        catch (InvalidDataException)
        {
            return Problem(400, "the body is not valid gzip");
        }

        try
        {
            var lines = new List<StoredLine>();
            var problems = new SortedDictionary<string, int>(StringComparer.Ordinal);
            var count = 0;
            var refused = 0;
            foreach (var range in Lines(body.AsMemory(0, length)))
            {
                // Refused lines count towards the cap too, blank ones do not; passing it ends the
                // request with nothing appended.
                if (++count > UploadProtocol.MaxLines)
                {
                    return Problem(413, $"the batch has over {UploadProtocol.MaxLines} lines");
                }

                string text;
                try
                {
                    text = StrictUtf8.GetString(range.Span);
                }
                catch (DecoderFallbackException)
                {
                    refused++;
                    problems[EventFileCheck.BrokenLine] = problems.GetValueOrDefault(EventFileCheck.BrokenLine) + 1;
                    continue;
                }

                if (StoredLine.Read(text, out var problem) is { } line)
                {
                    lines.Add(line);
                }
                else
                {
                    refused++;
                    // Read sets a problem whenever it returns null, which is what the
                    // null-forgiving operator relies on.
                    problems[problem!] = problems.GetValueOrDefault(problem!) + 1;
                }
            }

            // Only a body that is empty or all blank ends here; a batch whose lines were all
            // refused still goes to the store, with an empty list.
            if (count == 0)
            {
                return Problem(400, "the batch holds no lines");
            }

            bool stored;
            try
            {
                stored = await store.AppendAsync(new BatchId(install, sequence), lines).ConfigureAwait(false);
            }
            catch (StoreUnavailableException ex)
            {
                context.Response.Headers.RetryAfter = "5";
                return Problem(503, ex.Message);
            }

            // With 10 lines of which 2 are refused, a new batch answers 8 accepted and 2 refused;
            // a repeat answers 0 and 0 with Duplicate set, though Problems still lists the 2.
            return Results.Json(new BatchAnswer(stored ? lines.Count : 0, stored ? refused : 0, !stored, problems), CollectorJson.Default.BatchAnswer);
        }
        finally
        {
            // The ranges from Lines point into this buffer, so it goes back only after the loop;
            // the stored lines hold strings of their own.
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static IResult Problem(int status, string message) =>
        Results.Json(new ErrorAnswer(message), CollectorJson.Default.ErrorAnswer, statusCode: status);

    // The whole body, inflated when it is gzip, into a pooled buffer; past the inflated cap it stops reading.
    private static async Task<(byte[] Buffer, int Length)> ReadBody(Stream body, bool gzip, CancellationToken cancel)
    {
        var source = gzip ? new GZipStream(body, CompressionMode.Decompress, leaveOpen: true) : body;
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var length = 0;
        try
        {
            while (true)
            {
                // Growing comes before reading because a read into zero free bytes returns 0,
                // which would pass for the end of the body.
                if (length == buffer.Length)
                {
                    if (buffer.Length >= UploadProtocol.MaxInflatedBytes + 1)
                    {
                        throw new TooLargeException();
                    }

                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, UploadProtocol.MaxInflatedBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                // Rent may hand out more than was asked for, so the read is capped at one byte
                // over the limit: enough to prove the batch too large without inflating the rest.
                var read = await source.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, UploadProtocol.MaxInflatedBytes + 1) - length), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > UploadProtocol.MaxInflatedBytes)
                {
                    throw new TooLargeException();
                }
            }

            return (buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        finally
        {
            // Only the gzip wrapper is disposed here; leaveOpen keeps the request's own stream
            // open.
            if (gzip)
            {
                await source.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    // Lines split at \n (a \r before it dropped); blank lines are not lines.
    private static IEnumerable<ReadOnlyMemory<byte>> Lines(ReadOnlyMemory<byte> body)
    {
        // For "a\r\n\nb" the start moves 0, 3, 4, 5 and yields "a" and "b"; a last line needs no
        // newline.
        var start = 0;
        while (start < body.Length)
        {
            var rest = body.Span[start..];
            var end = rest.IndexOf((byte)'\n');
            var line = body.Slice(start, end < 0 ? rest.Length : end);
            start += end < 0 ? rest.Length : end + 1;
            if (line.Length > 0 && line.Span[^1] == (byte)'\r')
            {
                line = line[..^1];
            }

            if (!line.Span.Trim(" \t"u8).IsEmpty)
            {
                yield return line;
            }
        }
    }

    private sealed class TooLargeException : Exception;
}

/// <summary>What a stored (or already stored) batch gets back.</summary>
public sealed record BatchAnswer(int Accepted, int Refused, bool Duplicate, IReadOnlyDictionary<string, int> Problems);

public sealed record ErrorAnswer(string Error);
