using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// Shows one of the three screens (home, in-level, win box) as the game state changes, begins play by itself when
/// the main scene opens, and handles the home and win-box buttons. An ordinary object of the main scene: its creation
/// step does not register it, so the singleton look-up finds it on first access.
/// </summary>
public sealed class UIManager : PersistentSingleton<UIManager>, VxEventListener<GameStateChangedEvent>, VxEventListener<LoadLevelDoneEvent>,
    VxEventListener<LevelLoadFailedEvent>
{
    [Data]
    public UIHome? UIHome;

    [Data]
    public UIWinBox? UIWinBox;

    [Data]
    public UIPlaying? UIPlaying;

    /// <summary>Shown after the last level's win box instead of starting level 1 straight away.</summary>
    [Data]
    public UIEnding? UIEnding;

    /// <summary>Opens by itself over the first level placed, the first time the game is played.</summary>
    [Data]
    public HelpCard? helpCard;

    private GameObject? _own;

    /// <summary>The number of the level last placed on screen (what "Level N" and the win box show), 0 before one.</summary>
    public int PlayedLevel { get; private set; }

    /// <summary>Settings key of <see cref="HintBoughtForLevel"/>, so a bought hint survives quitting the game.</summary>
    public const string HINT_BOUGHT_LEVEL = "HINT_BOUGHT_LEVEL";

    /// <summary>The level whose hint the player has paid for; it reopens free until another level is placed. 0: none.</summary>
    public int HintBoughtForLevel
    {
        get => Engine.Settings.GetInt(HINT_BOUGHT_LEVEL, 0);
        set => Engine.Settings.SetInt(HINT_BOUGHT_LEVEL, value);
    }

    /// <summary>The object it was created on.</summary>
    public GameObject? Own => _own;

    public void ShowHome() => Show(home: true, win: false, playing: false);

    public void ShowWin() => Show(home: false, win: true, playing: false);

    public void ShowPlaying() => Show(home: false, win: false, playing: true);

    public void StartButtonClick()
    {
        UiSound.Click();
        GameManager.Instance.StartGame();
    }

    /// <summary>Replays the level just won and reports the restart of that level.</summary>
    public void RestartButtonClick()
    {
        var levels = LevelManager.Instance;

        // The stored number already names the next level; the replay steps it back the same way.
        var replayed = levels.LevelNumber(levels.ReplayingLevel ?? levels.CurLevelIndex - 1);

        GameManager.Instance.RestartLevel(0f);
        UiSound.Click();
        WendorTrackingFunctions.LevelRestart(replayed);
    }

    /// <summary>
    /// Goes on from the win box: back to the stored level after a replay; to the ending screen after the last level;
    /// otherwise to the next level.
    /// </summary>
    public void NextButtonClick()
    {
        var levels = LevelManager.Instance;
        if (levels.ReplayingLevel is not null)
        {
            GameManager.Instance.ReturnFromReplay();
            UiSound.Click();
            UiSound.NewBackgroundTrack();
            return;
        }

        if (PlayedLevel == levels.MaxLevel && UIEnding.IsAlive())
        {
            UiSound.Click();
            Show(home: false, win: false, playing: false);
            UIEnding.GameObject.SetActive(true);
            return;
        }

        NextFromEnding();
    }

    /// <summary>Starts the next level in order (level 1 after the last).</summary>
    public void NextFromEnding()
    {
        GameManager.Instance.NextLevel(0f);
        UiSound.Click();
        UiSound.NewBackgroundTrack();
    }

    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        switch (eventType.newState)
        {
            case GameState.Prepare:
                ShowHome();
                break;
            case GameState.Playing:
                ShowPlaying();
                break;
            case GameState.GameWin:
                ShowWin();
                break;
        }
    }

    public void OnVxEvent(LoadLevelDoneEvent eventType)
    {
        var levels = LevelManager.InstanceRaw;
        var placed = levels?.LevelNumber(eventType.level) ?? eventType.level;
        if (placed != HintBoughtForLevel && HintBoughtForLevel != 0)
        {
            HintBoughtForLevel = 0;
        }

        PlayedLevel = placed;
    }

    public void OnVxEvent(LevelLoadFailedEvent eventType)
    {
        // The top bar and the panel name the level that failed, not the one before it.
        if (eventType.level != HintBoughtForLevel && HintBoughtForLevel != 0)
        {
            HintBoughtForLevel = 0;
        }

        PlayedLevel = LevelManager.InstanceRaw?.LevelNumber(eventType.level) ?? eventType.level;
        ShowPlaying();
        if (UIPlaying.IsAlive())
        {
            UIPlaying.ShowLoadFailure();
        }
    }

    protected override void Awake() => _own = GameObject;

    protected override void OnEnable()
    {
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<LoadLevelDoneEvent>(this);
        VxEventManager.AddListener<LevelLoadFailedEvent>(this);
    }

    protected override void OnDisable()
    {
        VxEventManager.RemoveListener<GameStateChangedEvent>(this);
        VxEventManager.RemoveListener<LoadLevelDoneEvent>(this);
        VxEventManager.RemoveListener<LevelLoadFailedEvent>(this);
    }

    protected override void Start() => GameManager.Instance.StartGame();

    private void Show(bool home, bool win, bool playing)
    {
        SetActive(UIHome, home);
        SetActive(UIWinBox, win);
        SetActive(UIPlaying, playing);
        SetActive(UIEnding, false);
    }

    private static void SetActive(Component? screen, bool active)
    {
        if (screen.IsAlive())
        {
            screen.GameObject.SetActive(active);
        }
    }
}

/// <summary>The screens' shared sound calls.</summary>
internal static class UiSound
{
    /// <summary>The click every button plays: not special, not looping, volume auto-scaled up to 1.</summary>
    public static void Click()
    {
        if (SoundManager.Instance is { } sounds)
        {
            sounds.PlaySound(sounds.click, isSpecialSound: false, loop: false, autoScaleVolume: true, maxVolumeScale: 1f);
        }
    }

    /// <summary>The click, then the panel opens (a panel missing from the scene opens nothing).</summary>
    public static void ClickAndShow(Component? panel)
    {
        Click();
        if (panel.IsAlive())
        {
            panel.GameObject.SetActive(true);
        }
    }

    /// <summary>Stops the music and starts a background track chosen at random, looping.</summary>
    public static void NewBackgroundTrack()
    {
        if (SoundManager.Instance is not { } sounds)
        {
            return;
        }

        sounds.StopMusic();
        if (sounds.backgrounds.Count > 0)
        {
            sounds.PlayMusic(sounds.backgrounds[sounds.Engine.Random.Range(0, sounds.backgrounds.Count)], loop: true);
        }
    }
}
