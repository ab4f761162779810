using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The settings panel's language row: one button per shipped locale, named in its own language ("English",
/// "Tiếng Việt"), the selected one lit. A press selects the locale at once and stores the choice for later starts.
/// </summary>
public sealed class LanguageRow : Component
{
    /// <summary>Settings key of the chosen locale's code.</summary>
    public const string LANGUAGE = "LANGUAGE";

    /// <summary>An inactive button copied once per locale; the copies share the template's row, side by side.</summary>
    [Data]
    public UIButton? template;

    [Data]
    public float gap = 12f;

    [Data]
    public Color32 selectedColor = new(67, 196, 99);

    [Data]
    public Color32 otherColor = new(94, 110, 148);

    private readonly List<(UIButton Button, Locale Locale)> _buttons = [];
    private LocalizationSystem? _subscribed;

    /// <summary>The buttons, one per locale in the system's order.</summary>
    public IReadOnlyList<(UIButton Button, Locale Locale)> Buttons => _buttons;

    /// <summary>Selects a locale and stores it; the stored choice is applied again at every start.</summary>
    public void Choose(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        if (Engine.Localization is not { } system)
        {
            return;
        }

        UiSound.Click();
        system.SelectedLocale = locale;
        Engine.Settings.SetString(LANGUAGE, locale.Identifier.Code);
        Engine.Log.Info($"@LOCALE chosen {locale.Identifier.Code}");
        Paint();
    }

    /// <summary>
    /// After the start-up language step: selects the stored choice, if it names a shipped locale. An unknown code (a
    /// locale that was removed) is left alone and the start-up choice stands.
    /// </summary>
    public static void ApplyStoredChoice(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var code = engine.Settings.GetString(LANGUAGE, string.Empty);
        if (code.Length == 0 || engine.Localization is not { } system)
        {
            return;
        }

        var locale = system.AvailableLocales.FirstOrDefault(l => string.Equals(l.Identifier.Code, code, StringComparison.Ordinal));
        if (locale is null)
        {
            engine.Log.Warning($"@LOCALE the stored language '{code}' is not shipped; keeping {system.SelectedLocale?.Identifier.Code}");
            return;
        }

        system.SelectedLocale = locale;
        engine.Log.Info($"@LOCALE stored choice {code}");
    }

    protected override void OnEnable()
    {
        _subscribed = Engine.Localization;
        if (_subscribed is not null)
        {
            _subscribed.SelectedLocaleChanged += OnLocaleChanged;
        }

        Build();
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.SelectedLocaleChanged -= OnLocaleChanged;
            _subscribed = null;
        }
    }

    private void OnLocaleChanged(Locale? locale) => Paint();

    private void Build()
    {
        var locales = Engine.Localization?.AvailableLocales ?? [];
        if (!template.IsAlive() || (_buttons.Count == locales.Count && _buttons.Select(b => b.Locale).SequenceEqual(locales)))
        {
            Paint();
            return;
        }

        foreach (var (button, _) in _buttons)
        {
            Engine.Destroy(button.GameObject);
        }

        _buttons.Clear();

        // The template's rectangle is the whole row; the buttons share it.
        var left = template.OffsetMin.X;
        var width = template.OffsetMax.X - left;
        var each = locales.Count == 0 ? 0f : (width - (gap * (locales.Count - 1))) / locales.Count;
        for (var i = 0; i < locales.Count; i++)
        {
            var locale = locales[i];
            var copy = Engine.Instantiate(template.GameObject, template.Transform.Parent);
            copy.Name = "Language_" + locale.Identifier.Code;
            var button = copy.GetComponent<UIButton>()!;
            var x = left + (i * (each + gap));
            button.OffsetMin = new System.Numerics.Vector2(x, template.OffsetMin.Y);
            button.OffsetMax = new System.Numerics.Vector2(x + each, template.OffsetMax.Y);
            button.Text = locale.LocaleName;
            button.onClick.AddListener(() => Choose(locale));
            copy.SetActive(true);
            _buttons.Add((button, locale));
        }

        Paint();
    }

    private void Paint()
    {
        var selected = Engine.Localization?.SelectedLocale;
        foreach (var (button, locale) in _buttons)
        {
            var on = ReferenceEquals(locale, selected);
            button.NormalColor = on ? selectedColor : otherColor;
            button.PressedColor = on ? selectedColor : otherColor;
        }
    }
}
