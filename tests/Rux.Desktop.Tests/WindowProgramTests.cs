/*
 * Drives the ScreenPrefix overload that takes display, search path and requirement as arguments,
 * so the outcome does not depend on the machine's own variables. The temporary folder serves as
 * the search path; it stays empty, meaning no xvfb-run, unless a test puts one there.
 */
namespace Rux.Desktop.Tests;

/// <summary>Where the window tests get their screen: the display, else xvfb-run, else a skip (a failure in CI).</summary>
public sealed class WindowProgramTests : IDisposable
{
    private readonly DirectoryInfo _bin = Directory.CreateTempSubdirectory("rux-path-");

    public void Dispose() => _bin.Delete(recursive: true);

    [Fact]
    public void A_display_is_used_as_it_is()
    {
        Assert.Empty(WindowProgram.ScreenPrefix(":7", _bin.FullName, "required"));
    }

    [Fact]
    public void Without_a_display_the_tests_start_their_own_virtual_screen()
    {
        var xvfb = Path.Combine(_bin.FullName, "xvfb-run");
        // An empty file is enough, because the search only asks whether it exists and the test
        // never starts it.
        File.WriteAllText(xvfb, string.Empty);
        var prefix = WindowProgram.ScreenPrefix(null, $"/nowhere{Path.PathSeparator}{_bin.FullName}", null);
        Assert.Equal([xvfb, "-n"], prefix.Take(2));
        // Item 2 is the server number after "-n"; the shared counter moves on with every call, so
        // two calls cannot return the same one.
        Assert.NotEqual(prefix[2], WindowProgram.ScreenPrefix(null, _bin.FullName, null)[2]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("optional")]
    public void With_no_screen_at_all_they_are_skipped_saying_how_to_run_them(string? require)
    {
        var skip = Assert.Throws<SkipException>(() => WindowProgram.ScreenPrefix(null, _bin.FullName, require));
        Assert.Contains("xvfb-run -a dotnet test", skip.Message, StringComparison.Ordinal);
        Assert.Contains("bash .ci/run", skip.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void When_windows_are_required_no_screen_is_a_failure()
    {
        // An empty display counts as none, just like null.
        var fail = Assert.Throws<Xunit.Sdk.FailException>(() => WindowProgram.ScreenPrefix(string.Empty, _bin.FullName, "required"));
        Assert.Contains("RUX_WINDOW_TESTS=required", fail.Message, StringComparison.Ordinal);
    }
}
