/*
 * Defines the command line and runs the game from it, in a window or headless. PlayOptions
 * declares the options and reads them into an immutable PlaySettings, which Play uses to load a
 * script, open a host and choose how the run proceeds. A script goes either straight through a
 * ScriptPlayer or, with `--when-playing`, through PlayWhenPlaying, which waits for the level and
 * prints the outcome. Play returns 2 when the run cannot be set up, 1 when a script or recording
 * fails, and 0 otherwise.
 */
using System.CommandLine;
using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Services;

namespace Rux;

public static class Program
{

    public static int Main(string[] args)
    {
        var root = new RootCommand("Rux, a brain-teaser puzzle game");
        var play = new Command("play", "Play the game (the default)");
        // One instance is added to both commands, so `rux --level 3` and `rux play --level 3` are
        // read by the same option objects and behave alike.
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
        levels.Subcommands.Add(LevelsNewCommand.Create());
        root.Subcommands.Add(levels);
        root.Subcommands.Add(SoundsCommand.Create());
        root.Subcommands.Add(ContentCommand.Create());
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Checks what it can before opening a host, because a bad script file or option combination
    /// should end with one line and no window. The windowed branch returns on every path, so the
    /// code after it is headless only.
    /// </summary>
    private static int Play(PlaySettings settings)
    {
        var dataFolder = UserDataFolder.Resolve(settings.DataDir);
        PlayScript? script = null;
        if (settings.Script is { } scriptFile)
        {
            try
            {
                script = PlayScript.Load(scriptFile);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--script: {ex.Message}");
                return 2;
            }
        }

        // Recording needs a real level played in a window, so the combinations that lack one are
        // refused rather than ignored.
        if (settings.Record is not null && (settings.Headless || settings.TestScene))
        {
            Console.Error.WriteLine("--record records play in the game's window; leave out --headless and --test-scene");
            return 2;
        }

        // A script proving a level runs it as `levels solve` does: adverts only where it asks for them.
        GameRunOptions? proof = null;
        // Without `--script` there is nothing to prove: proof stays null and the run goes on as an
        // ordinary one.
        if (settings.WhenPlaying && script is not null)
        {
            try
            {
                proof = new GameRunOptions().For(script);
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"--script: {ex.Message}");
                return 2;
            }
        }

        // Makes a changed copy of the options when proving and passes them through untouched
        // otherwise. Both the windowed and the headless start use it, which keeps their advert
        // settings the same.
        GameOptions ForScript(GameOptions game) => proof is null ? game : game with { Interstitials = proof.Interstitials, ConsentView = proof.ConsentView };

        if (!settings.Headless)
        {
            using var desktop = OpenWindow(settings, dataFolder, ForScript, out var services);
            if (desktop is null)
            {
                return 2;
            }

            // Locals are disposed in reverse order, so live reload and the recording end before
            // the window and engine they use. Recorded disposes the recording earlier, so its
            // Dispose must bear a second call.
            using var recording = settings.Record is { } recordFile ? new PlayRecording(desktop.Engine, recordFile) : null;
            using var reload = StartLiveReload(desktop.Engine, settings);
            // A proof exists only when a script was loaded, which is why script and
            // settings.Script can be used as non-null here. The services are null for the test
            // scene, which then takes the ordinary script path below.
            if (proof is not null && services is not null)
            {
                var input = new ScriptedInput();
                desktop.UseScriptedInput(input);
                var errors = new CapturingLogSink();
                desktop.Engine.Log.AddSink(errors);
                try
                {
                    return Recorded(recording, PlayWhenPlaying(new DesktopScriptHost(desktop, input), services, errors, script!, settings.Script!));
                }
                catch (OperationCanceledException)
                {
                    // DesktopScriptHost.Step throws this when the window is closed; the user
                    // ending the run early counts as success.
                    return 0;
                }
            }

            if (script is null)
            {
                // Only a person at the window is greeted by the help card on a first start (not while recording).
                Rux.Game.HelpCard.ShowOnFirstStart = recording is null;
                desktop.Run();
                return Recorded(recording, 0);
            }

            return Recorded(recording, PlayInWindow(desktop, script, settings.Script!));
        }

        // From here on, null means the test scene was asked for, since unusable options have
        // already returned 2.
        GameOptions? game = null;
        if (!settings.TestScene && (game = GameOptionsReader.Read(settings)) is null)
        {
            return 2;
        }

        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder, LogToConsole = true });
        host.Engine.Log.Info($"Headless run of {settings.Frames} frames, data in '{dataFolder}'");
        if (game is null)
        {
            TestScene.Build(host.Engine);
        }
        else if (StartGame(host.Engine, ForScript(game with { LoadInline = true })) is not { } headlessServices)
        {
            return 2;
        }
        else if (proof is not null)
        {
            // No script path is passed, so the player gets no screenshot folder in a headless run.
            var played = PlayWhenPlaying(host, headlessServices, host.LogCapture, script!, null);
            host.Engine.Settings.Save();
            return played;
        }

        // The frames from `--frames` come after the script, not instead of it: with the default of
        // 1, one more frame runs once the script has ended.
        if (script is not null && !RunScript(new ScriptPlayer(host) { ScreenshotFolder = null }, script))
        {
            return 1;
        }

        host.Step(settings.Frames);
        host.Engine.Settings.Save();
        return 0;
    }

    /// <summary>Live reload runs for a source checkout (the content folder sits beside Rux.slnx) or with --watch.</summary>
    private static LiveReload? StartLiveReload(RuxEngine engine, PlaySettings settings)
    {
        // Reloading needs an AssetStore as the scene provider; with any other provider, or with
        // the test scene, there is nothing to watch.
        if (settings.TestScene || engine.Scenes.Provider is not AssetStore store)
        {
            return null;
        }

        // The trailing separator must go first: for "/work/rux/content/" GetDirectoryName would
        // return "/work/rux/content", and the solution file would be looked for in the content
        // folder instead of "/work/rux".
        var checkout = Path.GetDirectoryName(store.Locator.Root.TrimEnd(Path.DirectorySeparatorChar)) is { } parent && File.Exists(Path.Combine(parent, "Rux.slnx"));
        return settings.Watch || checkout ? new LiveReload(engine, store) : null;
    }

    /// <summary>
    /// Passes the run's exit code through, except that a run which succeeded but recorded nothing
    /// becomes a failure.
    /// </summary>
    private static int Recorded(PlayRecording? recording, int code)
    {
        if (recording is null)
        {
            return code;
        }

        // The recording is ended before Written is read, so the answer covers the whole run.
        recording.Dispose();
        if (recording.Written)
        {
            Console.WriteLine($"Recorded play into '{recording.Path}'.");
            return code;
        }

        Console.Error.WriteLine($"--record: nothing was recorded into '{recording.Path}' (no level was played)");
        // A run that already failed keeps its own code: 0 becomes 1, while 1 stays 1.
        return code == 0 ? 1 : code;
    }

    /// <summary>Plays a script through the window's input, then closes the window.</summary>
    private static int PlayInWindow(DesktopHost desktop, PlayScript script, string scriptFile)
    {
        // The window and the script host must share this one object, otherwise the script would
        // drive input that the game does not read.
        var input = new ScriptedInput();
        desktop.UseScriptedInput(input);
        // Pictures go beside the script. The path is made full first because a bare name such as
        // "play.json" has no folder part.
        var player = new ScriptPlayer(new DesktopScriptHost(desktop, input))
        {
            ScreenshotFolder = Path.GetDirectoryName(Path.GetFullPath(scriptFile)),
        };
        try
        {
            if (!RunScript(player, script))
            {
                return 1;
            }

            // Let the last frame's writes (settings, a picture) reach the disk.
            desktop.RunFrame();
        }
        catch (OperationCanceledException)
        {
            // Closing the window ends the script quietly and skips the settings save below.
            return 0;
        }

        desktop.Engine.Settings.Save();
        return 0;
    }

    /// <summary>
    /// Waits for the level to be on screen, plays the script on it, waits for the level to be decided and prints
    /// "Outcome: won", "lost" or "decided nothing"; the same in the window and headless.
    /// </summary>
    private static int PlayWhenPlaying(IScriptHost host, LocalServices services, CapturingLogSink log, PlayScript script, string? scriptFile)
    {
        using var watch = new OutcomeWatch();
        // Each host brings its own step and frame length, so the same wait works in the window and
        // headless. A level that does not come up gives the reason in why and exit code 1.
        if (!GameSetup.WaitForLevel(host.Engine, services, () => host.Step(), host.FrameDuration, 30, () => log.LinesAt(LogLevel.Error).LastOrDefault(), out var why))
        {
            Console.Error.WriteLine($"--when-playing: {why}");
            return 1;
        }

        // Drops whatever was noted while the level was coming up, so that only what happens from
        // the script onwards decides the outcome.
        watch.Reset();
        var player = new ScriptPlayer(host)
        {
            StopWhen = () => watch.Decided,
            ScreenshotFolder = scriptFile is null ? null : Path.GetDirectoryName(Path.GetFullPath(scriptFile)),
        };
        if (!RunScript(player, script))
        {
            return 1;
        }

        // The script's last step may not settle the level at once, so play continues until it is
        // decided or the limit of 5 is reached; an undecided level still gets its outcome line.
        player.RunUntil(() => watch.Decided, 5);
        Console.WriteLine($"Outcome: {OutcomeWatch.Describe(watch.Outcome)}");
        host.Step();
        // The exit code tells that the script ran, not that the level was won: a lost level
        // returns 0 too, and callers must read the outcome line.
        return 0;
    }

    /// <summary>
    /// Catches only InvalidOperationException, the failure of a script step.
    /// OperationCanceledException is not derived from it, so a closed window passes through to the
    /// callers that handle it.
    /// </summary>
    private static bool RunScript(ScriptPlayer player, PlayScript script)
    {
        try
        {
            player.Play(script);
            Console.WriteLine($"Played {script}");
            return true;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"--script: {ex.Message}");
            return false;
        }
    }

    /// <summary>Starts the game on an engine; false (with one line on standard error) when its boot scene cannot open.</summary>
    private static LocalServices? StartGame(RuxEngine engine, GameOptions game)
    {
        try
        {
            // The services double as the success flag: callers treat null as a game that did not
            // start.
            return GameSetup.Start(engine, game);
        }
        catch (InvalidOperationException)
        {
            // The scene manager has logged the content error (file, line, object, field).
            Console.Error.WriteLine($"The game cannot start: its boot scene '{AssetStore.SceneAddress(GameSetup.BootScene)}' is broken (the line above says where); fix the file or run `rux levels check`.");
            return null;
        }
    }

    /// <summary>
    /// For callers with no script to prove: the game options stay as read and the services are
    /// dropped.
    /// </summary>
    internal static DesktopHost? OpenWindow(PlaySettings settings, string dataFolder) => OpenWindow(settings, dataFolder, g => g, out _);

    /// <summary>
    /// Returns null, with the reason already printed, when the options are unusable, the window
    /// cannot be made or the game does not start. On success the caller owns the window; services
    /// is still null when it shows the test scene.
    /// </summary>
    private static DesktopHost? OpenWindow(PlaySettings settings, string dataFolder, Func<GameOptions, GameOptions> adjust, out LocalServices? services)
    {
        services = null;
        GameOptions? game = null;
        if (!settings.TestScene && (game = GameOptionsReader.Read(settings)) is null)
        {
            return null;
        }

        var (w, h) = settings.Window;
        // A lambda cannot capture an out parameter, so Setup fills this local, which is copied to
        // services at the end. The separate flag is needed because started is also null for the
        // test scene, which is no failure.
        LocalServices? started = null;
        var broken = false;
        DesktopHost desktop;
        try
        {
            desktop = new DesktopHost(new DesktopOptions
            {
                Width = w,
                Height = h,
                DataFolder = dataFolder,
                ContentFolder = game?.ContentRoot ?? ContentFolder.Find(settings.Content).Folder,
                NoAudio = settings.NoAudio,
                Setup = engine =>
                {
                    if (game is null)
                    {
                        // The engine's own picture, which the window tests check pixel by pixel.
                        TestScene.Build(engine);
                    }
                    else
                    {
                        // Failure is noted in the flag instead of thrown, and the flag is read
                        // straight after construction, so Setup has to run within the DesktopHost
                        // constructor.
                        broken = (started = StartGame(engine, adjust(game))) is null;
                    }
                },
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }

        if (broken)
        {
            // The window exists although the game failed, and the caller receives only null, so it
            // has to be disposed here.
            desktop.Dispose();
            return null;
        }

        services = started;
        return desktop;
    }
}

/// <summary>
/// What the command line asked for, before the game has judged it: the level range and the remote
/// file are checked later by GameOptionsReader.
/// </summary>
internal sealed record PlaySettings(bool Headless, int Frames, int? Level, string? DataDir, (int Width, int Height) Window, bool NoAudio)
{
    /// <summary>
    /// Kept as typed; GameOptionsReader checks the file and makes the path full, and null passes
    /// through as null.
    /// </summary>
    public string? RemoteConfig { get; init; }

    public string? Locale { get; init; }

    public string? Script { get; init; }

    /// <summary>Where `--record` writes the play script of what the player does, or null.</summary>
    public string? Record { get; init; }
    /// <summary>The script starts once the level plays, and its outcome is printed.</summary>
    public bool WhenPlaying { get; init; }

    /// <summary>
    /// Skips GameOptionsReader altogether, so options such as `--level` and `--locale` have no
    /// effect with it.
    /// </summary>
    public bool TestScene { get; init; }

    /// <summary>Reload content files in the window when they change (always on in a source checkout).</summary>
    public bool Watch { get; init; }

    /// <summary>The content folder named on the command line, or null to find it.</summary>
    public string? Content { get; init; }
}

/// <summary>
/// Holds the option objects in fields because each serves twice: AddTo registers it on a command,
/// and Read uses the same object as the key to its parsed value.
/// </summary>
internal sealed class PlayOptions
{
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<int> _frames = new("--frames") { Description = "With --headless: frames to run, then exit", DefaultValueFactory = _ => 1 };
    private readonly Option<int?> _level = new("--level") { Description = "Start at this level" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for settings, logs and analytics" };
    private readonly Option<string> _window = new("--window") { Description = "Window size, WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
    private readonly Option<bool> _noAudio = new("--no-audio") { Description = "Do not open the sound card" };
    private readonly Option<string?> _remoteConfig = new("--remote-config") { Description = "Remote values file (default: content/config/remote.json)" };
    private readonly Option<string?> _locale = new("--locale") { Description = "For testers: after the game has chosen English, switch to this locale code (en, vi)" };
    private readonly Option<string?> _script = new("--script") { Description = "Play this play-script JSON through the input, then exit (screenshot steps write next to it)" };
    private readonly Option<string?> _record = new("--record") { Description = "Write what you do in the level (until it is won or lost) as a play script that `levels solve` replays" };
    private readonly Option<string?> _content = ContentOption.Create();
    private readonly Option<bool> _whenPlaying = new("--when-playing") { Description = "With --script: start the script once the level is on screen (as `levels solve` does), without adverts over it unless the script asks, and print its outcome" };
    private readonly Option<bool> _watch = new("--watch") { Description = "Reload level, prefab, scene and locale files in the window when they are saved (on by itself in a source checkout); F5 reloads by hand" };
    private readonly Option<bool> _testScene = new("--test-scene") { Description = "Show the engine's test scene instead of the game" };
    /// <summary>
    /// Remembers the last AddTo call so that Read knows which options were registered. An instance
    /// added to several commands should therefore get the same choice each time.
    /// </summary>
    private bool _withHeadless = true;

    /// <summary>
    /// Without withHeadless the command lacks the headless, script and recording options, and Read
    /// reports them as off, 0 or null.
    /// </summary>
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
        command.Options.Add(_remoteConfig);
        command.Options.Add(_locale);
        command.Options.Add(_testScene);
        command.Options.Add(_watch);
        command.Options.Add(_content);
        if (withHeadless)
        {
            command.Options.Add(_script);
            command.Options.Add(_record);
            command.Options.Add(_whenPlaying);
        }
    }

    /// <summary>
    /// Asks for the optional group only when it was registered. A negative frame count becomes 0,
    /// so `--frames -5` runs no extra frames.
    /// </summary>
    public PlaySettings Read(ParseResult result) => new(
        _withHeadless && result.GetValue(_headless),
        _withHeadless ? Math.Max(0, result.GetValue(_frames)) : 0,
        result.GetValue(_level),
        result.GetValue(_dataDir),
        ParseWindow(result.GetValue(_window)),
        result.GetValue(_noAudio))
    {
        RemoteConfig = result.GetValue(_remoteConfig),
        Locale = result.GetValue(_locale),
        Script = _withHeadless ? result.GetValue(_script) : null,
        Record = _withHeadless ? result.GetValue(_record) : null,
        WhenPlaying = _withHeadless && result.GetValue(_whenPlaying),
        TestScene = result.GetValue(_testScene),
        Watch = result.GetValue(_watch),
        Content = result.GetValue(_content),
    };

    /// <summary>
    /// "800x1200" and "800X1200" both give (800, 1200). Anything else falls back to 540 by 960
    /// without a message: "800" has one part, "-800x600" has a sign that NumberStyles.None refuses,
    /// and "90x960" is under the minimum of 100.
    /// </summary>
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

        // Must agree with the default text of `--window`, so that a bad size and a missing one
        // open the same window.
        return (540, 960);
    }
}
