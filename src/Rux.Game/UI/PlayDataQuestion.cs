using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The question about sharing play data, on a first start before anything is shared: a dialog of the main scene
/// (its panel hidden until asked) with a yes and a no. The answer is kept; the question is not asked again (the
/// settings panel changes it).
/// </summary>
public sealed class PlayDataDialog : Component
{
    [Data]
    public GameObject? panel;

    [Data]
    public UIButton? yesButton;

    [Data]
    public UIButton? noButton;

    protected override void Awake()
    {
        yesButton?.onClick.AddListener(() => Answer(true));
        noButton?.onClick.AddListener(() => Answer(false));
    }

    public bool IsOpen => panel?.ActiveSelf ?? false;

    public void Open() => panel?.SetActive(true);

    private void Answer(bool share)
    {
        UiSound.Click();
        PlayDataChoice.Set(Engine, share);
        panel?.SetActive(false);
    }
}

/// <summary>The player's answer, kept through the service when there is one, else in the settings for when there is.</summary>
public static class PlayDataChoice
{
    public static bool? Get(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return GameServices.PlayData is { } sharing ? sharing.Consent
            : engine.Settings.HasKey(IPlayDataSharing.SETTING_KEY) ? engine.Settings.GetInt(IPlayDataSharing.SETTING_KEY) == 1 : null;
    }

    public static void Set(RuxEngine engine, bool share)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (GameServices.PlayData is { } sharing)
        {
            sharing.SetConsent(share);
        }
        else
        {
            engine.Settings.SetInt(IPlayDataSharing.SETTING_KEY, share ? 1 : 0);
        }
    }
}

/// <summary>Opens the play data question once the main scene is up and a level is loaded, then goes.</summary>
public sealed class PlayDataQuestion : Component, VxEventListener<LoadLevelDoneEvent>
{
    public void OnVxEvent(LoadLevelDoneEvent eventType)
    {
        if (PlayDataChoice.Get(Engine) is null && Engine.FindFirst<PlayDataDialog>() is { } dialog)
        {
            dialog.Open();
        }

        Engine.Destroy(GameObject);
    }

    protected override void OnEnable() => VxEventManager.AddListener<LoadLevelDoneEvent>(this);

    protected override void OnDisable() => VxEventManager.RemoveListener<LoadLevelDoneEvent>(this);
}
