/*
 * Checks the static helpers for escaping, shuffling, stored times, opening addresses and pausing.
 * The helpers reach the engine through GameRuntime.Engine, so a test that needs another host swaps
 * that static and puts it back at the end. Addresses go to a recorder instead of a browser, and
 * the tests compare its list with what should have been opened.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

public sealed class UtilitiesTests : GameTestBase
{
    /// <summary>
    /// The same list the recorder writes to, so a test sees each opened address in order.
    /// </summary>
    private readonly List<Uri> _opened;

    /// <summary>
    /// The list must exist before the base constructor builds the host with its recorder, so it is
    /// made here and passed down the chain.
    /// </summary>
    public UtilitiesTests()
        : this([])
    {
    }

    // The platform's opener is the host's: a recorder here, the browser on the desktop.
    private UtilitiesTests(List<Uri> opened)
        : base(new Recorder(opened)) => _opened = opened;

    /// <summary>
    /// A literal plus has to become %2B, because form decoding would read it as a space.
    /// </summary>
    [Theory]
    [InlineData("a b c", "a%20b%20c")]
    [InlineData("x+y z", "x%2By%20z")]
    [InlineData("", "")]
    public void Escaping_writes_spaces_as_percent_20_and_no_plus(string text, string expected) =>
        Assert.Equal(expected, Utilities.EscapeURL(text));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public void Shuffles_are_permutations(int length)
    {
        // Sorting a result must give 0 to length - 1, which fails on a repeated or missing index
        // whatever the order. Repeating it covers many orders, and length 0 must give an empty
        // result.
        for (var run = 0; run < 20; run++)
        {
            Assert.Equal(Enumerable.Range(0, length), Utilities.GenerateShuffleIndices(length).Order());
        }
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void Stored_times_come_back_as_the_same_instant_and_kind(DateTimeKind kind)
    {
        // The extra 1234 ticks are 0.1234 milliseconds and would be lost if the time were stored
        // in whole milliseconds.
        var time = new DateTime(2026, 12, 23, 10, 30, 15, kind).AddTicks(1234);
        Utilities.StoreTime("LAST_PLAY", time);
        var back = Utilities.GetTime("LAST_PLAY", DateTime.MinValue);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(kind, back.Kind);
        Assert.Equal(time, back);
        Assert.False(Engine.Settings.IsDirty);
    }

    /// <summary>
    /// Null stands for a key that was never stored. The long number parses as an integer but lies
    /// beyond the ticks a DateTime can hold, so parsing alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("yesterday")]
    [InlineData("9223372036854775807")]
    public void A_missing_or_unreadable_stored_time_gives_the_default(string? stored)
    {
        if (stored is not null)
        {
            Engine.Settings.SetString("LAST_PLAY", stored);
        }

        var fallback = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(fallback, Utilities.GetTime("LAST_PLAY", fallback));
        // A missing time is normal and stays silent, while an unreadable one is warned of once.
        Assert.Equal(stored is null ? 0 : 1, Host.LogCapture.LinesAt(LogLevel.Warning).Count);
    }

    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        Utilities.OpenURL(url);
        // The Uri is built only in the true case, as constructing one from an empty string would
        // throw.
        Assert.Equal(opened ? [new Uri(url)] : [], _opened);
    }

    [Fact]
    public void Store_links_come_from_settings_with_defaults_and_social_links_only_log()
    {
        // Nothing is set for this store, so the default address is used; the Apple one below is
        // read from its setting.
        Utilities.OpenGoogleStore();
        Engine.Settings.SetString(Utilities.APPLE_STORE_URL_KEY, "https://apps.apple.com/developer/other/id1");
        Utilities.OpenAppleStore();
        Utilities.OpenFacebookPage();
        Assert.Equal([new Uri(Utilities.DefaultGoogleStoreUrl), new Uri("https://apps.apple.com/developer/other/id1")], _opened);
        Assert.Contains("@UTILITIES OpenURL: no address configured", Host.LogCapture.Lines);
    }

    [Fact]
    public void With_no_opener_or_a_failing_one_an_address_is_only_logged()
    {
        using (var host = new HeadlessHost())
        {
            // Utilities uses whichever engine is set here, so the log to read is this host's and
            // not the fixture's.
            GameRuntime.Engine = host.Engine;
            Utilities.OpenGoogleStore();
            Assert.Contains($"@UTILITIES OpenURL: nothing can open '{new Uri(Utilities.DefaultGoogleStoreUrl).AbsoluteUri}' here", host.LogCapture.LinesAt(LogLevel.Warning));
        }

        using (var host = new HeadlessHost(new HeadlessOptions { AddressOpener = new Failing() }))
        {
            GameRuntime.Engine = host.Engine;
            // The opener's exception must not reach the caller; its message becomes the end of the
            // warning.
            Utilities.OpenURL("https://example.org/");
            Assert.Contains("@UTILITIES OpenURL: opening 'https://example.org/' failed: no browser", host.LogCapture.LinesAt(LogLevel.Warning));
        }

        // The hosts above are disposed by now, so the fixture's own engine has to be set again.
        GameRuntime.Engine = Engine;
    }

    [Fact]
    public void A_real_time_wait_ends_while_game_time_is_frozen()
    {
        var runner = Engine.CreateObject("runner").AddComponent<Runner>();
        Utilities.PauseGame();
        var routine = runner.StartRoutine(Utilities.CRWaitForRealSeconds(1f));
        // One second of real time must still be running after nine frames and over after eleven,
        // although the time scale is 0 throughout.
        Host.Step(9);
        Assert.True(routine.IsRunning);
        Host.Step(2);
        Assert.False(routine.IsRunning);
        // The wait must end without unpausing the game itself.
        Assert.Equal(0f, Engine.Time.TimeScale);
        Utilities.ResumeGame();
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    /// <summary>
    /// An empty component, needed only to own the routine.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private sealed class Failing : IAddressOpener
    {
        public void Open(Uri address) => throw new InvalidOperationException("no browser");
    }

    private sealed class Recorder(List<Uri> opened) : IAddressOpener
    {
        public void Open(Uri address) => opened.Add(address);
    }
}
