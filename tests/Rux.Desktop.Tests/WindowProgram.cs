using System.Diagnostics;
using System.Reflection;

namespace Rux.Desktop.Tests;

/// <summary>
/// Starts the built program in a real window: on the display there is, else on a virtual screen of its own
/// through xvfb-run. With neither, the window tests are skipped and say how to run them, unless
/// RUX_WINDOW_TESTS=required (CI sets it), which makes that a failure.
/// </summary>
internal static class WindowProgram
{
    public const string RequireVariable = "RUX_WINDOW_TESTS";

    public const string NoScreen =
        "There is no DISPLAY and no xvfb-run: window tests need a screen. Install Xvfb (apt-get install xvfb xauth) "
        + "and run `xvfb-run -a dotnet test`, or run `bash .ci/run`, which installs it.";

    /// <summary>The output of `rux ARGS` in a window, after it exited with 0 within the time allowed.</summary>
    public static string Run(IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = StartInfo(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("PATH"), Environment.GetEnvironmentVariable(RequireVariable));
        info.WorkingDirectory = workingDirectory ?? RepoRoot;
        var program = Path.Combine(RepoRoot, "src", "Rux", "bin", Metadata("RuxConfiguration"), "net10.0", "rux.dll");
        Assert.True(File.Exists(program), $"The program is not built at {program}");
        info.ArgumentList.Add(program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"rux {string.Join(' ', args)} did not exit within {timeout.TotalSeconds} seconds");
        }

        var output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, $"rux {string.Join(' ', args)} exited with {process.ExitCode}:\n{output}");
        return output;
    }

    /// <summary>
    /// How to start dotnet given the environment: straight onto DISPLAY, else under xvfb-run; with neither the
    /// test is skipped, or fails when windows are required.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string? display, string? path, string? require)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!string.IsNullOrEmpty(display))
        {
            info.FileName = DotnetHost();
            return info;
        }

        var xvfb = FindOnPath("xvfb-run", path);
        if (xvfb is null)
        {
            if (string.Equals(require, "required", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail($"{RequireVariable}=required: {NoScreen}");
            }

            Skip.If(true, NoScreen);
        }

        info.FileName = xvfb!;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24", DotnetHost() })
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    public static string RepoRoot => Metadata("RuxRepoRoot");

    private static string Metadata(string key) =>
        typeof(WindowProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    private static string DotnetHost() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    private static string? FindOnPath(string name, string? path)
    {
        foreach (var dir in (path ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
