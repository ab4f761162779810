using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>The home screen: a start button and the settings button; each showing starts a new background track.</summary>
public sealed class UIHome : Component
{
    [Data]
    public UIButton? startButton;

    [Data]
    public UIButton? settingButton;

    [Data]
    public SettingUI? settingUI;

    [Data]
    public UIButton? levelsButton;

    [Data]
    public LevelsPanel? levelsPanel;

    protected override void Start()
    {
        startButton?.onClick.AddListener(static () => UIManager.Instance.StartButtonClick());
        settingButton?.onClick.AddListener(OpenSettings);
        levelsButton?.onClick.AddListener(() => UiSound.ClickAndShow(levelsPanel));
    }


    protected override void OnEnable() => UiSound.NewBackgroundTrack();

    private void OpenSettings()
    {
        if (settingUI.IsAlive())
        {
            settingUI.GameObject.SetActive(true);
        }
    }
}

/// <summary>The win box: next level and play again.</summary>
public sealed class UIWinBox : Component
{
    [Data]
    public UIButton? nextLevelButton;

    [Data]
    public UIButton? restartButton;

    /// <summary>"You solved level N".</summary>
    [Data]
    public UIText? subtitle;

    [Data]
    public string subtitleKey = "ui.win.subtitle";

    protected override void Start()
    {
        nextLevelButton?.onClick.AddListener(static () => UIManager.Instance.NextButtonClick());
        restartButton?.onClick.AddListener(static () => UIManager.Instance.RestartButtonClick());
    }

    protected override void OnEnable()
    {
        if (subtitle.IsAlive())
        {
            subtitle.Text = UiText.Format(Engine, subtitleKey, Engine.FindFirst<UIManager>()?.PlayedLevel ?? 0);
        }
    }
}

/// <summary>
/// A panel of the in-level screen that closes itself when play ends. A pause keeps it: pauses come from the dialogs
/// and adverts drawn over the level, and the level's own panels are still there when they close.
/// </summary>
public class SubUIPlaying : Component, VxEventListener<GameStateChangedEvent>
{
    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState is not (GameState.Playing or GameState.Paused))
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnEnable() => VxEventManager.AddListener(this);

    protected override void OnDisable() => VxEventManager.RemoveListener(this);
}

/// <summary>Put on a panel, it holds the level still (timers, movers, count-downs) for as long as the panel is open.</summary>
public sealed class PausesGame : Component
{
    protected override void OnEnable() => GameManager.InstanceRaw?.HoldPause(this);

    protected override void OnDisable() => GameManager.InstanceRaw?.ReleasePause(this);
}

/// <summary>A text-entry panel of the in-level screen; it behaves as any such panel.</summary>
public sealed class UIPlayingInputText : SubUIPlaying
{
}

/// <summary>The dialog that shows a hint the player paid for.</summary>
public sealed class HintPopUp : Component
{
    [Data]
    public UIText? text;

    [Data]
    public UIButton? closeBtn;

    private Action? _close;

    public void Show(string hint)
    {
        if (text.IsAlive())
        {
            text.Text = hint ?? string.Empty;
        }

        GameObject.SetActive(true);
    }

    public void OnCloseButtonClick()
    {
        GameObject.SetActive(false);
        UiSound.Click();
    }

    // Bound only while shown, so the close button carries exactly one binding.
    protected override void OnEnable() => closeBtn?.onClick.AddListener(_close ??= OnCloseButtonClick);

    protected override void OnDisable()
    {
        if (_close is not null)
        {
            closeBtn?.onClick.RemoveListener(_close);
        }
    }
}

/// <summary>The settings panel: a sound-effects switch and a music switch, each shown by an on and an off picture.</summary>
public sealed class SettingUI : Component, VxEventListener<GameStateChangedEvent>
{
    [Data]
    public UIButton? soundBtn;

    [Data]
    public UIButton? musicBtn;

    [Data]
    public GameObject? onMusic;

    [Data]
    public GameObject? offMusic;

    [Data]
    public GameObject? onSound;

    [Data]
    public GameObject? offSound;

    /// <summary>Closes the panel.</summary>
    [Data]
    public UIButton? closeBtn;

    /// <summary>Opens the help card over the panel.</summary>
    [Data]
    public UIButton? helpBtn;

    [Data]
    public HelpCard? helpCard;

    /// <summary>Opens the levels grid over the panel.</summary>
    [Data]
    public UIButton? levelsBtn;

