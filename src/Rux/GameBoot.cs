using System.Globalization;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;
using Rux.Services;
using Varnix.Tools;

namespace Rux;

/// <summary>What the game needs before its boot scene opens, as the command line gave it.</summary>
internal sealed record GameOptions(string ContentRoot, int? Level, string? RemoteConfig, string? Locale)
{
    /// <summary>Read content files on the main thread (headless runs on a manual clock, where a worker could fall behind).</summary>
    public bool LoadInline { get; init; }
}

/// <summary>
/// Puts the game on an engine: the content store for levels and scenes, the string tables, the local services,
/// then the boot scene, which brings up the managers and opens the main scene when they are ready.
/// </summary>
internal static class GameBoot
{
    public const string BootScene = "Boot";

    /// <summary>Reads the game's options; null (with the reason on standard error) when they cannot be used.</summary>
    public static GameOptions? ReadOptions(PlaySettings settings)
    {
        var root = ContentOption.Resolve(settings.Content);
        if (root is null)
        {
            return null;
        }

        if (settings.Level is { } level && level < 1)
        {
            Console.Error.WriteLine($"--level: a level number is 1 or more, not {level.ToString(CultureInfo.InvariantCulture)}.");
            return null;
        }

        if (settings.RemoteConfig is { } remote && !File.Exists(remote))
        {
            Console.Error.WriteLine($"--remote-config: the file '{Path.GetFullPath(remote)}' does not exist.");
            return null;
        }

        return new GameOptions(root, settings.Level, settings.RemoteConfig is null ? null : Path.GetFullPath(settings.RemoteConfig), settings.Locale);
    }

    /// <summary>Puts the game on the engine; false (with a line on standard error) when its boot scene cannot open.</summary>
    public static bool Start(RuxEngine engine, GameOptions options)
    {
        GameRuntime.Engine = engine;
        var store = AssetStore.Install(engine, GameContent.CreateRegistry(), options.ContentRoot);
        store.LoadOnWorker = !options.LoadInline;
        GameRuntime.Assets = store;
        engine.Localization = new LocalizationSystem(engine, Path.Combine(options.ContentRoot, "locales"));
        new LocalServices(engine, new LocalCloudOptions
        {
            ConfigPath = options.RemoteConfig ?? LocalServices.RemoteConfigPath(options.ContentRoot),
        }).Install();

        if (options.Level is { } level)
        {
            engine.Settings.SetInt(LevelManager.CUR_LEVEL_INDEX, level);
        }

        if (options.Locale is { } code)
        {
            var keeper = engine.CreateObject("Tester locale");
            engine.Scenes.KeepAcrossLoads(keeper);
            keeper.AddComponent<TesterLocale>().Code = code;
        }

        engine.Log.Info($"Content from '{options.ContentRoot}'");
        try
        {
            engine.Scenes.LoadScene(BootScene);
            return true;
        }
        catch (InvalidOperationException)
        {
            // The scene manager has logged the content error (file, line, object, field).
            Console.Error.WriteLine($"The game cannot start: its boot scene '{AssetStore.SceneAddress(BootScene)}' is broken (the line above says where); fix the file or run `rux levels check`.");
            return false;
        }
    }
}

/// <summary>
/// The tester's `--locale` switch: the game always starts in English; once the main scene is open (the language
/// choice has been made by then) this selects the locale asked for, if there is one with that code.
/// </summary>
internal sealed class TesterLocale : Component
{
    public string Code { get; set; } = string.Empty;

    protected override void Update()
    {
        var localization = Engine.Localization;
        if (localization is null || !localization.IsInitialized || !Engine.Scenes.LoadedScenes.Any(s => s.Name == "Main"))
        {
            return;
        }

        var locale = localization.AvailableLocales.FirstOrDefault(l => l.Identifier.Code == Code);
        if (locale is null)
        {
            Engine.Log.Warning($"--locale: no locale with the code '{Code}' (there are {string.Join(", ", localization.AvailableLocales.Select(l => l.Identifier.Code))})");
        }
        else
        {
            localization.SelectedLocale = locale;
            Engine.Log.Info($"--locale: {locale}");
        }

        Engine.Destroy(GameObject);
    }
}

/// <summary>A play script in the window: scripted input in place of the mouse, one window frame per step.</summary>
internal sealed class DesktopScriptHost(Rux.Engine.Raylib.DesktopHost desktop, ScriptedInput input) : IScriptHost
{
    public RuxEngine Engine => desktop.Engine;

    public ScriptedInput Input => input;

    public double FrameDuration => 1.0 / Math.Max(1, desktop.Engine.Time.TargetFrameRate);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!desktop.RunFrame())
            {
                throw new OperationCanceledException("the window was closed");
            }
        }
    }
}
