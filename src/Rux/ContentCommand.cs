/*
 * Builds the `content` command with two subcommands, each of which finds the content folder
 * through ContentOption and returns a process exit code. `format` hands the folder to
 * ContentFormatter and reports its result for each file; `schema` generates text from the game's
 * component registry and compares it with the file on disk. With `--check` both only report, so a
 * build can fail on stale files without changing them. Exit code 0 means nothing is left to do, 1
 * that files need attention, and 2 that the folder or the schema path could not be used.
 */
using System.CommandLine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux;

/// <summary>`rux content schema` and `rux content format`: tools over the content files themselves.</summary>
internal static class ContentCommand
{
    public static Command Create()
    {
        var command = new Command("content", "Tools for the content files");
        command.Subcommands.Add(Schema());
        command.Subcommands.Add(Format());
        return command;
    }

    private static Command Format()
    {
        var content = ContentOption.Create();
        var check = new Option<bool>("--check") { Description = "Change nothing; list the files not in the house style and fail if there are any" };
        var format = new Command("format", $"Lay out every .json file under the content folder the one way (lines filled to {ContentFormatter.Width} characters)");
        format.Options.Add(content);
        format.Options.Add(check);
        format.SetAction(result =>
        {
            var root = ContentOption.Resolve(result.GetValue(content));
            // Resolve has already printed why the folder was not found, so only the code is
            // returned here.
            return root is null ? 2 : RunFormat(root, result.GetValue(check));
        });
        return format;
    }

    private static int RunFormat(string root, bool checkOnly)
    {
        var results = ContentFormatter.FormatFolder(root, write: !checkOnly);
        foreach (var r in results)
        {
            // A problem is tested first, so a file that cannot be formatted is never also listed
            // as formatted or out of style.
            if (r.Problem is not null)
            {
                Console.Error.WriteLine($"{r.File}: cannot be formatted: {r.Problem}");
            }
            else if (r.OutOfStyle)
            {
                if (checkOnly)
                {
                    Console.Error.WriteLine($"{r.File}: not in the house style (run `rux content format`)");
                }
                else
                {
                    Console.WriteLine($"Formatted {r.File}");
                }
            }
        }

        var changed = results.Count(r => r.OutOfStyle);
        var broken = results.Count(r => r.Problem is not null);
        Console.WriteLine(checkOnly
            ? $"{results.Count} file(s) checked, {changed} to format, {broken} that cannot be formatted."
            : $"{results.Count} file(s), {changed} formatted, {broken} that cannot be formatted.");
        // With 3 files out of style and none broken, `--check` gives 1, but a plain run gives 0
        // because it has just laid them out. One broken file gives 1 either way.
        return broken > 0 || (checkOnly && changed > 0) ? 1 : 0;
    }

    private static Command Schema()
    {
        var content = ContentOption.Create();
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when the checked-in schema is not what the components give" };
        var schema = new Command("schema", $"Write schema/{ContentSchema.FileName} from the game's registered components");
        schema.Options.Add(content);
        schema.Options.Add(check);
        schema.SetAction(result =>
        {
            var root = ContentOption.Resolve(result.GetValue(content));
            if (root is null)
            {
                return 2;
            }

            var path = Path.Combine(root, "schema", ContentSchema.FileName);
            var text = ContentSchema.Write(GameContent.CreateRegistry());
            if (ContentLocator.NotContent(path) is { } why)
            {
                // Reading or writing a FIFO would wait for ever.
                Console.Error.WriteLine($"content schema: {why}");
                return 2;
            }

            // A missing file reads as null, which differs from any generated text: `--check` then
            // calls it stale, and a plain run writes it.
            var current = File.Exists(path) ? File.ReadAllText(path) : null;
            if (result.GetValue(check))
            {
                // The whole text is compared exactly, so even a different line ending counts as
                // stale.
                if (current == text)
                {
                    Console.WriteLine($"'{path}' is up to date.");
                    return 0;
                }

                Console.Error.WriteLine($"'{path}' is stale: run `rux content schema`.");
                return 1;
            }

            // An unchanged file is not rewritten, which keeps its modification time.
            if (current == text)
            {
                Console.WriteLine($"'{path}' is already up to date.");
                return 0;
            }

            // The schema folder may not exist yet, and WriteAllText would throw without it.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            Console.WriteLine($"Wrote '{path}'.");
            return 0;
        });
        return schema;
    }
}
