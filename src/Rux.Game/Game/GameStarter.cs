using System.Collections;
using System.Globalization;
using _Rux.UI;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The boot scene's starter: waits for the localisation tables, the advert network, the remote configuration and the
/// stored level's template, moves the loading bar a quarter for each, and opens the main scene two seconds after the
/// first of them reports.
/// </summary>
/// <remarks>
/// The main scene is asked for once, whatever the number of reports. Every handler is removed when the starter is
/// destroyed, so a report that arrives after the boot scene has gone reaches nothing.
/// </remarks>
public sealed class GameStarter : Component
{
    public const string MainSceneName = "Main";
    public const float MainSceneDelaySeconds = 2f;

    [Data]
    public Processbar? processbar;

    public float loadingPercent;

    /// <summary>How many start-ups are counted.</summary>
    public readonly float totalService = 4f;

    private AsyncOperation? _localization;
    private AsyncOperation<GameObject>? _levelFetch;
    private Routine? _mainRoutine;

    /// <summary>True once the main scene has been asked for.</summary>
    public bool MainSceneRequested { get; private set; }

    /// <summary>Share of the start-ups reported, 0 to 1; writing a value up to 1 arranges the switch to the main scene.</summary>
    public float LoadingPercent
    {
        get => loadingPercent;
        set
        {
            loadingPercent = value;
            if (value <= 1f)
            {
                StartMainSceneRoutine();
            }
        }
    }

    protected override void Awake()
    {
        // The main scene's file is read while the boot screen shows, not in the frame that opens it.
        (Engine.Scenes.Provider as Rux.Engine.Content.AssetStore)?.PrefetchScene(MainSceneName);
        if (Engine.Localization is { } localization)
        {
            _localization = localization.Initialize();
            _localization.Completed += OnLocalizationDone;
        }
        else
        {
            Engine.Log.Warning("@GAMESTARTER no localisation system: its quarter of the bar stays empty");
        }

        IAdControlHandler.OnSdkInitializationCompletedEvent += OnAdsReady;
        FirebaseApp.FirebaseInitSuccess += OnRemoteConfigReady;
        _levelFetch = LevelManager.Instance.LoadLastLevel();
        _levelFetch.Completed += OnLastLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (_localization is not null)
        {
            _localization.Completed -= OnLocalizationDone;
        }

        if (_levelFetch is not null)
        {
            _levelFetch.Completed -= OnLastLevelLoaded;
        }

        IAdControlHandler.OnSdkInitializationCompletedEvent -= OnAdsReady;
        FirebaseApp.FirebaseInitSuccess -= OnRemoteConfigReady;
    }

    private void OnLocalizationDone(AsyncOperation op) => Report("@GAMESTARTER Init LocalizationSettings Complete ");

    private void OnAdsReady() => Report("@GAMESTARTER Init IronSource Complete ");

    private void OnRemoteConfigReady() => Report("@GAMESTARTER Init Firebase Complete ");

    // A fetch that failed still counts: the level manager fetches the level again when play starts.
    private void OnLastLevelLoaded(AsyncOperation op) => Report("@GAMESTARTER Load Last Level Complete ");

    private void Report(string prefix)
    {
        if (!this.IsAlive())
        {
            return;
        }

        Engine.Log.Info(prefix + loadingPercent.ToString(CultureInfo.InvariantCulture));
        LoadingPercent += 1f / totalService;
        processbar?.Add(1f / totalService);
    }

    private void StartMainSceneRoutine()
    {
        if (_mainRoutine is null && IsActiveAndEnabled)
        {
            _mainRoutine = StartRoutine(CR_LoadMainScene());
        }
    }

    private IEnumerator CR_LoadMainScene()
    {
        yield return new WaitForSeconds(MainSceneDelaySeconds);
        if (MainSceneRequested)
        {
            yield break;
        }

        MainSceneRequested = true;
        Engine.Scenes.LoadSceneAsync(MainSceneName);
    }
}
