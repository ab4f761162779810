using System.Collections;
using System.Globalization;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>The component on the root of every level template.</summary>
public sealed class Level : Component
{
    /// <summary>The level's hint, from its level file.</summary>
    [Data]
    public string hint = string.Empty;

    public string Hint
    {
        get => hint;
        set => hint = value ?? string.Empty;
    }

    public string getHint() => hint;
}

/// <summary>
/// Owns the player's progress (the stored level number) and the live level object: builds levels from templates
/// fetched by address, keeps the next level's template fetched in advance, rebuilds the current level on demand,
/// and announces every level it places with <see cref="LoadLevelDoneEvent"/>.
/// </summary>
/// <remarks>
/// A fetch that fails never leaves the game waiting with nothing on screen: the failure is logged and announced
/// with <see cref="LevelLoadFailedEvent"/>, and <see cref="RetryFailedLevel"/> or <see cref="SkipFailedLevel"/>
/// goes on from there. Only the most recently started prefetch may fill <see cref="NextLevel"/>, so a slow early
/// fetch cannot replace the next level's template with an older one.
/// </remarks>
public sealed class LevelManager : PersistentSingleton<LevelManager>, VxEventListener<GameStateChangedEvent>
{
    public const string CUR_LEVEL_INDEX = "CUR_LEVEL_INDEX";
    public const string LevelAddressPrefix = "Assets/_Rux/Prefabs/Levels/Level";
    public const string LevelAddressSuffix = ".prefab";

    [Data]
    public int MaxLevel = 30;

    /// <summary>The template fetched in advance for the next level to show; null while a fetch is outstanding.</summary>
    public GameObject? NextLevel;

    public Level? CurLevel;

    public GameObject? CurLevelTemplate;

    // The live level object; kept apart from CurLevel so a template without a Level component is still removed.
    private GameObject? _live;
    private int _prefetchSerial;
    private int _prefetchLevel;

    // Level templates fetched and not yet let go.
    private readonly HashSet<int> _fetched = [];
    private PrefetchFailure? _prefetchFailure;

    /// <summary>Settings key: the solved level numbers, comma separated.</summary>
    public const string LEVELS_SOLVED = "LEVELS_SOLVED";

    /// <summary>Settings key: the highest level number placed in ordinary play.</summary>
    public const string LEVEL_REACHED = "LEVEL_REACHED";

    /// <summary>The level whose fetch failed last, or null.</summary>
    public int? FailedLevel { get; private set; }

    /// <summary>
    /// The level being replayed from the levels panel, or null in ordinary play. A replay leaves the stored level
    /// alone: its win advances nothing, and going on returns to the stored level.
    /// </summary>
    public int? ReplayingLevel { get; private set; }

    /// <summary>The level on screen now (the stored number reads 0 while the last level is played).</summary>
    public int PlayingLevel => ReplayingLevel ?? LevelNumber(CurLevelIndex);

    /// <summary>The highest level reached: it and every level below it can be played from the levels panel.</summary>
    public int HighestReached => Math.Clamp(Math.Max(Engine.Settings.GetInt(LEVEL_REACHED, 0), LevelNumber(CurLevelIndex)), 1, Math.Max(1, MaxLevel));

    /// <summary>Was the level won (or skipped) at least once. Progress kept from before the record counts every level below the stored one.</summary>
    public bool IsSolved(int level)
    {
        var stored = Engine.Settings.GetString(LEVELS_SOLVED, string.Empty);
        if (stored.Length == 0 && !Engine.Settings.HasKey(LEVELS_SOLVED))
        {
            return level < HighestReached;
        }

        return ReadSolved(stored).Contains(level);
    }

    /// <summary>How many of the levels 1 … MaxLevel are solved.</summary>
    public int SolvedCount => Enumerable.Range(1, Math.Max(0, MaxLevel)).Count(IsSolved);

    /// <summary>
    /// The stored level. 0 is the designed "closed during the last level" case; anything else below 1, or beyond
    /// <see cref="MaxLevel"/>, was never written by the game and reads as level 1.
    /// </summary>
    public int CurLevelIndex
    {
        get => Sane(Engine.Settings.GetInt(CUR_LEVEL_INDEX, 1));
        internal set => Engine.Settings.SetInt(CUR_LEVEL_INDEX, value > MaxLevel ? 1 : Sane(value));
    }

    private static int Sane(int stored) => stored < 0 ? 1 : stored;

