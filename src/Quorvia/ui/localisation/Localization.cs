using System.Globalization;
using System.Text.Json;

namespace Quorvia.UI.Localisation;

/// <summary>A language the game offers: its code ("en") and its name written in itself ("English").</summary>
public sealed record LanguageInfo(string Code, string DisplayName);

/// <summary>
/// UI terms by key, one flat JSON table (term → text) per language. A term missing from the
/// current language falls back to English, then to the term itself, so a screen never shows a blank.
/// </summary>
public sealed class Localization
{
    public const string DEFAULT_LANGUAGE = "en";
    /// <summary>Each table names its own language under this term.</summary>
    public const string LANGUAGE_NAME = "LANGUAGE_NAME";

    private static readonly Dictionary<string, string> s_knownNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English",
        ["ko"] = "한국어",
        ["vi"] = "Tiếng Việt",
    };

    private readonly Dictionary<string, Dictionary<string, string>> m_tables = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> m_fallback;
    private Dictionary<string, string> m_current;

    /// <summary>Raised after the current language has changed, with the new code.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Where problems with the tables are reported (a bad file, a bad format); nowhere by default.</summary>
    public Action<string>? LogWarning { get; set; }

    public string CurrentLanguage { get; private set; }

    /// <summary>The languages that have a table, English first, then by code.</summary>
    public IReadOnlyList<LanguageInfo> AvailableLanguages { get; }

    /// <summary>Builds the tables from JSON texts by language code; texts that do not parse are left out.</summary>
    public Localization(IReadOnlyDictionary<string, string> jsonByLanguage, string? language = null, Action<string>? logWarning = null)
    {
        LogWarning = logWarning;
        foreach (var (code, json) in jsonByLanguage)
        {
            var table = Parse(code, json);
            if (table != null) m_tables[code.Trim()] = table;
        }
        m_fallback = m_tables.TryGetValue(DEFAULT_LANGUAGE, out var en) ? en : new Dictionary<string, string>();
        AvailableLanguages = m_tables.Keys
            .OrderBy(c => string.Equals(c, DEFAULT_LANGUAGE, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(c => c, StringComparer.OrdinalIgnoreCase)
            .Select(c => new LanguageInfo(c.ToLowerInvariant(), DisplayNameOf(c)))
            .ToList();

        CurrentLanguage = DEFAULT_LANGUAGE;
        m_current = m_fallback;
        if (language != null && !TrySelect(language))
            Warn("Unknown language: " + language + ", using " + DEFAULT_LANGUAGE);
    }

    /// <summary>Loads every "&lt;code&gt;.json" of a folder (the shipped content/localisation).</summary>
    public static Localization FromFolder(string folder, string? language = null, Action<string>? logWarning = null)
    {
        var texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
            {
                try { texts[Path.GetFileNameWithoutExtension(path)] = File.ReadAllText(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    logWarning?.Invoke("Cant read localisation file: " + path + " (" + e.Message + ")");
                }
            }
        }
        else
        {
            logWarning?.Invoke("Localisation folder not found: " + folder);
        }
        return new Localization(texts, language, logWarning);
    }

    /// <summary>
    /// The language to start with: the stored choice if it has a table, else the system's language
    /// (a culture name such as "ko-KR" is cut to "ko") if it has one, else English.
    /// </summary>
    public string PickLanguage(string? storedCode, string? systemCulture = null)
    {
        if (!string.IsNullOrWhiteSpace(storedCode) && HasLanguage(storedCode)) return Normalise(storedCode);
        if (!string.IsNullOrWhiteSpace(systemCulture))
        {
            var neutral = systemCulture.Split('-', '_')[0];
            if (HasLanguage(neutral)) return Normalise(neutral);
        }
        return DEFAULT_LANGUAGE;
    }

    public bool HasLanguage(string code) => m_tables.ContainsKey(code.Trim());

    /// <summary>
    /// Switches the language. An unknown code changes nothing and returns false; choosing the
    /// language already in force returns true without raising <see cref="LanguageChanged"/>.
    /// </summary>
    public bool SetLanguage(string code)
    {
        if (string.IsNullOrWhiteSpace(code) || !HasLanguage(code)) return false;
        var normalised = Normalise(code);
        if (string.Equals(normalised, CurrentLanguage, StringComparison.OrdinalIgnoreCase)) return true;
        TrySelect(normalised);
        LanguageChanged?.Invoke(CurrentLanguage);
        return true;
    }

    /// <summary>The text of a term in the current language, else in English, else the term itself.</summary>
    public string Get(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? string.Empty;
        if (m_current.TryGetValue(term, out var text)) return text;
        if (m_fallback.TryGetValue(term, out text)) return text;
        return term;
    }

    public bool HasTerm(string term) => m_current.ContainsKey(term) || m_fallback.ContainsKey(term);

    /// <summary>
    /// The term's text with {0}, {1}... filled in (numbers written the same in every language).
    /// A text whose placeholders do not fit the arguments is shown unfilled rather than failing.
    /// </summary>
    public string Format(string term, params object?[] args)
    {
        var text = Get(term);
        if (args == null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Warn("Bad format for term " + term + " in " + CurrentLanguage + ": " + text);
            return text;
        }
    }

    /// <summary>The terms of one language's own table (no fall-back); empty for an unknown language.</summary>
    public IReadOnlyDictionary<string, string> TableOf(string code) =>
        m_tables.TryGetValue(code.Trim(), out var t) ? t : new Dictionary<string, string>();

    private bool TrySelect(string code)
    {
        if (!m_tables.TryGetValue(code.Trim(), out var table)) return false;
        m_current = table;
        CurrentLanguage = Normalise(code);
        return true;
    }

    private static string Normalise(string code) => code.Trim().ToLowerInvariant();

    private string DisplayNameOf(string code)
    {
        if (m_tables[code].TryGetValue(LANGUAGE_NAME, out var name)) return name;
        return s_knownNames.TryGetValue(code, out var known) ? known : code;
    }

    private Dictionary<string, string>? Parse(string code, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Warn("Localisation table " + code + " is not a JSON object");
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Empty texts count as missing so the English one shows instead of a blank.
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s)
                    table[p.Name] = s;
                else
                    Warn("Localisation term " + p.Name + " in " + code + " has no text");
            }
            return table;
        }
        catch (JsonException e)
        {
            Warn("Cant parse localisation table " + code + ": " + e.Message);
            return null;
        }
    }

    private void Warn(string message) => LogWarning?.Invoke(message);
}
