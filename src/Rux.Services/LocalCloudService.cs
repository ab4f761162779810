using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Rux.Engine;
using Rux.Game;

namespace Rux.Services;

/// <summary>How the local remote-configuration service behaves; see the folder's README for the settings keys.</summary>
public sealed record LocalCloudOptions
{
    /// <summary>The remote values file; a missing or malformed file makes every fetch fail with the reason.</summary>
    public string? ConfigPath { get; init; }

    /// <summary>What the dependency check answers (anything but Available leaves the service idle).</summary>
    public DependencyStatus DependencyStatus { get; init; } = DependencyStatus.Available;

    /// <summary>Real seconds a fetch takes.</summary>
    public double FetchDelaySeconds { get; init; } = 0.3;

    /// <summary>A fetch less than this long after the last successful one is throttled; 0 never throttles.</summary>
    public double ThrottleSeconds { get; init; }

    /// <summary>The wall clock for fetch times; the system's local time when null.</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>
    /// Where values fetched in one run are kept as the activated values of the next; null keeps them for this run only.
    /// </summary>
    public string? KeptValuesPath { get; init; }

    /// <summary>The studio's service: remote values are fetched from it over HTTP (with the kept ETag) instead of <see cref="ConfigPath"/>.</summary>
    public Uri? Service { get; init; }

    /// <summary>A fetch from the service gives up after this long; the game tries again as after any failed fetch.</summary>
    public TimeSpan ServiceTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>For tests: the HTTP handler to fetch through.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// The remote-configuration and analytics service, run in-process: remote values come from a JSON file, analytics
/// go to <see cref="AnalyticsLog"/>. The dependency check completes on a worker thread, as the real one may; fetch
/// results complete on the main thread.
/// </summary>
/// <remarks>
/// Like the real service, it keeps what it fetched: the values of a run's last good fetch are the activated values from
/// the start of the next run, and the in-app defaults only fill in until a fetch has ever completed.
/// </remarks>
public sealed class LocalCloudService : IRemoteConfigService, IAnalyticsService
{
    private readonly ServiceTimers _timers;
    private readonly LocalCloudOptions _options;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime? _lastSuccess;
    private string? _etag;
    private HttpClient? _http;
    private bool _serviceFailing;

    public LocalCloudService(ServiceTimers timers, AnalyticsLog analytics, LocalCloudOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(timers);
        ArgumentNullException.ThrowIfNull(analytics);
        _timers = timers;
        Analytics = analytics;
        _options = options ?? new LocalCloudOptions();
        _active = ReadKept();
    }

    public AnalyticsLog Analytics { get; }

    public ConfigInfo Info { get; private set; } = new(LastFetchStatus.Failure, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);

    public string ParameterValue => "value";

    private EngineLog Log => _timers.Engine.Log;

