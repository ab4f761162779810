using Rux.Engine;

namespace Rux.Composition;

/// <summary>
/// The tester's `--locale` switch: the game always starts in English; once the main scene is open (the language
/// choice has been made by then) this selects the locale asked for, if there is one with that code.
/// </summary>
public sealed class TesterLocale : Component
{
    public string Code { get; set; } = string.Empty;

    protected override void Update()
    {
        var localization = Engine.Localization;
        if (localization is null || !localization.IsInitialized || !Engine.Scenes.LoadedScenes.Any(s => s.Name == "Main"))
        {
            return;
        }

        var locale = localization.AvailableLocales.FirstOrDefault(l => l.Identifier.Code == Code);
        if (locale is null)
        {
            Engine.Log.Warning($"--locale: no locale with the code '{Code}' (there are {string.Join(", ", localization.AvailableLocales.Select(l => l.Identifier.Code))})");
        }
        else
        {
            localization.SelectedLocale = locale;
            Engine.Log.Info($"--locale: {locale}");
        }

        Engine.Destroy(GameObject);
    }
}
