using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;
using Rux.Services;
using Varnix.Tools;

namespace Rux.Composition;

/// <summary>How a headless whole-game run is set up.</summary>
public sealed record GameRunOptions
{
    /// <summary>Settings, log and analytics go here; null keeps settings and analytics in memory (a fresh player).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seconds per frame on the manual clock (the game asks for 30 frames a second).</summary>
    public double FrameDuration { get; init; } = 1.0 / 30.0;

    /// <summary>Interstitials can fill. Off while proving levels, so an advert does not cover a level mid-script.</summary>
    public bool Interstitials { get; init; }

    /// <summary>The privacy consent view opens when the advert network starts. Off while proving levels.</summary>
    public bool ConsentView { get; init; }

    /// <summary>Remote values file in place of the content folder's own.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>Also write the log to standard error.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The log's filter; per-frame debug lines are kept unless a run asks for the shipped game's filter.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Debug;

    /// <summary>Content files shared by the games of one run (see <see cref="LevelSolver.Prepare"/>); null reads them per game.</summary>
    public DefinitionCache? Definitions { get; init; }

    /// <summary>The names a play script may ask for in its <c>"with"</c> list, each switching one of the above on.</summary>
    public static readonly IReadOnlyList<string> ScriptSwitches = ["interstitials", "consent"];

    /// <summary>These options with whatever the script asks for switched on; a name this runner does not know is an error.</summary>
    public GameRunOptions For(PlayScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var unknown = script.With.Where(w => !ScriptSwitches.Contains(w)).ToList();
        if (unknown.Count > 0)
        {
            throw new FormatException($"{script.Source}: \"with\" names {string.Join(", ", unknown.Select(u => $"'{u}'"))}; known: {string.Join(", ", ScriptSwitches)}");
        }

        return this with
        {
            Interstitials = Interstitials || script.With.Contains("interstitials"),
            ConsentView = ConsentView || script.With.Contains("consent"),
        };
    }
}

/// <summary>What a script did to a level on the whole game: its outcome, or the problem that stopped it.</summary>
public sealed record GameRunResult(LevelOutcome Outcome, string? Problem = null)
{
    public bool Won => Problem is null && Outcome == LevelOutcome.Won;

    public bool Lost => Problem is null && Outcome == LevelOutcome.Lost;
}

/// <summary>
/// The whole game with no window, exactly as the window runs it: the boot and main scenes, the screens, the banner
/// and the local services, fed by a scripted player through the same input path (screen widgets are served before
/// colliders). Start it at a level, play scripts and read the outcome; <see cref="Host"/> and <see cref="Player"/>
/// drive it further (press "NextButton" to go on, and so on). One runs at a time in a process: the game keeps
/// class-wide state.
/// </summary>
public sealed class GameRunner : IDisposable
{
    private readonly OutcomeWatch _watch;

    /// <summary>Boots the game on a fresh headless engine; <paramref name="level"/> becomes the stored level when given.</summary>
    public GameRunner(string contentRoot, int? level = null, GameRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        options ??= new GameRunOptions();
        Options = options;
        Host = new HeadlessHost(new HeadlessOptions
        {
            FrameDuration = options.FrameDuration,
            DataFolder = options.DataFolder,
            LogToConsole = options.LogToConsole,
            MinimumLogLevel = options.MinimumLogLevel,
        });
        Services = GameSetup.Start(Host.Engine, new GameOptions(contentRoot)
        {
            Level = level,
            RemoteConfig = options.RemoteConfig,
            LoadInline = true,
            Interstitials = options.Interstitials,
            ConsentView = options.ConsentView,
            Definitions = options.Definitions,
        });
        _watch = new OutcomeWatch();
        Player = new ScriptPlayer(Host) { StopWhen = () => _watch.Decided };
    }

    public GameRunOptions Options { get; }

    public HeadlessHost Host { get; }

    public RuxEngine Engine => Host.Engine;

    public LocalServices Services { get; }

    public ScriptPlayer Player { get; }

    /// <summary>The first outcome announced since the level appeared (or since <see cref="ResetOutcome"/>).</summary>
    public LevelOutcome Outcome => _watch.Outcome;

    /// <summary>The live level, once the main scene has placed it.</summary>
    public Level? CurrentLevel => GameSetup.CurrentLevel;

    /// <summary>
    /// Runs frames until the main scene is playing a live level with its screen up (and the banner, unless adverts
    /// are removed or the banner failed to load); false, with <paramref name="why"/>, when it does not come in time.
    /// </summary>
    public bool WaitForLevel(out string why, double timeoutSeconds = 20)
    {
        var ok = GameSetup.WaitForLevel(Engine, Services, () => Host.Step(), Host.FrameDuration, timeoutSeconds, () => Host.LogCapture.LinesAt(LogLevel.Error).LastOrDefault(), out why);
        _watch.Reset();
        return ok;
    }

    /// <summary>Plays a script through the input, then waits for the level to be decided. Throws <see cref="InvalidOperationException"/> when a step cannot be played (a missing target, a press a widget took).</summary>
    public LevelOutcome Play(PlayScript script, double settleSeconds = 5)
    {
        ArgumentNullException.ThrowIfNull(script);
        Player.Play(script);
        Player.RunUntil(() => Outcome != LevelOutcome.Undecided, settleSeconds);
        return Outcome;
    }

    /// <summary>Forgets the outcome, to play on after a win or a loss.</summary>
    public void ResetOutcome() => _watch.Reset();

    /// <summary>Boots a fresh game at a level and plays one script on it: the outcome, or the problem that stopped it.</summary>
    public static GameRunResult PlayLevel(string contentRoot, int level, PlayScript script, GameRunOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        try
        {
            using var runner = new GameRunner(contentRoot, level, (options ?? new GameRunOptions()).For(script));
            if (!runner.WaitForLevel(out var why))
            {
                return new GameRunResult(LevelOutcome.Undecided, $"the level did not start: {why}");
            }

            return new GameRunResult(runner.Play(script));
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or IOException)
        {
            return new GameRunResult(LevelOutcome.Undecided, ex.Message);
        }
    }

    public void Dispose()
    {
        _watch.Dispose();
        foreach (var scene in Host.Engine.Scenes.LoadedScenes.ToArray())
        {
            Host.Engine.Scenes.UnloadScene(scene);
        }

        GameStatics.Reset();
        Host.Dispose();
    }
}
