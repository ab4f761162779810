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

    /// <summary>The output of `rux ARGS` (in a window unless headless), after it exited with 0 (or the code given) within the time allowed.</summary>
    public static string Run(IReadOnlyList<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null, int exitCode = 0)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot };
        // A headless run needs no screen, so it runs (and is not skipped) anywhere.
        var screen = args.Contains("--headless") ? [] : ScreenPrefix();
        var command = screen.Append(DotnetHost()).Append(Program).Concat(args).ToList();
        info.FileName = command[0];
        foreach (var a in command.Skip(1))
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
        Assert.True(process.ExitCode == exitCode, $"rux {string.Join(' ', args)} exited with {process.ExitCode}:\n{output}");
        return output;
    }

    /// <summary>Copies a folder's files (a content folder a test then changes).</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>What to put before the program so it gets a screen here; skips the test (or fails it) when there is none.</summary>
    public static IReadOnlyList<string> ScreenPrefix() =>
        ScreenPrefix(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("PATH"), Environment.GetEnvironmentVariable(RequireVariable));

    /// <summary>Nothing on a display; xvfb-run without one; with neither a skip, or a failure when windows are required.</summary>
    internal static IReadOnlyList<string> ScreenPrefix(string? display, string? path, string? require)
    {
        if (!string.IsNullOrEmpty(display))
        {
            return [];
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

        var server = FreeServerNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return [xvfb!, "-n", server, "-f", AuthFile(server), "-s", "-screen 0 1280x1400x24"];
    }

    // xvfb-run's own temporary folder for the X cookie fails its removal now and then when many run side by side
    // (it then exits with 5 instead of the program's code): each run gets a cookie file here instead, in a folder
    // removed when the tests end.
    private static readonly Lazy<DirectoryInfo> AuthFolder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("rux-xauth-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    private static string AuthFile(string server)
    {
        var file = Path.Combine(AuthFolder.Value.FullName, $"Xauthority-{server}");
        File.WriteAllText(file, string.Empty);
        return file;
    }

    private static int _lastServer = 99;

    // xvfb-run -a picks a number without a lock, so window tests started side by side could pick the same one:
    // each start here takes the next number no X server holds.
    private static int FreeServerNumber()
    {
        while (true)
        {
            var n = Interlocked.Increment(ref _lastServer);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return n;
            }
        }
    }

    /// <summary>The built program, started through the dotnet host.</summary>
    public static string Program
    {
        get
        {
            var program = Path.Combine(RepoRoot, "src", "Rux", "bin", Metadata("RuxConfiguration"), "net10.0", "rux.dll");
            Assert.True(File.Exists(program), $"The program is not built at {program}");
            return program;
        }
    }

    public static string DotnetHost() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static string RepoRoot => Metadata("RuxRepoRoot");

    private static string Metadata(string key) =>
        typeof(WindowProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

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