    private DateTime Now => _options.Now?.Invoke() ?? DateTime.Now;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = _options.DependencyStatus;
        return Task.Run(() => status);
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            _defaults[key] = value switch
            {
                string s => s,
                IEnumerable<int> list => RemoteConfigKey.FormatLevelList(list),
                _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
            };
        }

        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var done = new TaskCompletionSource();
        var now = Now;
        if (_options.ThrottleSeconds > 0 && _lastSuccess is { } last && (now - last).TotalSeconds < _options.ThrottleSeconds)
        {
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = last.AddSeconds(_options.ThrottleSeconds), Detail = "throttled" };
            _timers.After(0, done.SetResult);
            return done.Task;
        }

        Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
        if (_options.Service is { } service)
        {
            // Off the frame's thread; the answer is handled on the main thread, as every fetch result is.
            var request = FetchFromService(service);
            request.ContinueWith(t => _timers.Engine.Post(() =>
            {
                FinishServiceFetch(t.Result);
                done.SetResult();
            }), TaskScheduler.Default);
            return done.Task;
        }

        _timers.After(_options.FetchDelaySeconds, () =>
        {
            FinishFetch();
            done.SetResult();
        });
        return done.Task;
    }

    public Task<bool> ActivateAsync()
    {
        if (_fetched is null)
        {
            return Task.FromResult(false);
        }

        var changed = _fetched.Count != _active.Count || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
        _active = _fetched;
        _fetched = null;
        return Task.FromResult(changed);
    }

    public string? GetValue(string key) =>
        _active.TryGetValue(key, out var value) || _defaults.TryGetValue(key, out value) ? value : null;

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Analytics.WriteEvent(name, parameters ?? []);

    public void SetUserProperty(string name, string value) => Analytics.WriteUserProperty(name, value);

    public void SetUserId(string uid) => Analytics.WriteUserId(uid);

    /// <summary>Reads a remote values file: an object whose values are texts, numbers, true/false or lists of numbers.</summary>
    public static Dictionary<string, string> ReadValues(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ParseValues(InputFile.ReadText(path, "the remote values file"), path);
    }

    /// <summary>Reads remote values from their text (a file's, or the service's answer); errors name <paramref name="path"/>.</summary>
    public static Dictionary<string, string> ParseValues(string text, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"'{path}' is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"'{path}' must hold an object of remote values, not {doc.RootElement.ValueKind}");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var field in doc.RootElement.EnumerateObject())
            {
                if (field.Name.StartsWith('$'))
                {
                    continue;
                }

                values[field.Name] = field.Value.ValueKind switch
                {
                    JsonValueKind.String => field.Value.GetString()!,
                    JsonValueKind.Number => field.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Array when field.Value.EnumerateArray().All(static e => e.ValueKind == JsonValueKind.Number) =>
                        string.Join(",", field.Value.EnumerateArray().Select(static e => e.GetRawText())),
                    _ => throw new InvalidDataException($"'{path}': field '{field.Name}' must be a text, a number, true/false or a list of numbers"),
                };
            }

            return values;
        }
    }

    private Dictionary<string, string> ReadKept()
    {
        var path = _options.KeptValuesPath;
        if (path is null || !File.Exists(path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            var text = InputFile.ReadText(path, "the kept remote values");
            var values = ParseValues(text, path);
            _etag = ReadTag(text);
            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var aside = path;
            try
            {
                aside = AtomicFile.SetAside(path);
            }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                // Left where it is; it is tried again next start, and the next good fetch replaces it.
            }

            Log.Warning($"@Remote kept values could not be read ({ex.Message}); set aside as '{aside}', the defaults apply");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    // Kept as texts, the form readers get, in the remote values file's own format.
    private void Keep(Dictionary<string, string> values)
    {
        var path = _options.KeptValuesPath;
        if (path is null)
        {
            return;
        }

        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                if (_etag is not null)
                {
                    // The service's tag for these values: the next fetch asks whether they changed.
                    writer.WriteString(EtagKey, _etag);
                }

                foreach (var (key, value) in values)
                {
                    writer.WriteString(key, value);
                }

                writer.WriteEndObject();
            }

            AtomicFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"@Remote fetched values could not be kept in '{path}': {ex.Message}");
        }
    }

    private const string EtagKey = "$etag";

    private static string? ReadTag(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty(EtagKey, out var tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString() : null;
    }

    private sealed record ServiceAnswer(HttpStatusCode Status, string? Body, string? ETag, string? Error);

    private async Task<ServiceAnswer> FetchFromService(Uri service)
    {
        _http ??= new HttpClient(_options.Handler ?? new HttpClientHandler(), disposeHandler: _options.Handler is null) { Timeout = _options.ServiceTimeout };
        var etag = _etag;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, ServicesEndpoint.Resolve(service, UploadProtocol.RemoteValuesPath));
            if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag))
            {
                request.Headers.IfNoneMatch.Add(tag);
            }

            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            var body = response.StatusCode == HttpStatusCode.OK ? await response.Content.ReadAsStringAsync().ConfigureAwait(false) : null;
            return new ServiceAnswer(response.StatusCode, body, response.Headers.ETag?.ToString(), null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return new ServiceAnswer(0, null, null, ex is TaskCanceledException ? $"no answer within {_options.ServiceTimeout.TotalSeconds} s" : ex.Message);
        }
    }

    private void FinishServiceFetch(ServiceAnswer answer)
    {
        try
        {
            switch (answer.Status)
            {
                case HttpStatusCode.OK:
                    _fetched = ParseValues(answer.Body ?? string.Empty, UploadProtocol.RemoteValuesPath);
                    _etag = answer.ETag;
                    Keep(_fetched);
                    break;
                case HttpStatusCode.NotModified:
                    // Unchanged since the kept values: they are what this fetch brings.
                    _fetched = new Dictionary<string, string>(_active, StringComparer.Ordinal);
                    break;
                default:
                    throw new InvalidDataException(answer.Error ?? $"the service answered {(int)answer.Status}");
            }

            var now = Now;
            _lastSuccess = now;
            _serviceFailing = false;
            Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, now, Info.ThrottledEndTime);
        }
        catch (InvalidDataException ex)
        {
            // The game tries again every 5 s: one warning per streak of failures, not one per try.
            if (!_serviceFailing)
            {
                Log.Warning($"@Remote fetch from the service failed: {ex.Message}");
            }

            _serviceFailing = true;
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, Detail = ex.Message };
        }
    }

    private void FinishFetch()
    {
        var path = _options.ConfigPath;
        try
        {
            if (path is null)
            {
                throw new InvalidDataException("no remote values file is configured");
            }

            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"'{path}' does not exist", path);
            }

            _fetched = ReadValues(path);
            Keep(_fetched);
            var now = Now;
            _lastSuccess = now;
            Info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, now, Info.ThrottledEndTime);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"@Remote local fetch failed: {ex.Message}");
            Info = Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, Detail = ex.Message };
        }
    }
}

/// <summary>The install-attribution service, run in-process: each event is one more analytics line.</summary>
public sealed class LocalAttribution(AnalyticsLog analytics) : IAttributionSdk
{
    public void TrackEvent(string eventToken) => analytics.WriteAttribution(eventToken);
}
