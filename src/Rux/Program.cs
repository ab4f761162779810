using System.CommandLine;
using System.Globalization;
using Rux.Engine;
using Rux.Engine.Raylib;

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
        root.Subcommands.Add(ScreenshotCommand.Create());
        root.Subcommands.Add(play);
        var levels = new Command("levels", "Check and play the level files");
        levels.Subcommands.Add(LevelsCheckCommand.Create());
        levels.Subcommands.Add(LevelsSolveCommand.Create());
        levels.Subcommands.Add(LevelsSnapshotCommand.Create());
        root.Subcommands.Add(levels);
        root.Subcommands.Add(SoundsCommand.Create());
        return root.Parse(args).Invoke();
    }

    private static int Play(PlaySettings settings)
    {
        var dataFolder = UserDataFolder.Resolve(settings.DataDir);
        if (!settings.Headless)
        {
            using var desktop = OpenWindow(settings, dataFolder);
            if (desktop is null)
            {
                return 2;
            }

            desktop.Run();
            return 0;
        }

        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder, LogToConsole = true });
        host.Engine.Log.Info($"Headless run of {settings.Frames} frames, data in '{dataFolder}'");
        host.Step(settings.Frames);
        return 0;
    }

    internal static DesktopHost? OpenWindow(PlaySettings settings, string dataFolder)
    {
        var (w, h) = settings.Window;
        DesktopHost desktop;
        try
        {
            desktop = new DesktopHost(new DesktopOptions
            {
                Width = w,
                Height = h,
                DataFolder = dataFolder,
                ContentFolder = FindContentFolder(),
                NoAudio = settings.NoAudio,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }

        // Until the game exists the window shows the engine's test scene.
        TestScene.Build(desktop.Engine);
        return desktop;
    }

    /// <summary>The repository's content folder, found upward from the program's folder, or null.</summary>
    private static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

internal sealed record PlaySettings(bool Headless, int Frames, int? Level, string? DataDir, (int Width, int Height) Window, bool NoAudio);

internal sealed class PlayOptions
{
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<int> _frames = new("--frames") { Description = "With --headless: frames to run, then exit", DefaultValueFactory = _ => 1 };
    private readonly Option<int?> _level = new("--level") { Description = "Start at this level" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for settings, logs and analytics" };
    private readonly Option<string> _window = new("--window") { Description = "Window size, WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
    private readonly Option<bool> _noAudio = new("--no-audio") { Description = "Do not open the sound card" };
    private bool _withHeadless = true;

    public void AddTo(Command command, bool withHeadless = true)
    {
        _withHeadless = withHeadless;
        if (withHeadless)
        {
            command.Options.Add(_headless);
            command.Options.Add(_frames);
        }

        command.Options.Add(_level);
        command.Options.Add(_dataDir);
        command.Options.Add(_window);
        command.Options.Add(_noAudio);
    }

    public PlaySettings Read(ParseResult result) => new(
        _withHeadless && result.GetValue(_headless),
        _withHeadless ? Math.Max(0, result.GetValue(_frames)) : 0,
        result.GetValue(_level),
        result.GetValue(_dataDir),
        ParseWindow(result.GetValue(_window)),
        result.GetValue(_noAudio));

    private static (int, int) ParseWindow(string? text)
    {
        var parts = (text ?? string.Empty).Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 100 && h >= 100)
        {
            return (w, h);
        }

        return (540, 960);
    }
}
