using System.Diagnostics;
using System.Net;

namespace Rux.Collector.Tests;

/// <summary>The store on a small disk of its own (a tmpfs; needs root), filled to the last byte.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("rux-full-disk-").FullName;
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted)
        {
            Run("umount", _mount);
        }

        Directory.Delete(_mount, recursive: true);
    }

    [SkippableFact]
    public async Task A_full_disk_answers_503_and_loses_nothing_acknowledged()
    {
        Skip.IfNot(Environment.UserName == "root" && OperatingSystem.IsLinux(), "a small disk of its own needs root (mount -t tmpfs)");
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", _mount);
        Skip.IfNot(_mounted, "tmpfs could not be mounted here");

        var store = Path.Combine(_mount, "store");
        var filler = Path.Combine(_mount, "filler");
        var acknowledged = 0;
        await using (var collector = await Collector.Start(store))
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, (await collector.Send("a", i, Lines(i))).StatusCode);
                acknowledged++;
            }

            Fill(filler);
            var statuses = new List<HttpStatusCode>();
            for (var i = 5; i < 40 && !statuses.Contains(HttpStatusCode.ServiceUnavailable); i++)
            {
                var status = (await collector.Send("a", i, Lines(i))).StatusCode;
                statuses.Add(status);
                acknowledged += status == HttpStatusCode.OK ? 1 : 0;
            }

            Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);

            // Room again: the batch that was refused is taken when the game sends it again.
            File.Delete(filler);
            var retried = 5 + statuses.Count - 1;
            Assert.Equal(HttpStatusCode.OK, (await collector.Send("a", retried, Lines(retried))).StatusCode);
            acknowledged++;
        }

        Assert.Equal(acknowledged * 10, StoreTests.Count(store));
    }

    private static string[] Lines(int batch) =>
        [.. Enumerable.Range(0, 10).Select(i => StoreTests.Line("a", $"2027-01-04T10:{batch % 60:D2}:{i:D2}.0000000Z", "level_start_" + (i + 1), $$"""{"level":"{{i + 1}}","pad":"{{new string('x', 2000)}}"}"""))];

    private static void Fill(string path)
    {
        // Unbuffered, so closing has nothing left to write.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // The disk is full.
        }

        try
        {
            // What the last block left: byte by byte.
            while (true)
            {
                stream.WriteByte(0);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
