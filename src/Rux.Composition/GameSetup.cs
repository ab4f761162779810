using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;
using Rux.Services;

namespace Rux.Composition;

/// <summary>What the game needs before its boot scene opens.</summary>
public sealed record GameOptions(string ContentRoot)
{
    /// <summary>Start at this level: it becomes the stored level.</summary>
    public int? Level { get; init; }

    /// <summary>Remote values file in place of the content folder's <c>config/remote.json</c>.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>For testers: a locale code chosen once the main scene is open.</summary>
    public string? Locale { get; init; }

    /// <summary>Read content files on the main thread (headless runs on a manual clock, where a worker could fall behind).</summary>
    public bool LoadInline { get; init; }

    /// <summary>How the local advert network behaves; null reads it from the engine's settings store.</summary>
    public LocalAdNetworkOptions? Ads { get; init; }

    /// <summary>Interstitials can fill (null: as <see cref="Ads"/> says). Proofs of a level keep them off unless a script asks.</summary>
    public bool? Interstitials { get; init; }

    /// <summary>The consent view opens when the network starts (null: as <see cref="Ads"/> says).</summary>
    public bool? ConsentView { get; init; }

    /// <summary>The help card greets a first start over its first level (interactive play only: scripts and recordings need the level).</summary>
    public bool HelpOnFirstStart { get; init; }

    /// <summary>The studio's service for remote values and shared play data; null plays offline.</summary>
    public Uri? Services { get; init; }

    /// <summary>The player's answer to sharing play data, given up front (testers); null leaves it as stored.</summary>
    public bool? SharePlayData { get; init; }

    /// <summary>Ask about sharing play data on a first start, before anything is shared (interactive play only).</summary>
    public bool AskPlayDataConsent { get; init; }

    /// <summary>Content files already read in this process (games started one after another); null reads them afresh.</summary>
    public DefinitionCache? Definitions { get; init; }
}

/// <summary>
/// Puts the game on an engine: clean class-wide game state, the content store for levels and scenes, the string
/// tables, the local services, the stored level, then the boot scene, whose camera shows the portrait screen and
/// whose managers open the main scene when they are ready. The window, the headless runs and the snapshots all
/// start the game here.
/// </summary>
public static class GameSetup
{
    public const string BootScene = "Boot";

    public static LocalServices Start(RuxEngine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GameStatics.Reset();
        GameContent.Install(engine, options.ContentRoot, options.LoadInline, options.Definitions);
        var ads = options.Ads ?? LocalAdNetworkOptions.FromSettings(engine.Settings);
        ads = ads with
        {
            Interstitials = options.Interstitials ?? ads.Interstitials,
            ConsentViewOnStart = options.ConsentView ?? ads.ConsentViewOnStart,
        };
        var services = new LocalServices(engine, new LocalCloudOptions
        {
            ConfigPath = options.RemoteConfig ?? LocalServices.RemoteConfigPath(options.ContentRoot),
            Service = options.RemoteConfig is null ? options.Services : null,
        }, ads).Install();

        if (options.SharePlayData is { } share)
        {
            // Kept even while offline, for the start that has a service.
            PlayDataChoice.Set(engine, share);
        }

        if (options.AskPlayDataConsent && services.Outbox is { Consent: null })
        {
            var asker = engine.CreateObject("Play data question");
            engine.Scenes.KeepAcrossLoads(asker);
            asker.AddComponent<PlayDataQuestion>();
        }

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

        if (options.HelpOnFirstStart)
        {
            var greeter = engine.CreateObject("First-start help");
            engine.Scenes.KeepAcrossLoads(greeter);
            greeter.AddComponent<FirstStartHelp>();
        }

        engine.Log.Info($"Content from '{options.ContentRoot}'");
        engine.Scenes.LoadScene(BootScene);
        return services;
    }

    /// <summary>How long a level waits for the banner to come before it counts as shown to the player.</summary>
    public const double BannerGraceSeconds = 3;

    /// <summary>The live level, once the main scene has placed it.</summary>
    public static Level? CurrentLevel => LevelManager.InstanceRaw?.CurLevel is { } l && l.IsAlive() ? l : null;

    /// <summary>The main scene plays a live level with the in-level screen up.</summary>
    public static bool IsPlaying(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return CurrentLevel is not null
            && GameManager.InstanceRaw is { GameState: GameState.Playing }
            && engine.FindFirst<UIManager>()?.UIPlaying is { } screen && screen.GameObject.ActiveInHierarchy;
    }

    /// <summary>
    /// Runs frames (<paramref name="step"/>) until the game started by <see cref="Start"/> is playing its level with
    /// the screen and the banner up, as the player first sees it (a network that cannot fill a banner is given
    /// <see cref="BannerGraceSeconds"/>); then one more frame, so the widgets are laid out over the level. False, with
    /// the reason, when no level plays in time.
    /// </summary>
    public static bool WaitForLevel(RuxEngine engine, LocalServices services, Action step, double frameDuration, double timeoutSeconds, Func<string?> lastError, out string why)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(lastError);
        bool BannerUp() => services.AdNetwork.Banner.IsAlive() || AdManager.Instance is { IsRemoveAd: true };

        var frames = (int)Math.Ceiling(timeoutSeconds / frameDuration);
        for (var i = 0; i < frames && !IsPlaying(engine); i++)
        {
            step();
            if (LevelManager.InstanceRaw?.FailedLevel is { } failed)
            {
                why = $"level {failed} could not be loaded: {lastError() ?? "see the log"}";
                return false;
            }
        }

        for (var i = 0; i < (int)Math.Ceiling(BannerGraceSeconds / frameDuration) && IsPlaying(engine) && !BannerUp(); i++)
        {
            step();
        }

        step();
        var playing = IsPlaying(engine);
        why = playing ? string.Empty : $"no level was playing after {timeoutSeconds} s: {lastError() ?? "nothing in the log"}";
        return playing;
    }
}
