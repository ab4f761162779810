using Rux.Engine;
using Rux.Game;

namespace Rux.Services;

/// <summary>
/// The local stand-ins for the outside services, made together for one engine: the remote-configuration and
/// analytics service, the advert network and the install attribution, sharing one analytics file and one set of
/// main-thread timers.
/// </summary>
public sealed class LocalServices
{
    /// <summary>The remote values file under a content root.</summary>
    public static string RemoteConfigPath(string contentRoot) => Path.Combine(contentRoot, "config", "remote.json");

    /// <summary>The file in the data folder that keeps the last fetched remote values for the next run.</summary>
    public const string KeptValuesFile = "remote-values.json";

    /// <summary>
    /// Makes the services. Analytics and the fetched remote values go to the engine's data folder (in memory without
    /// one); the advert network reads its options from the engine's settings unless they are given.
    /// </summary>
    public LocalServices(RuxEngine engine, LocalCloudOptions? cloud = null, LocalAdNetworkOptions? ads = null, OutboxOptions? outbox = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Timers = new ServiceTimers(engine);
        cloud ??= new LocalCloudOptions();

        // Play data goes out only with a service to take it and a folder to wait in, and only once the player agrees.
        if (cloud.Service is { } service && engine.DataFolder is { } dataFolder)
        {
            try
            {
                Outbox = new PlayDataOutbox(dataFolder, service, engine.Settings, engine.Log, outbox);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A data folder that cannot be written keeps the game playing: nothing is shared this run.
                engine.Log.Warning($"Play data cannot wait for sending in '{dataFolder}' ({ex.Message}); none is shared this run");
            }
        }

        Analytics = new AnalyticsLog(engine.DataFolder, engine.Log, options: new AnalyticsLogOptions
        {
            Locale = () => engine.Localization?.SelectedLocale?.Identifier.Code,
            Written = Outbox is { } box ? box.Add : null,
        });
        if (cloud.KeptValuesPath is null && engine.DataFolder is { } folder)
        {
            cloud = cloud with { KeptValuesPath = Path.Combine(folder, KeptValuesFile) };
        }

        Cloud = new LocalCloudService(Timers, Analytics, cloud);
        AdNetwork = new LocalAdNetwork(Timers, ads ?? LocalAdNetworkOptions.FromSettings(engine.Settings));
        Attribution = new LocalAttribution(Analytics);
    }

    public ServiceTimers Timers { get; }

    public AnalyticsLog Analytics { get; }

    public LocalCloudService Cloud { get; }

    public LocalAdNetwork AdNetwork { get; }

    public LocalAttribution Attribution { get; }

    /// <summary>Play data waiting for the studio's service; null when there is no service (offline) or no data folder.</summary>
    public PlayDataOutbox? Outbox { get; }

    /// <summary>Makes these the services the game talks to.</summary>
    public LocalServices Install()
    {
        GameServices.RemoteConfig = Cloud;
        GameServices.Analytics = Cloud;
        GameServices.Mediation = AdNetwork;
        GameServices.Attribution = Attribution;
        GameServices.PlayData = Outbox;
        return this;
    }
}
