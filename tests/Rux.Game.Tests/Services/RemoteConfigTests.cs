/*
 * Checks how FirebaseApp turns a remote text value into the advert level list, with
 * FakeRemoteConfig standing in for the service. Start creates the component and the following
 * steps carry it through the dependency check, the defaults, the fetch and the activation. The
 * result appears in two static places, ShowAdsAtLevels for a fetched list and DI_RemoteConfig for
 * the list in force, defaults included. The tests set the fake's value, status or outcome before
 * Start, then compare calls, log levels, analytics and fetch counts.
 */
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class RemoteConfigTests : ServicesTestBase
{
    private readonly FakeRemoteConfig _service = new();

    public RemoteConfigTests() => GameServices.RemoteConfig = _service;

    /// <summary>
    /// Blanks and tabs around a number and a leading sign are accepted. One bad piece, such as an
    /// empty one, a decimal or 2147483648, which is one above the int range, makes the whole result
    /// null and not a shorter list. Empty text also gives null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("5,9,13", new[] { 5, 9, 13 })]
    [InlineData("3,8,20", new[] { 3, 8, 20 })]
    [InlineData(" 5 ,\t9 , 13 ", new[] { 5, 9, 13 })]
    [InlineData("+4,-2,0", new[] { 4, -2, 0 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("2147483647", new[] { int.MaxValue })]
    [InlineData("3,,8", null)]
    [InlineData("5,", null)]
    [InlineData("", null)]
    [InlineData(" ", null)]
    [InlineData("5;9", null)]
    [InlineData("5 9", null)]
    [InlineData("1.5", null)]
    [InlineData("--3", null)]
    [InlineData("2147483648", null)]
    [InlineData(null, null)]
    public void Level_lists_parse_every_piece_or_nothing(string? text, int[]? expected) =>
        Assert.Equal(expected, RemoteConfigKey.ParseLevelList(text));

    [Fact]
    public void An_unavailable_service_is_one_error_and_nothing_else()
    {
        _service.Status = DependencyStatus.UnavailableDisabled;
        var raised = 0;
        FirebaseApp.FirebaseInitSuccess += () => raised++;
        Start();
        // More steps than a successful start needs, so a late fetch or announcement would show up
        // in the checks below.
        Host.Step(5);

        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableDisabled"], Errors);
        Assert.Equal(0, raised);
        Assert.Empty(FirebaseApp.DI_RemoteConfig);
        Assert.Null(FirebaseApp.ShowAdsAtLevels);
        Assert.Equal(0, _service.Fetches);
    }

    [Fact]
    public void Start_up_installs_the_defaults_announces_and_fetches_without_cache()
    {
        _service.Value = "3,8,20";
        var raised = 0;
        FirebaseApp.FirebaseInitSuccess += () => raised++;
        Start();
        Host.Step(3);

        Assert.Equal(1, raised);
        // The order is part of the check: defaults are installed before the fetch, and the fetch
        // passes 0 so that no cached value is accepted. Two activations are expected for the
        // single fetch.
        Assert.Equal(["check", "defaults show_ad_at_levels=5,9,13,17,22,25", "fetch 0", "activate", "activate"], _service.Calls);
        Assert.Equal([3, 8, 20], FirebaseApp.ShowAdsAtLevels!);
        Assert.Equal([3, 8, 20], (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]);
        Assert.Contains("Fetching data...", Lines);
        Assert.Contains("@Remote  data loaded and ready (last fetch time 01/02/2025 03:04:05).", Lines);
    }

    /// <summary>
    /// Each row holds the status, the reason, the expected error lines and the expected analytics
    /// events. Throttling is logged and also sent to analytics. The two Error rows differ only in
    /// whether the service supplies a detail text, and a failure with reason Unknown is silent.
    /// </summary>
    public static TheoryData<LastFetchStatus, FetchFailureReason, string[], string[]> FetchOutcomes => new()
    {
        { LastFetchStatus.Success, FetchFailureReason.Unknown, [], [] },
        { LastFetchStatus.Failure, FetchFailureReason.Throttled, ["@Remote Fetch throttled until 06/07/2025 08:09:10"], ["Fetch throttled until 06/07/2025 08:09:10()"] },
        { LastFetchStatus.Failure, FetchFailureReason.Error, ["Fetch failed for unknown reason"], [] },
        { LastFetchStatus.Failure, FetchFailureReason.Error, ["@Remote Fetch failed: 'remote.json' is not valid JSON (line 2)"], [] },
        { LastFetchStatus.Failure, FetchFailureReason.Unknown, [], [] },
        { LastFetchStatus.Pending, FetchFailureReason.Unknown, ["@Remote Latest Fetch call still pending."], [] },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void Each_fetch_outcome_is_reported_as_its_status_says(LastFetchStatus status, FetchFailureReason reason, string[] errors, string[] events)
    {
        _service.Value = "3,8,20";
        // A failure the service explains in words carries them in its error line.
        const string Said = "@Remote Fetch failed: ";
        var detail = errors.FirstOrDefault(e => e.StartsWith(Said, StringComparison.Ordinal))?[Said.Length..];
        // The two dates differ, so mixing up the last fetch and the end of throttling would be
        // noticed. Output is month first: 7 June prints as 06/07/2025.
        _service.Info = new ConfigInfo(status, reason, new DateTime(2025, 1, 2, 3, 4, 5), new DateTime(2025, 6, 7, 8, 9, 10), detail);
        Start();
        Host.Step(3);

        Assert.Equal(errors, Errors);
        Assert.Equal(events, Analytics.Sent);

        // The values are parsed whatever the outcome; only the error reason is fetched again.
        Assert.Equal([3, 8, 20], FirebaseApp.ShowAdsAtLevels!);
        // Just past the retry delay: a failure with reason Error has been fetched twice by now,
        // the other rows still once.
        Host.StepSeconds(FirebaseApp.RetrySeconds + 0.2);
        Assert.Equal(reason == FetchFailureReason.Error && status == LastFetchStatus.Failure ? 2 : 1, _service.Fetches);
    }

    [Fact]
    public void A_failing_fetch_is_retried_every_five_seconds()
    {
        _service.Info = _service.Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        Start();
        Host.Step(3);
        Host.StepSeconds(4.6);
        Assert.Equal(1, _service.Fetches);
        // Brings the wait to 5 seconds and with it the second fetch. That one fails too and
        // schedules the third, so retries go on for as long as the error lasts.
        Host.StepSeconds(0.4);
        Assert.Equal(2, _service.Fetches);
        Assert.Equal(2, Lines.Count(l => l == "Fetching data..."));
        Host.StepSeconds(5.1);
        Assert.Equal(3, _service.Fetches);
        Assert.Equal(3, Errors.Count(l => l == "Fetch failed for unknown reason"));
    }

    [Theory]
    [InlineData("3,,8")]
    [InlineData("")]
    [InlineData("three")]
    [InlineData("1,,abc,99999999999")]
    [InlineData("true")]
    [InlineData(null)]
    public void A_value_that_does_not_parse_keeps_the_last_good_list_and_is_reported_once(string? value)
    {
        _service.Value = value;
        Start();
        Host.Step(3);
        // A bad first value leaves ShowAdsAtLevels null while the table keeps the defaults, so a
        // reader of the table still finds levels.
        Assert.Null(FirebaseApp.ShowAdsAtLevels);
        Assert.Equal([5, 9, 13, 17, 22, 25], (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]);

        _service.Value = "4,6";
        // Fetches by hand, since a successful fetch schedules no retry. The good "4,6" goes in
        // between two bad values, so the last one has to preserve 4, 6 and not fall back to the
        // defaults.
        Engine.FindFirst<FirebaseApp>()!.FetchDataAsync();
        Host.Step(2);
        _service.Value = value;
        Engine.FindFirst<FirebaseApp>()!.FetchDataAsync();
        Host.Step(2);
        Assert.Equal([4, 6], FirebaseApp.ShowAdsAtLevels!);
        Assert.Equal([4, 6], (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]);
        Assert.Empty(Errors);

        // No value at all is not an error; a malformed one is said once, with the key and the value, however often it comes back.
        Assert.Equal(
            value is null ? [] : [$"@Remote 'show_ad_at_levels' is not a comma-separated list of level numbers: '{value}'; the advert levels stay 5,9,13,17,22,25"],
            Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_check_finished_on_a_worker_thread_writes_the_table_on_the_main_thread()
    {
        // Makes the check finish off the main thread. DefaultsThreads records where the defaults
        // are installed, which must still be the main thread.
        _service.WorkerDelay = TimeSpan.FromMilliseconds(30);
        _service.Value = "3,8,20";
        var main = Environment.CurrentManagedThreadId;
        Start();
        Assert.True(Host.RunUntilWithWorkers(() => FirebaseApp.ShowAdsAtLevels is not null));
        Assert.Equal([main], _service.DefaultsThreads);

        // A second start must not put the defaults back over the fetched list, nor add a second entry.
        _service.Value = "oops";
        Engine.CreateObject("second").AddComponent<FirebaseApp>();
        // Waits for the second component to install its defaults; checking earlier would only see
        // the first start.
        Assert.True(Host.RunUntilWithWorkers(() => _service.DefaultsThreads.Count == 2));
        Host.Step(3);
        Assert.Equal([main, main], _service.DefaultsThreads);
        // The second start passes on the list in force, 3,8,20, as its defaults. The unreadable
        // "oops" then leaves that list in place.
        Assert.Equal("defaults show_ad_at_levels=3,8,20", _service.Calls.Last(c => c.StartsWith("defaults", StringComparison.Ordinal)));
        Assert.Single(FirebaseApp.DI_RemoteConfig);
        Assert.Equal([3, 8, 20], (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]);
    }

    /// <summary>
    /// Steps once so the component has started; the tests add the steps that the fetch needs.
    /// </summary>
    private void Start()
    {
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Host.Step();
    }

}
