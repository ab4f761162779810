using System.Diagnostics;

namespace Rux.Tests;

/// <summary>Things that stand where a regular file is expected: a FIFO (opening it blocks), a device that never ends, a folder.</summary>
public static class SpecialFiles
{
    public const string Fifo = "fifo";
    public const string Device = "device";
    public const string Folder = "folder";

    public static readonly string[] Kinds = [Fifo, Device, Folder];

    /// <summary>Makes one of <see cref="Kinds"/> at the path (a device is a link to /dev/zero).</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case Fifo:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case Device:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Folder:
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException($"no special file '{kind}'", nameof(kind));
        }
    }

    /// <summary>Runs the action with a time limit, so a hang fails the test instead of stalling the run.</summary>
    public static T Within<T>(Func<T> action, int seconds = 10)
    {
        var task = Task.Run(action);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"still blocked after {seconds} s");
        }

        return task.GetAwaiter().GetResult();
    }
}
