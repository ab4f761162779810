using System.CommandLine;
using Rux.Engine;

namespace Rux;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Rux, a brain-teaser puzzle game");
        var play = new Command("play", "Play the game (the default)");
        var options = new PlayOptions();
        options.AddTo(root);
        options.AddTo(play);
        root.SetAction(result => Play(options.Read(result)));
        play.SetAction(result => Play(options.Read(result)));
        root.Subcommands.Add(play);
        var levels = new Command("levels", "Check and play the level files");
        levels.Subcommands.Add(LevelsCheckCommand.Create());
        levels.Subcommands.Add(LevelsSolveCommand.Create());
        root.Subcommands.Add(levels);
        root.Subcommands.Add(SoundsCommand.Create());
        return root.Parse(args).Invoke();
    }

    private static int Play(PlaySettings settings)
    {
        var dataFolder = UserDataFolder.Resolve(settings.DataDir);
        if (!settings.Headless)
        {
            Console.Error.WriteLine("The desktop window is not built yet; use --headless.");
            return 2;
        }

        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder, LogToConsole = true });
        host.Engine.Log.Info($"Headless run of {settings.Frames} frames, data in '{dataFolder}'");
        host.Step(settings.Frames);
        return 0;
    }
}

internal sealed record PlaySettings(bool Headless, int Frames, int? Level, string? DataDir);

internal sealed class PlayOptions
{
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<int> _frames = new("--frames") { Description = "With --headless: frames to run, then exit", DefaultValueFactory = _ => 1 };
    private readonly Option<int?> _level = new("--level") { Description = "Start at this level" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for settings, logs and analytics" };

    public void AddTo(Command command)
    {
        command.Options.Add(_headless);
        command.Options.Add(_frames);
        command.Options.Add(_level);
        command.Options.Add(_dataDir);
    }

    public PlaySettings Read(ParseResult result) => new(
        result.GetValue(_headless),
        Math.Max(0, result.GetValue(_frames)),
        result.GetValue(_level),
        result.GetValue(_dataDir));
}
