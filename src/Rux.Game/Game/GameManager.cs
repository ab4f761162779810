using System.Collections;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// Holds the game's single state and is the only thing that changes it. Requests from the screens (start, next,
/// replay, reset, skip) and outcomes of the level's rule (win, lose) become state changes and level operations;
/// every real change is announced with <see cref="GameStateChangedEvent"/>.
/// </summary>
public sealed class GameManager : PersistentSingleton<GameManager>,
    VxEventListener<LoadLevelDoneEvent>, VxEventListener<GameWinEvent>, VxEventListener<GameLoseEvent>
{
    private static int _gameCount;
    private readonly HashSet<object> _pauseHolders = new(ReferenceEqualityComparer.Instance);
    private bool _timeHeld;

    [Data]
    public int targetFrameRate = 30;

    /// <summary>The state before the first change; scene data may set it. Changes after that go through <see cref="GameState"/> only.</summary>
    [Data]
    public GameState startState = GameState.Prepare;

    private GameState _gameState;

    /// <summary>Wins and losses counted since the process started.</summary>
    public static int GameCount => _gameCount;

    public GameState GameState
    {
        get => _gameState;
        private set
        {
            Engine.Log.Info($"@LEVEL SetGameState {_gameState} {value}");
            if (value == _gameState)
            {
                return;
            }

            var old = _gameState;
            _gameState = value;
            VxEventManager.TriggerEvent(new GameStateChangedEvent(old, value));
        }
    }

    public static void ResetCount() => _gameCount = 0;

    public void PrepareGame() => GameState = GameState.Prepare;

    public void StartGame() => StartRoutine(CR_StartGame());

    public void GameWin()
    {
        PlayEffect(s => s.passLevel);
        Engine.Log.Info("@GAMEMANAGER GAMEWIN");
        GameState = GameState.GameWin;
        _gameCount++;
    }

    public void GameOver()
    {
        PlayEffect(s => s.wrongAnswer);
        Engine.Log.Info("@GAMEMANAGER GAMELOSE");
        GameState = GameState.GameLose;
        _gameCount++;
        NextLevel(0f);
    }

    /// <summary>Playing at once; after the delay, loads the level of the stored number as read then.</summary>
    public void NextLevel(float delay = 0f)
    {
        GameState = GameState.Playing;
        StartRoutine(CRNextLevel(delay));
    }

    /// <summary>Playing at once; after the delay, replays the level just won.</summary>
    public void RestartLevel(float delay = 0f)
    {
        GameState = GameState.Playing;
        StartRoutine(CRAfter(delay, static () => LevelManager.Instance.LoadPrevLevel()));
    }

    /// <summary>Playing at once; after the delay, rebuilds the current level.</summary>
    public void ResetLevel(float delay = 0f)
    {
        GameState = GameState.Playing;
        StartRoutine(CRAfter(delay, static () => LevelManager.Instance.RestartLevel()));
    }

    public void PauseGame() => GameState = GameState.Paused;

    /// <summary>
    /// Plays a level chosen on the levels panel. The stored level itself (the one ordinary play is at) is simply
    /// played on; any other reached level is replayed without changing the stored progress.
    /// </summary>
    public void PlayLevel(int level)
    {
        var levels = LevelManager.Instance;
        var won = GameState == GameState.GameWin;
        var stored = levels.LevelNumber(levels.CurLevelIndex);
        GameState = GameState.Playing;
        if (level != stored)
        {
            levels.ReplayLevel(level);
        }
        else if (levels.ReplayingLevel is not null)
        {
            levels.EndReplay();
        }
        else if (won)
        {
            StartRoutine(CRNextLevel(0f));
        }
        else
        {
            StartRoutine(CRAfter(0f, static () => LevelManager.Instance.RestartLevel()));
        }
    }

    /// <summary>After a replay's win: back to the stored level, as it was before the replay.</summary>
    public void ReturnFromReplay()
    {
        GameState = GameState.Playing;
        LevelManager.Instance.EndReplay();
    }

    /// <summary>
    /// Holds the level still while something covers it (a panel, an advert): the first holder during play freezes
    /// game time and enters <see cref="GameState.Paused"/>; the last one to let go resumes. Holding twice is one hold.
    /// </summary>
    public void HoldPause(object holder)
    {
        if (!_pauseHolders.Add(holder) || _timeHeld || GameState != GameState.Playing)
        {
            return;
        }

        _timeHeld = true;
        Utilities.PauseGame();
        PauseGame();
    }

    // A panel opened while a level was still being placed, or still open when a new level begins, holds the level
    // still as soon as play begins.
    protected override void Update()
    {
        if (_pauseHolders.Count > 0 && GameState == GameState.Playing)
        {
            _timeHeld = true;
            Utilities.PauseGame();
            PauseGame();
        }
    }

    /// <summary>Lets go of a hold; when none is left, the level plays on where it stopped.</summary>
    public void ReleasePause(object holder)
    {
        if (!_pauseHolders.Remove(holder) || _pauseHolders.Count > 0 || !_timeHeld)
        {
            return;
        }

        _timeHeld = false;
        ResumeGame();
    }

    /// <summary>Game time runs again and a paused game goes back to playing the same level: nothing is reloaded.</summary>
    public void ResumeGame()
    {
        Utilities.ResumeGame();
        if (GameState == GameState.Paused)
        {
            GameState = GameState.Playing;
        }
    }

    public void OnVxEvent(LoadLevelDoneEvent eventType)
    {
        Engine.Log.Info($"@GAMEMANAGER Load level done{eventType.level}");
        GameState = GameState.Playing;
    }

    public void OnVxEvent(GameWinEvent eventType) => GameWin();

    public void OnVxEvent(GameLoseEvent eventType)
    {
        // A level with two rules can announce a loss after its win; the win stands and the win box stays.
        if (GameState == GameState.GameWin)
        {
            Engine.Log.Info("@GAMEMANAGER lose ignored: the level is already won");
            return;
        }

        ResetLevel(0f);
    }

    protected override void Awake()
    {
        base.Awake();
        _gameState = startState;
    }

    protected override void OnEnable()
    {
        VxEventManager.AddListener<LoadLevelDoneEvent>(this);
        VxEventManager.AddListener<GameWinEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
        UIPlaying.OnSkipButtonClickEvent += GameWin;
    }

    protected override void OnDisable()
    {
        VxEventManager.RemoveListener<LoadLevelDoneEvent>(this);
        VxEventManager.RemoveListener<GameWinEvent>(this);
        VxEventManager.RemoveListener<GameLoseEvent>(this);
        UIPlaying.OnSkipButtonClickEvent -= GameWin;
    }

    protected override void Start()
    {
        Engine.Time.TargetFrameRate = targetFrameRate;
        PrepareGame();
    }

    private static void PlayEffect(Func<SoundManager, Sound?> pick)
    {
        // Without a sound manager (a headless check, say) the game goes on silently.
        var sounds = SoundManager.Instance;
        sounds?.PlaySound(pick(sounds));
    }

    private IEnumerator CR_StartGame()
    {
        yield return WaitForEndOfFrame.Instance;
        var levels = LevelManager.Instance;
        levels.LoadLevel(levels.CurLevelIndex);
        GameState = GameState.Playing;
    }

    private static IEnumerator CRNextLevel(float delay)
    {
        yield return new WaitForSeconds(delay);
        var levels = LevelManager.Instance;
        levels.LoadLevel(levels.CurLevelIndex);
    }

    private static IEnumerator CRAfter(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
