using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The in-level screen: "Level N", the key count, and the buttons that reset the level, buy a hint or a skip with
/// keys, ask for a video that pays keys, and open the settings panel.
/// </summary>
public class UIPlaying : Component
{
    public const int HintPrice = 20;
    public const int SkipPrice = 40;

    /// <summary>The price reported with a request for a video that pays keys.</summary>
    public const int VideoKeyPrice = 20;

    public const string VideoPlacement = "Get_Key";

    [Data]
    public UIButton? resetBtn;

    [Data]
    public UIButton? hintBtn;

    [Data]
    public UIButton? skipBtn;

    [Data]
    public UIButton? videoBtn;

    [Data]
    public UIButton? settingButton;

    [Data]
    public SettingUI? settingUI;

    /// <summary>"?": opens the help card.</summary>
    [Data]
    public UIButton? helpButton;

    [Data]
    public HelpCard? helpCard;

    [Data]
    public HintPopUp? hintPopUp;

    /// <summary>Shown when a level cannot be loaded.</summary>
    [Data]
    public LevelFailedPanel? levelFailedPanel;

    /// <summary>Offers a video when there are too few keys for a hint or a skip.</summary>
    [Data]
    public NotEnoughKeysPanel? notEnoughKeysPanel;

    /// <summary>Shows "Level N / M" in the selected language.</summary>
    [Data]
    public UIText? levelText;

    /// <summary>The locale key of the level label's text, with {0} for the number and {1} for the last level's.</summary>
    [Data]
    public string levelKey = "ui.level";

    private UIManager? _manager;
    private int _shownLevel = -1;
    private Locale? _shownLocale;

    /// <summary>The player paid for a hint.</summary>
    public static event Action? OnHintButtonClickEvent;

    /// <summary>The player paid for a skip; the game treats it as a win.</summary>
    public static event Action? OnSkipButtonClickEvent;

    /// <summary>The stored level number.</summary>
    public int Level => LevelManager.Instance.CurLevelIndex;

    /// <summary>The level being played: the stored number, which reads 0 while the last level is played.</summary>
    private int ReportedLevel => LevelManager.Instance.LevelNumber(Level);

    public void OnResetButtonClick()
    {
        Engine.Log.Info("Reset Level");
        GameManager.Instance.ResetLevel(0f);
    }

    public void OnHintButtonClick()
    {
        UiSound.Click();

        // A level with no hint (or none on screen) is not charged for an empty dialog.
        var hint = CurrentHint();
        if (hint.Length == 0)
        {
            return;
        }

        // Paid once per level: it reopens free until another level is placed.
        var manager = Manager;
        var played = manager?.PlayedLevel ?? 0;
        if (manager is not null && played > 0 && manager.HintBoughtForLevel == played)
        {
            ShowHint(hint);
            return;
        }

        if (KeyManager.Instance is not { } wallet || !wallet.RemoveKey(HintPrice))
        {
            OfferVideo();
            return;
        }

        if (manager is not null)
        {
            manager.HintBoughtForLevel = played;
        }

        OnHintButtonClickEvent?.Invoke();
        ShowHint(hint);
        WendorTrackingFunctions.Hint_Bought(ReportedLevel, HintPrice);
    }

    public void OnSkipButtonClick()
    {
        UiSound.Click();

        // Nothing on screen to skip (between levels): no keys taken.
        if (!LevelManager.Instance.CurLevel.IsAlive())
        {
            return;
        }

        if (KeyManager.Instance is not { } wallet || !wallet.RemoveKey(SkipPrice))
        {
            OfferVideo();
            return;
        }

        // The skip wins at once and moves the stored number on: report the level that was skipped.
        var skipped = ReportedLevel;
        OnSkipButtonClickEvent?.Invoke();
        WendorTrackingFunctions.Skip_Bought(skipped, SkipPrice);
    }

    public void OnVideoButtonClick()
    {
        UiSound.Click();
        WendorTrackingFunctions.Key_Bought(ReportedLevel, VideoKeyPrice);
        AdManager.Instance?.ShowRewardAd(VideoPlacement);
    }

    /// <summary>The current level's hint, looked up in the selected language when written "@key"; empty without a level.</summary>
    public string CurrentHint()
    {
        var level = LevelManager.Instance.CurLevel;
        if (!level.IsAlive())
        {
            return string.Empty;
        }

        var hint = level.getHint() ?? string.Empty;
        return Engine.Localization?.Resolve(hint) ?? hint;
    }

    /// <summary>Opens the panel that offers to retry a level that could not be loaded, or to go on.</summary>
    public void ShowLoadFailure()
    {
        if (levelFailedPanel.IsAlive())
        {
            levelFailedPanel.GameObject.SetActive(true);
        }
    }

    private UIManager? Manager
    {
        get
        {
            if (!_manager.IsAlive())
            {
                _manager = Engine.FindFirst<UIManager>();
            }

            return _manager;
        }
    }

    private void ShowHint(string hint)
    {
        if (hintPopUp.IsAlive())
        {
            hintPopUp.Show(hint);
        }
    }

    private void OfferVideo()
    {
        if (notEnoughKeysPanel.IsAlive())
        {
            notEnoughKeysPanel.GameObject.SetActive(true);
        }
    }

    protected static void RaiseSkipButtonClick() => OnSkipButtonClickEvent?.Invoke();

    protected override void Start()
    {
        resetBtn?.onClick.AddListener(OnResetButtonClick);
        hintBtn?.onClick.AddListener(OnHintButtonClick);
        skipBtn?.onClick.AddListener(OnSkipButtonClick);
        videoBtn?.onClick.AddListener(OnVideoButtonClick);
        settingButton?.onClick.AddListener(OpenSettings);
        helpButton?.onClick.AddListener(() => UiSound.ClickAndShow(helpCard));
    }

    protected override void OnEnable() => RefreshLevelText();

    protected override void Update() => RefreshLevelText();

    private void OpenSettings()
    {
        UiSound.Click();
        if (settingUI.IsAlive())
        {
            settingUI.GameObject.SetActive(true);
        }
    }


    private void RefreshLevelText()
    {
        var level = Manager?.PlayedLevel ?? 0;
        var locale = Engine.Localization?.SelectedLocale;
        if (!levelText.IsAlive() || (level == _shownLevel && ReferenceEquals(locale, _shownLocale)))
        {
            return;
        }

        _shownLevel = level;
        _shownLocale = locale;
        levelText.Text = UiText.Format(Engine, levelKey, level, LevelManager.InstanceRaw?.MaxLevel ?? level);
    }
}

/// <summary>Localised texts with a number in them.</summary>
public static class UiText
{
    /// <summary>The key's text in the selected language with {0}, {1}… replaced by the numbers ("Level {0} / {1}" when there are no tables).</summary>
    public static string Format(RuxEngine engine, string key, params int[] numbers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(numbers);
        var pattern = engine.Localization?.Get(key) ?? key;
        if (pattern == key && key == "ui.level")
        {
            pattern = "Level {0} / {1}";
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, numbers.Cast<object>().ToArray());
        }
        catch (FormatException)
        {
            return pattern;
        }
    }
}
