/*
 * Runs the built program as a child process under bad conditions and judges it by its exit code
 * and printed text. A test prepares files, mounts or environment variables in a temporary folder,
 * builds an argument list and hands it to Program.Run, which waits for the exit and returns the
 * code with the joined output. Cases that need a mount put a command prefix before the program, so
 * the mount exists only in the child's namespace; where unshare fails, they end early with a note.
 * The test with two games starts the first process itself, because Run returns only after the
 * program has ended.
 */
using System.Diagnostics;
using Rux.Engine;
using Xunit.Abstractions;

namespace Rux.Desktop.Tests;

/// <summary>
/// The real program where the machine is against it: a data folder that cannot be written (a file, a read-only
/// mount, a full disk) in the headless and the window host, and no display at all.
/// </summary>
public sealed class HostileEnvironmentTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only the fixed start of the message, so lines can be counted by it whatever reason follows;
    /// the path and the reason are checked separately.
    /// </summary>
    private const string CannotSave = "Progress cannot be saved: the data folder";

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("rux-hostile-");

    /// <summary>
    /// Mounts made over subfolders live in the child's namespace, so from here the tree is plain
    /// files and can be deleted.
    /// </summary>
    public void Dispose() => _work.Delete(recursive: true);

    // How the data folder is made unusable, the reason the program must give, and which host runs.
    [SkippableTheory]
    [InlineData("file", "is a file, not a folder", false)]
    [InlineData("file", "is a file, not a folder", true)]
    [InlineData("read-only", "is on a read-only file system", false)]
    [InlineData("read-only", "is on a read-only file system", true)]
    [InlineData("full", "is on a full disk", false)]
    [InlineData("full", "is on a full disk", true)]
    public void An_unusable_data_folder_says_so_once_and_the_game_plays_on(string how, string reason, bool window)
    {
        // Nothing exists at this path yet: each case decides whether it becomes a file or a
        // folder.
        var data = Path.Combine(_work.FullName, "data");
        var wrap = new List<string>();
        switch (how)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "read-only":
                // What the player saved before the folder became read-only is still read: level 5.
                Directory.CreateDirectory(data);
                // Must be written before the mount turns read-only. The 5 comes back below as
                // "LoadLevel 5", which shows that the settings were read.
                File.WriteAllText(Path.Combine(data, "settings.json"), "{\"int\": {\"CUR_LEVEL_INDEX\": 5}}");
                // The folder is first bound onto itself because only a mount point can be
                // remounted read-only. "$1" is the folder, passed by InPrivateMount.
                wrap.AddRange(InPrivateMount("mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\"", data));
                break;
            default:
                Directory.CreateDirectory(data);
                // dd writes 4k blocks until the 64k disk refuses more, at most 16 of them, and so
                // ends with an error. The "true" after it lets the && chain go on, while a failed
                // mount still stops it.
                wrap.AddRange(InPrivateMount("mount -t tmpfs -o size=64k tmpfs \"$1\" && { dd if=/dev/zero of=\"$1/fill\" bs=4k 2>/dev/null; true; }", data));
                break;
        }

        // An empty prefix is normal for "file", which needs no mount; for the other cases it means
        // that the probe failed.
        if (wrap.Count == 0 && how != "file")
        {
            output.WriteLine("Not run: this machine gives no private mount namespace (unshare -rm)");
            return;
        }

        // Both forms end by themselves, the window after its screenshot and the headless run after
        // 120 frames, so Run gets an exit code to return.
        string[] args = window
            ? ["screenshot", "--out", Path.Combine(_work.FullName, "shot.png"), "--after", "0.5", "--data-dir", data]
            : ["play", "--headless", "--frames", "120", "--data-dir", data];
        var (code, text) = Program.Run(wrap, args, window);

        Assert.True(code == 0, $"exit {code}:\n{text}");
        var said = text.Split('\n').Where(l => l.Contains(CannotSave, StringComparison.Ordinal)).ToArray();
        Assert.Single(said);
        Assert.Contains($"'{data}' {reason}", said[0], StringComparison.Ordinal);
        // These lines rule out a crash and further complaints in other words about the same
        // folder, which the count above would not catch.
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be saved", text, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be written", text, StringComparison.Ordinal);
        if (how == "read-only" && !window)
        {
            Assert.Contains("LoadLevel 5", text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("play")]
    [InlineData("screenshot")]
    [InlineData("levels snapshot")]
    public void With_no_display_the_window_verbs_say_so_in_one_line_and_exit_non_zero(string verb)
    {
        // "levels snapshot" is one label here but has to reach the program as two arguments.
        string[] args = verb switch
        {
            "play" => ["play", "--data-dir", _work.FullName],
            "screenshot" => ["screenshot", "--out", Path.Combine(_work.FullName, "shot.png"), "--data-dir", _work.FullName],
            _ => ["levels", "snapshot", "1", "--out", _work.FullName],
        };
        // A null display removes the display variables, and window: false keeps the screen prefix
        // out of the command.
        var (code, text) = Program.Run([], args, window: false, display: null);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so exactly one printed
        // line passes.
        var line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("No display: DISPLAY is not set", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", line, StringComparison.Ordinal);
    }

    // Broken input named on the command line or found in the content: one clear line and a non-zero exit, no stack trace.
    [Theory]
    [InlineData("sounds to a file", 2, "--out: '{0}/taken' is a file, not a folder.")]
    [InlineData("sounds to a device", 1, "--out: cannot write '/dev/full/sounds'")]
    [InlineData("broken boot scene", 2, "The game cannot start: its boot scene 'scenes/Boot.json' is broken")]
    [InlineData("script is a FIFO", 2, "--script: the play script '{0}/script.json' is a FIFO, not a regular file")]
    [InlineData("schema is a FIFO", 2, "content schema: '{0}/content/schema/rux-content.schema.json' is a FIFO, not a regular file")]
    [InlineData("remote values from /dev/zero", 2, "--remote-config: the file '/dev/zero' is a character device, not a regular file.")]
    public void Bad_input_is_one_clear_line_and_a_non_zero_exit(string what, int code, string says)
    {
        var work = _work.FullName;
        string[] args;
        switch (what)
        {
            case "sounds to a file":
                File.WriteAllText(Path.Combine(work, "taken"), "x");
                args = ["sounds", "export", "--out", Path.Combine(work, "taken")];
                break;
            case "sounds to a device":
                // /dev/full is a device, so no folder can be made below it. This case expects exit
                // code 1, where the others expect 2.
                args = ["sounds", "export", "--out", "/dev/full/sounds"];
                break;
            case "broken boot scene":
                var content = Path.Combine(work, "content");
                // The content is copied because the next step damages a file, and the repository's
                // own must stay whole.
                CopyFolder(Path.Combine(WindowProgram.RepoRoot, "content"), content);
                var boot = Path.Combine(content, "scenes", "Boot.json");
                // Keeps the first 200 characters, which cuts the JSON off in the middle. The range
                // throws if the file is shorter than that.
                File.WriteAllText(boot, File.ReadAllText(boot)[..200]);
                args = ["play", "--headless", "--frames", "5", "--content", content, "--data-dir", Path.Combine(work, "data")];
                break;
            case "script is a FIFO":
                var fifo = Path.Combine(work, "script.json");
                // Opening a FIFO for reading blocks until a writer comes, and none does here, so a
                // program that simply opened it would run into Run's time limit.
                using (var mkfifo = Process.Start("mkfifo", [fifo]))
                {
                    mkfifo.WaitForExit();
                }

                args = ["play", "--headless", "--script", fifo, "--data-dir", Path.Combine(work, "data")];
                break;
            case "schema is a FIFO":
                CopyFolder(Path.Combine(WindowProgram.RepoRoot, "content"), Path.Combine(work, "content"));
                var schema = Path.Combine(work, "content", "schema", "rux-content.schema.json");
                // mkfifo refuses a path that exists, so the copied schema has to go first.
                File.Delete(schema);
                using (var mkfifo = Process.Start("mkfifo", [schema]))
                {
                    mkfifo.WaitForExit();
                }

                args = ["content", "schema", "--check", "--content", Path.Combine(work, "content")];
                break;
            default:
                // /dev/zero never reaches an end, so reading it whole would never finish; the
                // program has to refuse it by its file type.
                args = ["play", "--headless", "--remote-config", "/dev/zero", "--data-dir", Path.Combine(work, "data")];
                break;
        }

        var (exit, text) = Program.Run([], args, window: false);

        Assert.True(exit == code, $"exit {exit}:\n{text}");
        // The attribute cannot know the temporary folder, so {0} is filled in here: with
        // /tmp/rux-hostile-x, '{0}/taken' becomes '/tmp/rux-hostile-x/taken'.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, work), text, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_in_one_line_and_exits_3()
    {
        var data = Path.Combine(_work.FullName, "data");
        // Standard error is redirected so the loop below can wait for the first game's log line;
        // the second game must not start before it.
        var first = new ProcessStartInfo(WindowProgram.DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = WindowProgram.RepoRoot };
        foreach (var a in (string[])[WindowProgram.Program, "play", "--headless", "--frames", "100000000", "--data-dir", data])
        {
            first.ArgumentList.Add(a);
        }

        using var running = Process.Start(first)!;
        try
        {
            // The first holds the folder once it logs its run.
            while (running.StandardError.ReadLine() is { } line && !line.Contains("Headless run of", StringComparison.Ordinal))
            {
            }

            var (code, text) = Program.Run([], ["play", "--headless", "--frames", "5", "--data-dir", data], window: false);
            Assert.Equal(3, code);
            // The whole trimmed output is compared, so any additional line fails the test.
            Assert.Equal($"Rux is already running with the data folder '{data}': one game per data folder. Close that one, or start this one with another --data-dir.", text.Trim());
        }
        finally
        {
            // Runs after a failed assertion too, as the huge frame count would keep the game
            // going. Waiting for the exit matters because the last run needs the same folder.
            running.Kill();
            running.WaitForExit();
        }

        // Killed, the first leaves no lock behind.
        Assert.Equal(0, Program.Run([], ["play", "--headless", "--frames", "5", "--data-dir", data], window: false).Code);
    }

    [Fact]
    public void Levels_new_on_a_full_disk_leaves_nothing_behind()
    {
        var disk = Directory.CreateDirectory(Path.Combine(_work.FullName, "disk")).FullName;
        // Kept outside the small disk, which is full and vanishes with its mount before the lists
        // are read.
        var lists = Directory.CreateDirectory(Path.Combine(_work.FullName, "lists")).FullName;

        // In a private mount: a small memory disk with a copy of the content, filled to the last byte; every file's
        // sum is listed before and after the run (the disk goes with the mount).
        const string List = "(cd \"$d/content\" && find . -type f -exec md5sum {} + | sort)";
        // "$0" is the content, "$1" the disk and "$2" the list folder; after "shift 2", "$@" is
        // the program's command. Exit 99 marks a failed preparation. The program's code is kept in
        // c because the second listing would overwrite "$?".
        var script = "d=$1; o=$2; shift 2; mount -t tmpfs -o size=16m tmpfs \"$d\" && cp -r \"$0\" \"$d/content\" && " +
            "{ dd if=/dev/zero of=\"$d/fill\" bs=4k 2>/dev/null; true; } && " + List + " > \"$o/before\" || exit 99; " +
            "\"$@\"; c=$?; " + List + " > \"$o/after\"; exit $c";
        var probe = Process.Start(new ProcessStartInfo("unshare", ["-rm", "true"]) { UseShellExecute = false, RedirectStandardError = true });
        // The order matters: ExitCode may be read only after the process has ended, which
        // WaitForExit confirms first.
        if (probe is null || !probe.WaitForExit(10_000) || probe.ExitCode != 0)
        {
            output.WriteLine("Not run: this machine gives no private mount namespace (unshare -rm)");
            return;
        }

        var content = Path.Combine(WindowProgram.RepoRoot, "content");
        var (code, text) = Program.Run(["unshare", "-rm", "sh", "-c", script, content, disk, lists], ["levels", "new", "--content", Path.Combine(disk, "content")], window: false);

        // Each line holds a sum and a path, so an added, removed or altered file makes the lists
        // differ.
        Assert.Equal(File.ReadAllText(Path.Combine(lists, "before")), File.ReadAllText(Path.Combine(lists, "after")));
        Assert.True(code == 2, $"exit {code}:\n{text}");
        Assert.Contains("levels new: nothing was changed: ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are listed, so empty folders are not copied. File.Copy throws on an existing
        // target, so the destination should be fresh.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The command prefix that runs a program in a private mount namespace after preparing <paramref name="folder"/>; empty where there is none.</summary>
    private static string[] InPrivateMount(string prepare, string folder)
    {
        var probe = Process.Start(new ProcessStartInfo("unshare", ["-rm", "true"]) { UseShellExecute = false, RedirectStandardError = true });
        if (probe is null || !probe.WaitForExit(10_000) || probe.ExitCode != 0)
        {
            return [];
        }

        // The second "sh" fills "$0" and the folder is "$1"; shift drops it, leaving the program's
        // command in "$@". With exec the program replaces the shell, so its exit code comes back
        // unchanged, and a failed preparation keeps it from starting.
        return ["unshare", "-rm", "sh", "-c", $"{prepare} && shift && exec \"$@\"", "sh", folder];
    }

    /// <summary>Starts the built program.</summary>
    private static class Program
    {
        /// <summary>
        /// The command is built from the outside in: wrap, screen prefix, dotnet host, program,
        /// arguments. Only a null display changes the environment; the default "" leaves it as
        /// inherited.
        /// </summary>
        public static (int Code, string Output) Run(IReadOnlyList<string> wrap, IReadOnlyList<string> args, bool window, string? display = "")
        {
            var command = new List<string>(wrap);
            if (window)
            {
                command.AddRange(WindowProgram.ScreenPrefix());
            }

            command.Add(WindowProgram.DotnetHost());
            command.Add(WindowProgram.Program);
            command.AddRange(args);
            // Looks at the first argument, so args must not be empty. Other verbs get no audio
            // switch.
            if (args[0] is "play" or "screenshot")
            {
                command.Add("--no-audio");
            }

            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WindowProgram.RepoRoot };
            // ArgumentList passes each entry as one argument without shell quoting, which keeps
            // the multi-word scripts in wrap intact.
            foreach (var a in command.Skip(1))
            {
                info.ArgumentList.Add(a);
            }

            if (display is null)
            {
                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
            }

            using var process = Process.Start(info)!;
            // Both streams are read from the start, because a child that fills an unread pipe
            // would block and never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                // The program may be a child of the wrapping commands, so the whole tree is
                // killed.
                process.Kill(entireProcessTree: true);
                Assert.Fail("The program did not exit within 120 seconds");
            }

            // Standard output comes first and standard error after it, so the order of lines
            // across the two is not kept.
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
