using System.Globalization;
using System.Text.Json;

namespace Rux.Engine;

/// <summary>One language the game's texts exist in.</summary>
public sealed class Locale
{
    internal Locale(string code, string name, IReadOnlyDictionary<string, string> strings)
    {
        Identifier = new LocaleIdentifier(code);
        LocaleName = name;
        Strings = strings;
    }

    public LocaleIdentifier Identifier { get; }

    /// <summary>The language's own name ("English", "Tiếng Việt").</summary>
    public string LocaleName { get; }

    public IReadOnlyDictionary<string, string> Strings { get; }

    public override string ToString() => $"{LocaleName} ({Identifier.Code})";
}

public readonly record struct LocaleIdentifier(string Code);

/// <summary>
/// The game's string tables: one file per locale in a folder (<c>{ "code": "en", "name": "English",
/// "strings": { "key": "text" } }</c>), read when initialisation starts and ready on a later frame. Texts are
/// looked up by key in the selected locale, falling back to the first locale, then to the key itself.
/// </summary>
public sealed class LocalizationSystem
{
    private readonly RuxEngine _engine;
    private readonly List<Locale> _locales = [];
    private Locale? _selected;
    private bool _started;

    public LocalizationSystem(RuxEngine engine, string folder)
    {
        _engine = engine;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Done once the tables are read; started by <see cref="Initialize"/>.</summary>
    public AsyncOperation InitializationOperation { get; private set; } = new();

    public bool IsInitialized => InitializationOperation.IsDone;

    public IReadOnlyList<Locale> AvailableLocales => _locales;

    /// <summary>The system's language name, such as "English" or "Vietnamese".</summary>
    public string SystemLanguage { get; set; } = SystemLanguageName(CultureInfo.CurrentUICulture);

    public Locale? SelectedLocale
    {
        get => _selected;
        set
        {
            if (ReferenceEquals(_selected, value))
            {
                return;
            }

            _selected = value;
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    public event Action<Locale?>? SelectedLocaleChanged;

    /// <summary>Reads every locale file now and completes the initialisation on the next frame. Broken files are logged and skipped.</summary>
    public AsyncOperation Initialize()
    {
        if (InitializationOperation.IsDone || _started)
        {
            return InitializationOperation;
        }

        _started = true;
        ReadTables();
        var op = InitializationOperation;
        _engine.Post(() => op.Complete());
        return op;
    }

    /// <summary>
    /// Reads the locale files again (they changed on disk) and keeps the chosen language by its code; texts shown
    /// through <see cref="LocalizedText"/> follow at once.
    /// </summary>
    public void Reload()
    {
        var code = _selected?.Identifier.Code;
        _locales.Clear();
        _selected = null;
        ReadTables();
        if (code is not null && _locales.Find(l => l.Identifier.Code == code) is { } same)
        {
            _selected = same;
        }

        SelectedLocaleChanged?.Invoke(_selected);
    }

    private void ReadTables()
    {
        // Any number of files per locale, in any folder below: the UI's texts and each batch of levels keep their own.
        var files = Files(Folder);
        var byCode = new Dictionary<string, (string Name, Dictionary<string, string> Strings)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var file in files)
        {
            try
            {
                var (code, name, strings) = Read(file);
                if (!byCode.TryGetValue(code, out var entry))
                {
                    entry = (name, new Dictionary<string, string>(StringComparer.Ordinal));
                    order.Add(code);
                }

                foreach (var (key, text) in strings)
                {
                    if (!entry.Strings.TryAdd(key, text))
                    {
                        _engine.Log.Warning($"Locale file '{file}' repeats the text '{key}' of '{code}'; the first one stays");
                    }
                }

                // The UI's own file names the language; a file that gives only the code does not rename it.
                byCode[code] = (entry.Name == code ? name : entry.Name, entry.Strings);
            }
            catch (Exception ex)
            {
                // A broken file costs its own texts only: the others still load and the game goes on.
                _engine.Log.Error($"Locale file '{file}' could not be read: {ex.Message}", ex);
            }
        }

        foreach (var code in order)
        {
            _locales.Add(new Locale(code, byCode[code].Name, byCode[code].Strings));
        }

        if (_locales.Count == 0)
        {
            _engine.Log.Warning($"No locales found in '{Folder}'; texts show their keys");
        }

        // The first locale, English by convention of file order, until someone chooses.
        _selected ??= _locales.Find(l => l.Identifier.Code == "en") ?? _locales.FirstOrDefault();
    }

    /// <summary>The text of a key in the selected locale (then the first locale, then the key itself).</summary>
    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_selected is not null && _selected.Strings.TryGetValue(key, out var text))
        {
            return text;
        }

        foreach (var locale in _locales)
        {
            if (locale.Strings.TryGetValue(key, out var fallback))
            {
                return fallback;
            }
        }

        return key;
    }

