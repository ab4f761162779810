using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Rux.Analytics.Store;
using Rux.Services;

namespace Rux.Collector;

/// <summary>A bad command line or store: the message says which option and why.</summary>
public sealed class CollectorSetupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The collector: <c>--urls URL --store DIR [--remote-values FILE] [--batches-per-second N]</c>. Takes the game's
/// batches of analytics lines into the store, serves the remote values with an ETag, and answers a health check.
/// </summary>
public static class CollectorApp
{
    public const string RatePolicy = "per-install";

    public static WebApplication Build(string[] args, EventStoreOptions? storeOptions = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var config = builder.Configuration;
        var storeFolder = config["store"];
        if (string.IsNullOrWhiteSpace(storeFolder))
        {
            throw new CollectorSetupException("--store DIR is required: the folder the events are kept in");
        }

        var remoteValues = config["remote-values"];
        if (remoteValues is not null && !File.Exists(remoteValues))
        {
            throw new CollectorSetupException($"--remote-values: '{remoteValues}' does not exist");
        }

        var rate = ReadNumber(config["batches-per-second"], "--batches-per-second", 10);

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = UploadProtocol.MaxSentBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        EventStore store;
        try
        {
            store = EventStore.Open(storeFolder, storeOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DuckDB.NET.Data.DuckDBException)
        {
            throw new CollectorSetupException($"--store: the store in '{storeFolder}' cannot be opened: {ex.Message}", ex);
        }

        // Made by a factory, so the host disposes it on shutdown: staged lines are written out.
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(new RemoteValuesFile(remoteValues));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                return ValueTask.CompletedTask;
            };

            // Per install: one noisy install cannot crowd out the rest. Requests without a readable id share one
            // bucket and are refused by the endpoint anyway.
            limiter.AddPolicy(RatePolicy, context =>
            {
                var id = context.Request.Headers[UploadProtocol.InstallHeader].ToString();
                return RateLimitPartition.GetTokenBucketLimiter(UploadProtocol.IsInstallId(id) ? id : string.Empty, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = rate * 2,
                    TokensPerPeriod = rate,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });

        var app = builder.Build();
        app.Services.GetRequiredService<EventStore>();
        app.UseRateLimiter();
        app.MapPost(UploadProtocol.EventsPath, EventsEndpoint.Handle).RequireRateLimiting(RatePolicy);
        app.MapGet(UploadProtocol.RemoteValuesPath, RemoteValuesFile.Handle);
        app.MapGet(UploadProtocol.HealthPath, () => Results.Text("ok\n"));
        return app;
    }

    private static int ReadNumber(string? text, string option, int fallback)
    {
        if (text is null)
        {
            return fallback;
        }

        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000_000
            ? n
            : throw new CollectorSetupException($"{option}: '{text}' is not a whole number from 1 to 1000000");
    }
}
