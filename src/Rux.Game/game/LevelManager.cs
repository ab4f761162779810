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

    /// <summary>
    /// The device controls the level needs beyond tapping and dragging ("shake", "turn", "faceUp", "secondFinger",
    /// "pinch"); the in-level screen shows an icon for each.
    /// </summary>
    [Data]
    public List<DeviceControl> controls = [];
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
    private PrefetchFailure? _prefetchFailure;

    /// <summary>The level whose fetch failed last, or null.</summary>
    public int? FailedLevel { get; private set; }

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

        WendorTrackingFunctions.LevelEnd(CurLevelIndex);
        CurLevelIndex += 1;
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
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(CurLevelIndex));
    }

    /// <summary>Replays the level just won: steps the number back and rebuilds the live level.</summary>
    public void LoadPrevLevel()
    {
        CurLevelIndex -= 1;
        if (CurLevelIndex <= 0)
        {
            CurLevelIndex = MaxLevel;
        }

        if (!_live.IsAlive() || CurLevelTemplate is null)
        {
            return;
        }

        DestroyLive();
        Place(CurLevelTemplate);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(CurLevelIndex));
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
        return Prefetch(TemplateNumber(CurLevelIndex));
    }

    /// <summary>Fetches the failed level again and shows it.</summary>
    public void RetryFailedLevel()
    {
        if (FailedLevel is not { } level)
        {
            return;
        }

        FailedLevel = null;
        StartRoutine(CR_FetchAndPlace(level));
    }

    /// <summary>Gives up on the failed level and shows the one after it.</summary>
    public void SkipFailedLevel()
    {
        if (FailedLevel is not { } level)
        {
            return;
        }

        FailedLevel = null;
        CurLevelIndex = TemplateNumber(level) + 1;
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
        var number = TemplateNumber(level);
        var fetch = GameRuntime.Assets.LoadTemplateAsync(LevelAddress(number));
        yield return fetch;
        if (!fetch.Succeeded || fetch.Result is null)
        {
            ReportFailure(number, fetch.Error ?? "no template");
            yield break;
        }

        Place(fetch.Result);
        Announce(level);
    }

    private void Announce(int level)
    {
        WendorTrackingFunctions.LevelStart(CurLevelIndex);
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(level));
        PreLoadNextLevel();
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
        _prefetchFailure = null;
        var fetch = GameRuntime.Assets.LoadTemplateAsync(LevelAddress(level));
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

    private void Place(GameObject template)
    {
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

    private int TemplateNumber(int level) => level <= 0 ? MaxLevel : level;

    private readonly record struct PrefetchFailure(int Level, string Reason);
}