    [Data]
    public LevelsPanel? levelsPanel;

    /// <summary>"Share play data": the player's answer, changed here (a no deletes what waits to be sent).</summary>
    [Data]
    public UIButton? shareBtn;

    [Data]
    public GameObject? onShare;

    [Data]
    public GameObject? offShare;

    /// <summary>The win box takes the screen: the panel gets out of its way.</summary>
    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState == GameState.GameWin)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        VxEventManager.AddListener(this);
        ShowPair(onShare, offShare, PlayDataChoice.Get(Engine) != true);
    }

    protected override void OnDisable() => VxEventManager.RemoveListener(this);

    protected override void Start()
    {
        shareBtn?.onClick.AddListener(ToggleShare);
        var sounds = SoundManager.Instance;
        ShowPair(onSound, offSound, sounds?.IsSoundOff() ?? false);
        ShowPair(onMusic, offMusic, sounds?.IsMusicOff() ?? false);
        soundBtn?.onClick.AddListener(ToggleSound);
        musicBtn?.onClick.AddListener(ToggleMusic);
        closeBtn?.onClick.AddListener(Close);
        helpBtn?.onClick.AddListener(() => UiSound.ClickAndShow(helpCard));
        levelsBtn?.onClick.AddListener(() => UiSound.ClickAndShow(levelsPanel));
    }



    private static void ShowPair(GameObject? on, GameObject? off, bool isOff)
    {
        if (on.IsAlive())
        {
            on.SetActive(!isOff);
        }

        if (off.IsAlive())
        {
            off.SetActive(isOff);
        }
    }

    private void ToggleSound()
    {
        if (SoundManager.Instance is not { } sounds)
        {
            return;
        }

        sounds.ToggleSound();
        var isOff = sounds.IsSoundOff();
        ShowPair(onSound, offSound, isOff);
        Engine.Log.Info("Sound " + (isOff ? "True" : "False"));
    }

    private void ToggleMusic()
    {
        if (SoundManager.Instance is not { } sounds)
        {
            return;
        }

        sounds.ToggleMusic();
        var isOff = sounds.IsMusicOff();
        ShowPair(onMusic, offMusic, isOff);
        Engine.Log.Info("Music " + (isOff ? "True" : "False"));
    }

    private void ToggleShare()
    {
        UiSound.Click();
        var share = PlayDataChoice.Get(Engine) != true;
        PlayDataChoice.Set(Engine, share);
        ShowPair(onShare, offShare, !share);
    }

    private void Close()
    {
        GameObject.SetActive(false);
        UiSound.Click();
    }
}

/// <summary>Says that a level could not be loaded, and offers to try it again or to go on to the next one.</summary>
public sealed class LevelFailedPanel : Component
{
    [Data]
    public UIButton? retryButton;

    [Data]
    public UIButton? skipButton;

    /// <summary>"Level N could not be loaded."</summary>
    [Data]
    public UIText? message;

    [Data]
    public string messageKey = "ui.level.failed";

    protected override void OnEnable()
    {
        if (message.IsAlive())
        {
            message.Text = UiText.Format(Engine, messageKey, LevelManager.InstanceRaw?.FailedLevel ?? 0);
        }
    }

    protected override void Start()
    {
        retryButton?.onClick.AddListener(Retry);
        skipButton?.onClick.AddListener(Skip);
    }

    private void Retry()
    {
        GameObject.SetActive(false);
        UiSound.Click();
        LevelManager.Instance.RetryFailedLevel();
    }

    private void Skip()
    {
        GameObject.SetActive(false);
        UiSound.Click();
        LevelManager.Instance.SkipFailedLevel();
    }
}

/// <summary>Too few keys for a hint or a skip: says so, and offers the video that pays keys.</summary>
public sealed class NotEnoughKeysPanel : SubUIPlaying
{
    [Data]
    public UIButton? watchButton;

    [Data]
    public UIButton? closeButton;

    [Data]
    public UIPlaying? playing;

    protected override void Start()
    {
        watchButton?.onClick.AddListener(Watch);
        closeButton?.onClick.AddListener(Close);
    }

    private void Watch()
    {
        GameObject.SetActive(false);
        if (playing.IsAlive())
        {
            playing.OnVideoButtonClick();
        }
    }

    private void Close()
    {
        GameObject.SetActive(false);
        UiSound.Click();
    }
}
