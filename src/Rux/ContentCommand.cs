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
        return command;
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
            var current = File.Exists(path) ? File.ReadAllText(path) : null;
            if (result.GetValue(check))
            {
                if (current == text)
                {
                    Console.WriteLine($"'{path}' is up to date.");
                    return 0;
                }

                Console.Error.WriteLine($"'{path}' is stale: run `rux content schema`.");
                return 1;
            }

            if (current == text)
            {
                Console.WriteLine($"'{path}' is already up to date.");
                return 0;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            Console.WriteLine($"Wrote '{path}'.");
            return 0;
        });
        return schema;
    }
}
