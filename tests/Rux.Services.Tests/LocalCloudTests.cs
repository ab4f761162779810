using Rux.Engine;
using Rux.Game;

namespace Rux.Services.Tests;

public sealed class LocalCloudTests : ServicesHost
{
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 0, 0);

    public static TheoryData<string?, LastFetchStatus, string?, string?> Files => new()
    {
        { """{ "show_ad_at_levels": "3,8,20" }""", LastFetchStatus.Success, "3,8,20", null },
        { """{ "show_ad_at_levels": [3, 8, 20], "$schema": "x" }""", LastFetchStatus.Success, "3,8,20", null },
        { """{ "show_ad_at_levels": 7 } // one level""", LastFetchStatus.Success, "7", null },
        { null, LastFetchStatus.Failure, null, "does not exist" },
        { """{ "show_ad_at_levels": "3,8" """, LastFetchStatus.Failure, null, "is not valid JSON (line 1)" },
        { """[3, 8]""", LastFetchStatus.Failure, null, "must hold an object" },
        { """{ "show_ad_at_levels": { "a": 1 } }""", LastFetchStatus.Failure, null, "field 'show_ad_at_levels'" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_fetch_reads_the_file_or_fails_with_the_reason(string? text, LastFetchStatus status, string? value, string? reason)
    {
        var path = text is null ? Path.Combine(Folder, "missing.json") : WriteFile("remote.json", text);
        var cloud = Cloud(path);
        cloud.SetDefaultsAsync(new Dictionary<string, object> { [RemoteConfigKey.SHOW_AD_AT_LEVELS] = new[] { 5, 9 } });
        var fetch = cloud.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, cloud.Info.LastFetchStatus);
        Host.StepSeconds(0.5);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(status, cloud.Info.LastFetchStatus);

        // Fetched values count once activated; a failure keeps what was there.
        Assert.Equal("5,9", cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        cloud.ActivateAsync();
        Assert.Equal(value ?? "5,9", cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        if (reason is null)
        {
            Assert.Equal(Noon, cloud.Info.FetchTime);
            return;
        }

        Assert.Equal(FetchFailureReason.Error, cloud.Info.LastFetchFailureReason);
        Assert.Contains(reason, cloud.Info.Detail, StringComparison.Ordinal);
        Assert.Contains(path, cloud.Info.Detail, StringComparison.Ordinal);
        Assert.Equal([$"@Remote local fetch failed: {cloud.Info.Detail}"], Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Fetches_too_close_together_are_throttled()
    {
        var now = Noon;
        var cloud = new LocalCloudService(new ServiceTimers(Engine), new AnalyticsLog(null), new LocalCloudOptions
        {
            ConfigPath = WriteFile("remote.json", """{ "show_ad_at_levels": "1" }"""),
            ThrottleSeconds = 60,
            Now = () => now,
        });
        cloud.FetchAsync(TimeSpan.Zero);
        Host.StepSeconds(0.5);
        now = now.AddSeconds(30);
        cloud.FetchAsync(TimeSpan.Zero);
        Host.Step();
        Assert.Equal(new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, Noon, Noon.AddSeconds(60), "throttled"), cloud.Info);
    }

    [Fact]
    public void The_shipped_file_holds_a_list_of_advert_levels()
    {
        var root = Rux.Engine.Content.ContentFolder.Find().Folder!;
        var values = LocalCloudService.ReadValues(LocalServices.RemoteConfigPath(root));
        Assert.NotNull(RemoteConfigKey.ParseLevelList(values[RemoteConfigKey.SHOW_AD_AT_LEVELS]));
    }

    [Fact]
    public void Start_up_on_the_local_service_gets_the_fetched_levels()
    {
        var services = new LocalServices(Engine, new LocalCloudOptions { ConfigPath = WriteFile("remote.json", """{ "show_ad_at_levels": " 4, +8 ,15" }""") }).Install();
        var ready = 0;
        FirebaseApp.FirebaseInitSuccess += () => ready++;
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Assert.True(Host.RunUntilWithWorkers(() => FirebaseApp.ShowAdsAtLevels is not null));
        Assert.Equal([4, 8, 15], FirebaseApp.ShowAdsAtLevels!);
        Assert.Equal(1, ready);
        Assert.Equal("4,8,15", string.Join(",", (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]));
        Assert.Contains(Lines, l => l.StartsWith("@Remote  data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.NotNull(services.Cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
    }

    [Fact]
    public void A_missing_file_is_a_failed_fetch_that_is_tried_again_not_a_crash()
    {
        new LocalServices(Engine, new LocalCloudOptions { ConfigPath = Path.Combine(Folder, "nowhere.json") }).Install();
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Assert.True(Host.RunUntilWithWorkers(() => Lines.Contains("Fetch failed for unknown reason")));
        Host.StepSeconds(6);
        Assert.Equal(2, Lines.Count(l => l == "Fetching data..."));

        // The in-app defaults stand in.
        Assert.Equal([5, 9, 13, 17, 22, 25], FirebaseApp.ShowAdsAtLevels!);
    }

    [Fact]
    public void An_unavailable_service_never_signals_ready()
    {
        new LocalServices(Engine, new LocalCloudOptions { DependencyStatus = DependencyStatus.UnavailableMissing }).Install();
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Assert.True(Host.RunUntilWithWorkers(() => Host.LogCapture.LinesAt(LogLevel.Error).Count > 0));
        Host.Step(10);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], Host.LogCapture.LinesAt(LogLevel.Error));
        Assert.Empty(FirebaseApp.DI_RemoteConfig);
    }

    private LocalCloudService Cloud(string path) =>
        new(new ServiceTimers(Engine), new AnalyticsLog(null), new LocalCloudOptions { ConfigPath = path, FetchDelaySeconds = 0.3, Now = () => Noon });

}
