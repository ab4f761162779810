using System.Collections;
using Rux.Engine;

namespace Rux.Game;

/// <summary>The locale codes the game's content is built with.</summary>
public static class LocaleCode
{
    public const string ENGLISH = "en";
    public const string CHINESE_SIMPILIFIED = "zh";
    public const string CHINESE_TRADITIONAL = "zh-TW";
    public const string FRENCH = "fr";
    public const string GERMAN = "de";
    public const string INDONESIAN = "id-ID";
    public const string ITALIAN = "it";
    public const string JAPAN = "jp";
    public const string KOREAN = "ko";
    public const string PORTUGUESE = "pt";
    public const string RUSSIAN = "ru";
    public const string SPAIN = "es-ES";
    public const string THAI = "th";
    public const string TURKISH = "tr-TR";
    public const string VIETNAMESE = "vi";
}

/// <summary>Chooses the locale when the game starts: once the tables are ready, logs the system language and selects English.</summary>
public sealed class AutoLocale : Component
{
    /// <summary>Selects every available locale whose code is exactly <paramref name="code"/>.</summary>
    public void SetLanguageDefault(string code)
    {
        var localization = Engine.Localization;
        if (localization is null)
        {
            return;
        }

        for (var i = 0; i < localization.AvailableLocales.Count; i++)
        {
            var locale = localization.AvailableLocales[i];
            if (string.Equals(locale.Identifier.Code, code, StringComparison.Ordinal))
            {
                localization.SelectedLocale = locale;
                Engine.Log.Info($"@LOCALE SELECT{locale.Identifier.Code} ... {code}");
            }
        }
    }

    protected override void Start() => StartRoutine(CR_Start());

    private IEnumerator CR_Start()
    {
        var localization = Engine.Localization;
        if (localization is null)
        {
            Engine.Log.Warning("@LOCALE no localisation system is running");
            yield break;
        }

        yield return localization.InitializationOperation;
        Engine.Log.Info($"@LOCALE {localization.SystemLanguage}");
        SetLanguageDefault(LocaleCode.ENGLISH);

        // The player's own choice from the settings panel, over the start-up default.
        LanguageRow.ApplyStoredChoice(Engine);
    }
}
