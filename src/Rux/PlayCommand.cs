using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Services;

namespace Rux;

/// <summary>`play`, the default verb: the game in its window, headless, or driven by a play script.</summary>
internal static class PlayCommand
{
    public static int Play(PlaySettings settings)
    {
        try
        {
            return PlayOn(settings);
        }
        catch (DataFolderInUseException ex)
        {
            return Refused(ex, window: !settings.Headless);
        }
    }

    /// <summary>
    /// A second game on one data folder: the one line on standard error, and in a small window too for a player who
    /// started the game with no terminal to read it in. Nothing was changed.
    /// </summary>
    internal static int Refused(DataFolderInUseException ex, bool window)
    {
        Console.Error.WriteLine(ex.Message);
        if (window)
        {
            MessageWindow.Show("Rux", ex.Message);
        }

        return DataFolderInUseException.ExitCode;
    }

    private static int PlayOn(PlaySettings settings)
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

        if (settings.Record is not null && (settings.Headless || settings.TestScene))
        {
            Console.Error.WriteLine("--record records play in the game's window; leave out --headless and --test-scene");
            return 2;
        }

        // A script proving a level runs it as `levels solve` does: adverts only where it asks for them.
        GameRunOptions? proof = null;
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

        GameOptions ForScript(GameOptions game) => proof is null ? game : game with { Interstitials = proof.Interstitials, ConsentView = proof.ConsentView };

        // Only a person at the window is greeted by the help card on a first start (not a script, not while recording).
        GameOptions ForWindow(GameOptions game) => ForScript(game) with
        {
            HelpOnFirstStart = script is null && settings.Record is null,
            AskPlayDataConsent = script is null && settings.Record is null,
        };

        if (!settings.Headless)
        {
            using var desktop = OpenWindow(settings, dataFolder, ForWindow, out var services);
            if (desktop is null)
            {
                return 2;
            }

            using var recording = settings.Record is { } recordFile ? new PlayRecording(desktop.Engine, recordFile) : null;
            using var reload = StartLiveReload(desktop.Engine, settings);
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
                    return 0;
                }
            }

            if (script is null)
            {
                desktop.Run();
                SendWaitingPlayData(services, 2);
                return Recorded(recording, 0);
            }

            return Recorded(recording, PlayInWindow(desktop, script, settings.Script!));
        }

        GameOptions? game = null;
        if (!settings.TestScene && (game = GameOptionsReader.Read(settings)) is null)
        {
            return 2;
        }

        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder, LogToConsole = true });
        host.Engine.Log.Info($"Headless run of {settings.Frames} frames, data in '{dataFolder}'");
        LocalServices? started = null;
        if (game is null)
        {
            TestScene.Build(host.Engine);
        }
        else if ((started = StartGame(host.Engine, ForScript(game with { LoadInline = true }))) is not { } headlessServices)
        {
            return 2;
        }
        else if (proof is not null)
        {
            var played = PlayWhenPlaying(host, headlessServices, host.LogCapture, script!, null);
            host.Engine.Settings.Save();
            SendWaitingPlayData(headlessServices);
            return played;
        }

        if (script is not null && !RunScript(new ScriptPlayer(host) { ScreenshotFolder = null, WidgetsTakePresses = true }, script))
        {
            return 1;
        }

        host.Step(settings.Frames);
        host.Engine.Settings.Save();
        SendWaitingPlayData(started);
        return 0;
    }

    /// <summary>
    /// A run ends before the background sender gets far (a headless one on a manual clock at once): what waits is sent
    /// now, for a few seconds at most; the rest waits on disk for the next start.
    /// </summary>
    private static void SendWaitingPlayData(LocalServices? services, double seconds = 10)
    {
        if (services?.Outbox is not { Consent: true } outbox)
        {
            return;
        }

        var sent = outbox.DrainAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
        Console.WriteLine(sent ? $"Play data sent ({outbox.Sent} batches)." : $"Play data waits for the service ({outbox.Waiting} batches); the next start sends it.");
        outbox.Dispose();
    }

    /// <summary>Live reload runs for a source checkout (the content folder sits beside Rux.slnx) or with --watch.</summary>
    private static LiveReload? StartLiveReload(RuxEngine engine, PlaySettings settings)
    {
        if (settings.TestScene || engine.Scenes.Provider is not AssetStore store)
        {
            return null;
        }

        var checkout = Path.GetDirectoryName(store.Locator.Root.TrimEnd(Path.DirectorySeparatorChar)) is { } parent && File.Exists(Path.Combine(parent, "Rux.slnx"));
        return settings.Watch || checkout ? new LiveReload(engine, store) : null;
    }

    private static int Recorded(PlayRecording? recording, int code)
    {
        if (recording is null)
        {
            return code;
        }

        recording.Dispose();
        if (recording.Written)
        {
            Console.WriteLine($"Recorded play into '{recording.Path}'.");
            return code;
        }

        Console.Error.WriteLine($"--record: nothing was recorded into '{recording.Path}' (no level was played)");
        return code == 0 ? 1 : code;
    }

    /// <summary>Plays a script through the window's input, then closes the window.</summary>
    private static int PlayInWindow(DesktopHost desktop, PlayScript script, string scriptFile)
    {
        var input = new ScriptedInput();
        desktop.UseScriptedInput(input);
        // A person's script presses what a mouse click there would, screen buttons and fields included.
        var player = new ScriptPlayer(new DesktopScriptHost(desktop, input))
        {
            ScreenshotFolder = Path.GetDirectoryName(Path.GetFullPath(scriptFile)),
            WidgetsTakePresses = true,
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
        if (!GameSetup.WaitForLevel(host.Engine, services, () => host.Step(), host.FrameDuration, 30, () => log.LinesAt(LogLevel.Error).LastOrDefault(), out var why))
        {
            Console.Error.WriteLine($"--when-playing: {why}");
            return 1;
        }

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

        player.RunUntil(() => watch.Decided, 5);
        Console.WriteLine($"Outcome: {OutcomeWatch.Describe(watch.Outcome)}");
        host.Step();
        return 0;
    }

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
            return GameSetup.Start(engine, game);
        }
        catch (InvalidOperationException)
        {
            // The scene manager has logged the content error (file, line, object, field).
            Console.Error.WriteLine($"The game cannot start: its boot scene '{AssetStore.SceneAddress(GameSetup.BootScene)}' is broken (the line above says where); fix the file or run `rux levels check`.");
            return null;
        }
    }

    internal static DesktopHost? OpenWindow(PlaySettings settings, string dataFolder) => OpenWindow(settings, dataFolder, g => g, out _);

    private static DesktopHost? OpenWindow(PlaySettings settings, string dataFolder, Func<GameOptions, GameOptions> adjust, out LocalServices? services)
    {
        services = null;
        GameOptions? game = null;
        if (!settings.TestScene && (game = GameOptionsReader.Read(settings)) is null)
        {
            return null;
        }

        var (w, h) = settings.Window;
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
                        broken = (started = StartGame(engine, adjust(game))) is null;
                    }
                },
            });
        }
        catch (InvalidOperationException ex) when (ex is not DataFolderInUseException)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }

        if (broken)
        {
            desktop.Dispose();
            return null;
        }

        services = started;
        return desktop;
    }
}
