/*
 * Tests the local remote-config service, first by itself and then behind FirebaseApp and
 * AdManager. A fetch reads a JSON file after a short delay, ActivateAsync makes the result
 * current, and GetValue returns it as text or falls back to the defaults. With a kept-values file,
 * what one run fetched is there for the next; the tests imitate a new run by building a second
 * service on the same folder. Time comes from two places: host steps finish a fetch, while the Now
 * option gives the clock used for fetch times and throttling.
 */
using Rux.Engine;
using Rux.Game;

namespace Rux.Services.Tests;

public sealed class LocalCloudTests : ServicesHost
{
    /// <summary>
    /// The service's clock stands still at this moment, so the recorded fetch time can be compared
    /// exactly.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 0, 0);

    /// <summary>
    /// Each row holds the file's text, the expected status, the value after activation and a part
    /// of the failure message. A null text means there is no file, and a leading @ means the rest
    /// is itself the path to read. Lists and single numbers come out as comma-separated text, and
    /// unknown fields and a trailing comment are accepted.
    /// </summary>
    public static TheoryData<string?, LastFetchStatus, string?, string?> Files => new()
    {
        { """{ "show_ad_at_levels": "3,8,20" }""", LastFetchStatus.Success, "3,8,20", null },
        { """{ "show_ad_at_levels": [3, 8, 20], "$schema": "x" }""", LastFetchStatus.Success, "3,8,20", null },
        { """{ "show_ad_at_levels": 7 } // one level""", LastFetchStatus.Success, "7", null },
        { null, LastFetchStatus.Failure, null, "does not exist" },
        // A path that is not a regular file is refused before reading (reading /dev/zero never ends).
        { "@/dev/zero", LastFetchStatus.Failure, null, "is a character device, not a regular file" },
        { """{ "show_ad_at_levels": "3,8" """, LastFetchStatus.Failure, null, "is not valid JSON (line 1)" },
        { """[3, 8]""", LastFetchStatus.Failure, null, "must hold an object" },
        { """{ "show_ad_at_levels": { "a": 1 } }""", LastFetchStatus.Failure, null, "field 'show_ad_at_levels'" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_fetch_reads_the_file_or_fails_with_the_reason(string? text, LastFetchStatus status, string? value, string? reason)
    {
        var path = text is null ? Path.Combine(Folder, "missing.json") : text.StartsWith('@') ? text[1..] : WriteFile("remote.json", text);
        var cloud = Cloud(path);
        // The default is an int array, but GetValue gives it back as "5,9", the same form as a
        // fetched value.
        cloud.SetDefaultsAsync(new Dictionary<string, object> { [RemoteConfigKey.SHOW_AD_AT_LEVELS] = new[] { 5, 9 } });
        var fetch = cloud.FetchAsync(TimeSpan.Zero);
        // The fetch must still be pending before any step; the 0.5 seconds that follow cover its
        // delay of 0.3.
        Assert.Equal(LastFetchStatus.Pending, cloud.Info.LastFetchStatus);
        Host.StepSeconds(0.5);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(status, cloud.Info.LastFetchStatus);

        // Fetched values count once activated; a failure keeps what was there.
        Assert.Equal("5,9", cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        cloud.ActivateAsync();
        // Activating after a failed fetch changes nothing, so the rows without a value still
        // expect "5,9".
        Assert.Equal(value ?? "5,9", cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        // A row without a reason is a success; the checks after this block are for failures only.
        if (reason is null)
        {
            Assert.Equal(Noon, cloud.Info.FetchTime);
            return;
        }

        Assert.Equal(FetchFailureReason.Error, cloud.Info.LastFetchFailureReason);
        Assert.Contains(reason, cloud.Info.Detail, StringComparison.Ordinal);
        // The path must be part of the message, so that a reader of the log knows which file to
        // look at.
        Assert.Contains(path, cloud.Info.Detail, StringComparison.Ordinal);
        Assert.Equal([$"@Remote local fetch failed: {cloud.Info.Detail}"], Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Fetches_too_close_together_are_throttled()
    {
        // The service reads this variable through the Now function, so assigning to it moves the
        // service's clock.
        var now = Noon;
        var cloud = new LocalCloudService(new ServiceTimers(Engine), new AnalyticsLog(null), new LocalCloudOptions
        {
            ConfigPath = WriteFile("remote.json", """{ "show_ad_at_levels": "1" }"""),
            ThrottleSeconds = 60,
            Now = () => now,
        });
        cloud.FetchAsync(TimeSpan.Zero);
        Host.StepSeconds(0.5);
        // 30 seconds is inside the 60 second limit, so the second fetch is refused, although it
        // passes a zero TimeSpan just like the first. The fetch time stays at noon, and the next
        // one is allowed from 12:01.
        now = now.AddSeconds(30);
        cloud.FetchAsync(TimeSpan.Zero);
        Host.Step();
        Assert.Equal(new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, Noon, Noon.AddSeconds(60), "throttled"), cloud.Info);
    }

    [Fact]
    public void The_shipped_file_holds_a_list_of_advert_levels()
    {
        // Uses the content folder that the program itself would find, so a shipped file that
        // cannot be read or parsed as a list fails here.
        var root = Rux.Engine.Content.ContentFolder.Find().Folder!;
        var values = LocalCloudService.ReadValues(LocalServices.RemoteConfigPath(root));
        Assert.NotNull(RemoteConfigKey.ParseLevelList(values[RemoteConfigKey.SHOW_AD_AT_LEVELS]));
    }

    [Fact]
    public void Start_up_on_the_local_service_gets_the_fetched_levels()
    {
        // The spaces and the plus sign are deliberate: " 4, +8 ,15" must be read as 4, 8 and 15.
        var services = new LocalServices(Engine, new LocalCloudOptions { ConfigPath = WriteFile("remote.json", """{ "show_ad_at_levels": " 4, +8 ,15" }""") }).Install();
        var ready = 0;
        // Counts the signal, as listeners must hear that the service is ready exactly once.
        FirebaseApp.FirebaseInitSuccess += () => ready++;
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Assert.True(Host.RunUntilWithWorkers(() => FirebaseApp.ShowAdsAtLevels is not null));
        Assert.Equal([4, 8, 15], FirebaseApp.ShowAdsAtLevels!);
        Assert.Equal(1, ready);
        // The shared dictionary must hold a real int array, not the text from the file, or this
        // cast throws.
        Assert.Equal("4,8,15", string.Join(",", (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]));
        Assert.Contains(Lines, l => l.StartsWith("@Remote  data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.NotNull(services.Cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
    }

    [Fact]
    public void A_missing_file_is_a_failed_fetch_that_is_tried_again_not_a_crash()
    {
        new LocalServices(Engine, new LocalCloudOptions { ConfigPath = Path.Combine(Folder, "nowhere.json") }).Install();
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        var missing = Path.Combine(Folder, "nowhere.json");
        Assert.True(Host.RunUntilWithWorkers(() => Lines.Contains($"@Remote Fetch failed: '{missing}' does not exist")));
        // Long enough for a second attempt but not a third: the log must show "Fetching data..."
        // exactly twice.
        Host.StepSeconds(6);
        Assert.Equal(2, Lines.Count(l => l == "Fetching data..."));

        // The in-app defaults stand in.
        Assert.Equal([5, 9, 13, 17, 22, 25], FirebaseApp.ShowAdsAtLevels!);
    }

    /// <summary>
    /// When the dependency check fails, start-up must stop with one error and no config values.
    /// </summary>
    [Fact]
    public void An_unavailable_service_never_signals_ready()
    {
        new LocalServices(Engine, new LocalCloudOptions { DependencyStatus = DependencyStatus.UnavailableMissing }).Install();
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Assert.True(Host.RunUntilWithWorkers(() => Host.LogCapture.LinesAt(LogLevel.Error).Count > 0));
        // Further steps give a late second error, or values that arrive after all, the chance to
        // show up.
        Host.Step(10);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], Host.LogCapture.LinesAt(LogLevel.Error));
        Assert.Empty(FirebaseApp.DI_RemoteConfig);
    }

    [Fact]
    public void Values_fetched_in_one_run_are_the_activated_values_of_the_next()
    {
        var remote = WriteFile("remote.json", """{ "show_ad_at_levels": "3,8,20" }""");
        var first = Cloud(remote, kept: true);
        first.SetDefaultsAsync(Defaults);
        Assert.Equal("5,9", first.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        // This run fetches but does not activate, so the next run can only get "3,8,20" from the
        // file that the fetch itself wrote.
        first.FetchAsync(TimeSpan.Zero);
        Host.StepSeconds(0.5);

        // The next run: the kept values stand before defaults or a fetch, and a failed fetch keeps them.
        File.Delete(remote);
        var second = Cloud(remote, kept: true);
        Assert.Equal("3,8,20", second.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        second.SetDefaultsAsync(Defaults);
        second.FetchAsync(TimeSpan.Zero);
        Host.StepSeconds(0.5);
        second.ActivateAsync();
        Assert.Equal(LastFetchStatus.Failure, second.Info.LastFetchStatus);
        // A third service shows that the failed fetch and the activation did not overwrite the
        // kept file.
        Assert.Equal("3,8,20", Cloud(remote, kept: true).GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));

        // Without a kept file only the defaults apply.
        var fresh = Cloud(remote);
        fresh.SetDefaultsAsync(Defaults);
        Assert.Equal("5,9", fresh.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
    }

    /// <summary>
    /// Three ways to be unreadable: JSON that is cut off, an array where an object belongs, and a
    /// field whose value is an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "show_ad_at_levels": "3,8" """)]
    [InlineData("""["3,8"]""")]
    [InlineData("""{ "show_ad_at_levels": { "a": 1 } }""")]
    public void An_unreadable_kept_file_is_set_aside_once_and_the_defaults_apply(string text)
    {
        WriteFile(LocalServices.KeptValuesFile, text);
        var remote = WriteFile("remote.json", """{ "show_ad_at_levels": "4" }""");
        var cloud = Cloud(remote, kept: true);
        cloud.SetDefaultsAsync(Defaults);
        Assert.Equal("5,9", cloud.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));

        // The bad file is renamed and not deleted, with its text unchanged, so it can still be
        // examined.
        var aside = Assert.Single(Directory.GetFiles(Folder, LocalServices.KeptValuesFile + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        var warning = Assert.Single(Host.LogCapture.LinesAt(LogLevel.Warning));
        Assert.StartsWith("@Remote kept values could not be read (", warning, StringComparison.Ordinal);
        Assert.EndsWith($"set aside as '{aside}', the defaults apply", warning, StringComparison.Ordinal);

        // The next good fetch is kept again.
        cloud.FetchAsync(TimeSpan.Zero);
        Host.StepSeconds(0.5);
        Assert.Equal("4", Cloud(remote, kept: true).GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        // Still one warning: the service built in the line before read the new kept file without
        // complaint.
        Assert.Single(Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_advert_levels_fetched_in_one_run_reach_the_advert_manager_at_the_next_start()
    {
        var remote = WriteFile("remote.json", """{ "show_ad_at_levels": "3,8,20" }""");
        new LocalServices(Engine, new LocalCloudOptions { ConfigPath = remote }).Install();
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        // Created before the fetch has finished and with nothing kept from earlier, so this
        // manager has its built-in levels 5, 7, 12 and 15 and keeps them even after the fetched
        // ones arrive.
        var ads = Engine.CreateObject("Ads").AddComponent<AdManager>();
        Assert.True(Host.RunUntilWithWorkers(() => FirebaseApp.ShowAdsAtLevels is not null));
        Assert.Equal([5, 7, 12, 15], ads.adsPlayConfig);

        // A new start of the program on the same data folder.
        new LocalServices(Engine, new LocalCloudOptions { ConfigPath = remote }).Install();
        // Only a manager created after the second Install picks up the levels fetched earlier.
        var next = Engine.CreateObject("Ads").AddComponent<AdManager>();
        Host.Step();
        Assert.Equal([3, 8, 20], next.adsPlayConfig);
    }

    /// <summary>
    /// Builds a new dictionary at each use, so no test can change the defaults of another.
    /// </summary>
    private static Dictionary<string, object> Defaults => new() { [RemoteConfigKey.SHOW_AD_AT_LEVELS] = new[] { 5, 9 } };

    /// <summary>
    /// Makes a service on the current engine and the fixed clock. Calls with the same path and kept
    /// set to true share one kept-values file, which is how a test acts out several runs; with kept
    /// false nothing is carried over. Its analytics go to memory, so the folder holds only what the
    /// cloud service and the test write.
    /// </summary>
    private LocalCloudService Cloud(string path, bool kept = false) =>
        new(new ServiceTimers(Engine), new AnalyticsLog(null), new LocalCloudOptions
        {
            ConfigPath = path,
            FetchDelaySeconds = 0.3,
            Now = () => Noon,
            KeptValuesPath = kept ? Path.Combine(Folder, LocalServices.KeptValuesFile) : null,
        });

}