    /// <summary>Texts written as "@key" are looked up; anything else is returned as it is.</summary>
    public string Resolve(string text) =>
        text.Length > 1 && text[0] == '@' ? Get(text[1..]) : text;

    /// <summary>The locale files under a folder, in order; files below symbolic-link loops or unreadable folders are left out.</summary>
    public static IReadOnlyList<string> Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.None })
                .Where(File.Exists).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Why a locale file cannot be used, with its line (0 when there is none); null when it reads.</summary>
    public static (int Line, string Message)? Problem(string file)
    {
        try
        {
            Read(file);
            return null;
        }
        catch (LocaleFileException ex)
        {
            return (ex.Line, ex.Message);
        }
        catch (JsonException ex)
        {
            // The reader's message ends with its own " LineNumber: n | BytePositionInLine: m." — the line is given apart.
            var message = ex.Message;
            var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
            return ((int)(ex.LineNumber ?? -1) + 1, cut > 0 ? message[..cut].TrimEnd('.', ' ') : message);
        }
        catch (Exception ex)
        {
            return (0, ex.Message);
        }
    }

    /// <summary>The keys a locale file defines; none when it cannot be read (its problem is reported on its own).</summary>
    public static IReadOnlyCollection<string> KeysOf(string file)
    {
        try
        {
            return Read(file).Strings.Keys;
        }
        catch (Exception ex) when (ex is LocaleFileException or JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static (string Code, string Name, Dictionary<string, string> Strings) Read(string file)
    {
        var bytes = Content.ContentLocator.ReadAllBytes(file);
        if (Content.JsonTree.InvalidUtf8At(bytes) is { } bad)
        {
            throw new LocaleFileException($"the file is not valid UTF-8 (byte 0x{bytes[bad]:X2} at byte {bad + 1})", Content.JsonTree.LineOf(bytes, bad));
        }

        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("field \"code\" is missing");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : code;
        if (!root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("field \"strings\" is missing or not an object");
        }

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in strings.EnumerateObject())
        {
            table[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                ? entry.Value.GetString()!
                : throw new FormatException($"field \"strings.{entry.Name}\" is not text");
        }

        return (code, name, table);
    }

    private static string SystemLanguageName(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture || culture.Parent == CultureInfo.InvariantCulture ? culture : culture.Parent;
        return neutral == CultureInfo.InvariantCulture ? "English" : neutral.EnglishName;
    }
}

/// <summary>
/// Shows a localised text on its object's text renderer or UI text: <see cref="Key"/> in the selected locale,
/// updated when the locale changes.
/// </summary>
public sealed class LocalizedText : Component
{
    [Data]
    public string Key = string.Empty;

    public void Refresh()
    {
        var system = Engine.Localization;
        var text = system?.Get(Key) ?? Key;
        if (GetComponent<TextRenderer>() is { } world)
        {
            world.Text = text;
        }
        else if (GetComponent<UIText>() is { } ui)
        {
            ui.Text = text;
        }
        else if (GetComponent<UIButton>() is { } button)
        {
            button.Text = text;
        }
    }

    protected internal override void OnEnable()
    {
        var system = Engine.Localization;
        if (system is not null)
        {
            system.SelectedLocaleChanged += OnLocaleChanged;
            system.InitializationOperation.Completed += OnInitialized;
        }

        Refresh();
    }

    protected internal override void OnDisable()
    {
        var system = Engine.Localization;
        if (system is not null)
        {
            system.SelectedLocaleChanged -= OnLocaleChanged;
            system.InitializationOperation.Completed -= OnInitialized;
        }
    }

    private void OnLocaleChanged(Locale? locale) => Refresh();

    private void OnInitialized(AsyncOperation op) => Refresh();
}

/// <summary>A locale file that cannot be read, with the line at fault.</summary>
internal sealed class LocaleFileException(string message, int line) : FormatException(message)
{
    public int Line { get; } = line;
}