    public static string LevelAddress(int level) =>
        LevelAddressPrefix + level.ToString(CultureInfo.InvariantCulture) + LevelAddressSuffix;

    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState != GameState.GameWin)
        {
            return;
        }

        if (ReplayingLevel is { } replayed)
        {
            WendorTrackingFunctions.LevelEnd(replayed);
            MarkSolved(replayed);
            return;
        }

        MarkSolved(LevelNumber(CurLevelIndex));
        WendorTrackingFunctions.LevelEnd(CurLevelIndex);
        CurLevelIndex += 1;
    }

    /// <summary>Plays a level already reached again, without touching the stored level.</summary>
    public void ReplayLevel(int level)
    {
        if (level < 1 || level > MaxLevel)
        {
            return;
        }

        ReplayingLevel = level;
        Engine.Log.Info($"@LEVEL replay {level.ToString(CultureInfo.InvariantCulture)}");
        StartRoutine(CR_Replay(level));
    }

    /// <summary>Ends a replay: the stored level is shown again, as if play had never left it.</summary>
    public void EndReplay()
    {
        if (ReplayingLevel is null)
        {
            return;
        }

        ReplayingLevel = null;
        StartRoutine(CR_FetchAndPlace(CurLevelIndex));
    }

    public void LoadLevel(int level)
    {
        Engine.Log.Info($"LoadLevel {level.ToString(CultureInfo.InvariantCulture)}");
        StartRoutine(CR_LoadLevelAsync(level));
    }

    public void LoadCurLevel() => LoadLevel(CurLevelIndex);

    /// <summary>Rebuilds the current level from its template, in this call.</summary>
    public void RestartLevel()
    {
        if (CurLevelTemplate is null)
        {
            return;
        }

        DestroyLive();
        Place(CurLevelTemplate);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(ReplayingLevel ?? CurLevelIndex));
    }

    /// <summary>Reads the level on screen from its file again and starts it afresh (its file changed); progress and keys stay.</summary>
    public void ReloadLevel()
    {
        NextLevel = null;
        StartRoutine(ReplayingLevel is { } replayed ? CR_Replay(replayed) : CR_FetchAndPlace(CurLevelIndex));
    }

    /// <summary>Replays the level just won: steps the number back and rebuilds the live level.</summary>
    public void LoadPrevLevel()
    {
        // A replayed level's win never moved the number on, so there is nothing to step back.
        if (ReplayingLevel is null)
        {
            // Wrapped before the setter sees it: the setter reads a number below 0 as 1.
            CurLevelIndex = LevelNumber(CurLevelIndex - 1);
        }

        if (!_live.IsAlive() || CurLevelTemplate is null)
        {
            return;
        }

        DestroyLive();
        Place(CurLevelTemplate);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(ReplayingLevel ?? CurLevelIndex));
    }

    /// <summary>Boot-time fetch of the stored level's template into <see cref="NextLevel"/>.</summary>
    public AsyncOperation<GameObject> LoadLastLevel()
    {
        NextLevel = null;
        if (CurLevelIndex > MaxLevel)
        {
            CurLevelIndex = 1;
        }

        // A stored 0 means the game closed during the last level: fetch that level and keep the number, so a win still leads to level 1.
        return Prefetch(LevelNumber(CurLevelIndex));
    }

    /// <summary>Fetches the failed level again and shows it.</summary>
    public void RetryFailedLevel()
    {
        if (FailedLevel is not { } level)
        {
            return;
        }

        FailedLevel = null;
        StartRoutine(ReplayingLevel is { } replayed ? CR_Replay(replayed) : CR_FetchAndPlace(level));
    }

    /// <summary>Gives up on the failed level and shows the one after it.</summary>
    public void SkipFailedLevel()
    {
        if (FailedLevel is not { } level)
        {
            return;
        }

        FailedLevel = null;
        if (ReplayingLevel is not null)
        {
            EndReplay(); // going on from a replay goes back to the stored level
            return;
        }

        CurLevelIndex = LevelNumber(level) + 1;
        StartRoutine(CR_FetchAndPlace(CurLevelIndex));
    }

    protected override void OnEnable()
    {
        Engine.Log.Info("@LEVEL Add listener gamestateChange");
        VxEventManager.AddListener(this);
    }

    private IEnumerator CR_LoadLevelAsync(int level)
    {
        if (NextLevel is null && !_live.IsAlive())
        {
            yield return CR_FetchAndPlace(level);
            yield break;
        }

        DestroyLive();
        while (NextLevel is null)
        {
            if (_prefetchFailure is { } failure)
            {
                _prefetchFailure = null;
                ReportFailure(failure.Level, failure.Reason);
                yield break;
            }

            yield return null;
        }

        Place(NextLevel);
        Announce(level);
    }

    private IEnumerator CR_FetchAndPlace(int level)
    {
        DestroyLive();
        var number = LevelNumber(level);
        var fetch = Fetch(number);
        yield return fetch;
        if (!fetch.Succeeded || fetch.Result is null)
        {
            ReportFailure(number, fetch.Error ?? "no template");
            yield break;
        }

        Place(fetch.Result);
        Announce(level);
    }

    private IEnumerator CR_Replay(int level)
    {
        DestroyLive();
        var fetch = Fetch(level);
        yield return fetch;
        if (ReplayingLevel != level)
        {
            yield break; // another choice came meanwhile
        }

        if (!fetch.Succeeded || fetch.Result is null)
        {
            ReportFailure(level, fetch.Error ?? "no template");
            yield break;
        }

        Place(fetch.Result);
        ForgetLevelsBut(level, LevelNumber(CurLevelIndex), _prefetchLevel);
        WendorTrackingFunctions.LevelStart(level);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(level));
    }

    private void MarkSolved(int level)
    {
        var solved = Enumerable.Range(1, Math.Max(0, MaxLevel)).Where(IsSolved).ToHashSet();
        if (solved.Add(level))
        {
            Engine.Settings.SetString(LEVELS_SOLVED, string.Join(',', solved.Order().Select(n => n.ToString(CultureInfo.InvariantCulture))));
        }
    }

    private static HashSet<int> ReadSolved(string stored)
    {
        var solved = new HashSet<int>();
        foreach (var part in stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A damaged entry loses only itself.
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                solved.Add(n);
            }
        }

        return solved;
    }

    private void Announce(int level)
    {
        var placed = LevelNumber(CurLevelIndex);
        if (placed > Engine.Settings.GetInt(LEVEL_REACHED, 0))
        {
            Engine.Settings.SetInt(LEVEL_REACHED, placed);
        }

        WendorTrackingFunctions.LevelStart(CurLevelIndex);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(level));
        PreLoadNextLevel();
        ForgetLevelsBut(LevelNumber(level), _prefetchLevel);
    }

    private void PreLoadNextLevel()
    {
        NextLevel = null;
        if (CurLevelIndex == MaxLevel)
        {
            CurLevelIndex = 0;
        }

        Prefetch(CurLevelIndex + 1);
    }

    private AsyncOperation<GameObject> Prefetch(int level)
    {
        var serial = ++_prefetchSerial;
        _prefetchLevel = level;
        _prefetchFailure = null;
        var fetch = Fetch(level);
        fetch.Completed += op =>
        {
            if (serial != _prefetchSerial)
            {
                return;
            }

            var result = (AsyncOperation<GameObject>)op;
            if (result.Succeeded && result.Result is not null)
            {
                NextLevel = result.Result;
            }
            else
            {
                _prefetchFailure = new PrefetchFailure(level, result.Error ?? "no template");
            }
        };
        return fetch;
    }

    private AsyncOperation<GameObject> Fetch(int level)
    {
        _fetched.Add(level);
        return GameRuntime.Assets.LoadTemplateAsync(LevelAddress(level));
    }

    // Only the level on screen and the one that can come next stay loaded: the others' templates, and the textures
    // they hold, are let go (a later visit reads the file again).
    private void ForgetLevelsBut(params int[] keep)
    {
        foreach (var level in _fetched.Where(l => !keep.Contains(l)).ToList())
        {
            _fetched.Remove(level);
            GameRuntime.Assets.Unload(LevelAddress(level));
        }
    }

    private void Place(GameObject template)
    {
        // Every level starts with the phone upright: a turn that won or lost the last one must not decide this one.
        Engine.HoldDeviceUpright();
        var live = Engine.Instantiate(template);
        _live = live;
        CurLevel = live.GetComponent<Level>();
        CurLevelTemplate = template;
        if (CurLevel is null)
        {
            Engine.Log.Warning($"@LEVEL The level object '{live.Name}' has no Level component");
        }
    }

    private void DestroyLive()
    {
        if (!_live.IsAlive())
        {
            return;
        }

        GameRuntime.Assets.Release(_live);
        Engine.Destroy(_live);
        _live = null;
        CurLevel = null;
    }

    private void ReportFailure(int level, string reason)
    {
        var address = LevelAddress(level);
        FailedLevel = level;
        Engine.Log.Error($"@LEVEL Level {level.ToString(CultureInfo.InvariantCulture)} could not be loaded from '{address}': {reason}");
        VxEventManager.TriggerEvent(new LevelLoadFailedEvent(level, address, reason));
    }

    /// <summary>
    /// The level a stored number names: the stored 0 ("closed during the last level") and anything below it is the
    /// last level, <see cref="MaxLevel"/>. The one place that reads it so.
    /// </summary>
    public int LevelNumber(int stored) => stored <= 0 ? MaxLevel : stored;

    private readonly record struct PrefetchFailure(int Level, string Reason);
}
