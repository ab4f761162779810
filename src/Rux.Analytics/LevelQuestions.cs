using System.Globalization;
using Rux.Engine;

namespace Rux.Analytics;

/// <summary>Each level's question as an English-speaking player reads it, from the content folder's locale tables.</summary>
public static class LevelQuestions
{
    public static IReadOnlyDictionary<int, string> Read(string? contentRoot)
    {
        var questions = new Dictionary<int, string>();
        if (contentRoot is null || !Directory.Exists(Path.Combine(contentRoot, "locales")))
        {
            return questions;
        }

        // The game's own reader of locale files, so the report quotes exactly what the screen shows.
        using var host = new HeadlessHost(new HeadlessOptions());
        var locales = new LocalizationSystem(host.Engine, Path.Combine(contentRoot, "locales"));
        locales.Initialize();
        var english = locales.AvailableLocales.FirstOrDefault(l => l.Identifier.Code == "en");
        foreach (var (key, text) in english?.Strings ?? new Dictionary<string, string>())
        {
            var parts = key.Split('.');
            if (parts is ["level", var n, "question"] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            {
                questions[level] = text;
            }
        }

        return questions;
    }
}
