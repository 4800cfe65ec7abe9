using System.Globalization;

namespace Tornvale.Engine;

/// <summary>
/// Term keys to texts, one table per language. Tables are read from text: one "key&lt;TAB&gt;text" per line,
/// "#" starts a comment line, and in the text "\n", "\t" and "\\" stand for a newline, a tab and a backslash.
/// A key missing from the current language falls back to English, and a key missing everywhere reads as the
/// key itself; each missing key is reported once in the log.
/// </summary>
public sealed class LocalizationTable
{
    public const string FALLBACK_LANGUAGE = "English";

    private readonly Dictionary<string, Dictionary<string, string>> m_Tables = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> m_CodeToLanguage = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    private readonly LogStream m_Log;
    private Dictionary<string, string>? m_Current;
    private Dictionary<string, string>? m_Fallback;

    public LocalizationTable(LogStream log) => m_Log = log;

    /// <summary>The name of the language texts come from, such as "English".</summary>
    public string CurrentLanguage { get; private set; } = FALLBACK_LANGUAGE;

    public IEnumerable<string> Languages => m_Tables.Keys;

    /// <summary>Adds (or extends) the table of <paramref name="language"/>; <paramref name="cultureCode"/> ("en", "ru") lets the system culture find it.</summary>
    public void Load(string language, TextReader reader, string? cultureCode = null, string? sourceName = null)
    {
        if (!m_Tables.TryGetValue(language, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            m_Tables[language] = table;
        }
        if (!string.IsNullOrEmpty(cultureCode)) m_CodeToLanguage[cultureCode] = language;
        string source = sourceName ?? language;
        int lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            if (line.Length == 0 || line[0] == '#' || string.IsNullOrWhiteSpace(line)) continue;
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab <= 0)
            {
                m_Log.Warning($"Localization: {source} line {lineNumber} has no key and tab; skipped");
                continue;
            }
            string key = line[..tab].Trim();
            if (table.ContainsKey(key)) m_Log.Warning($"Localization: {source} line {lineNumber} repeats \"{key}\"; the later text wins");
            table[key] = Unescape(line.AsSpan(tab + 1));
        }
        RefreshTables();
    }

    public void Load(string language, Stream stream, string? cultureCode = null, string? sourceName = null)
    {
        using var reader = new StreamReader(stream, leaveOpen: true);
        Load(language, reader, cultureCode, sourceName);
    }

    /// <summary>Switches to a loaded language; false (and no change) when there is no table for it.</summary>
    public bool SetLanguage(string language)
    {
        if (!m_Tables.ContainsKey(language)) return false;
        CurrentLanguage = m_Tables.Keys.First(k => string.Equals(k, language, StringComparison.OrdinalIgnoreCase));
        RefreshTables();
        return true;
    }

    /// <summary>
    /// Picks the language: the stored setting when a table exists for it, else the system culture's language
    /// (by culture code or English name), else English. Returns the chosen name.
    /// </summary>
    public string SelectLanguage(string? setting, CultureInfo? culture)
    {
        if (!string.IsNullOrWhiteSpace(setting) && SetLanguage(setting)) return CurrentLanguage;
        for (var c = culture; c != null && !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            if (m_CodeToLanguage.TryGetValue(c.Name, out var byCode) && SetLanguage(byCode)) return CurrentLanguage;
            if (m_CodeToLanguage.TryGetValue(c.TwoLetterISOLanguageName, out byCode) && SetLanguage(byCode)) return CurrentLanguage;
            if (SetLanguage(c.EnglishName)) return CurrentLanguage;
        }
        if (!SetLanguage(FALLBACK_LANGUAGE)) CurrentLanguage = FALLBACK_LANGUAGE;
        RefreshTables();
        return CurrentLanguage;
    }

    public bool HasTerm(string term)
        => (m_Current != null && m_Current.ContainsKey(term)) || (m_Fallback != null && m_Fallback.ContainsKey(term));

    /// <summary>The text of <paramref name="term"/> in the current language.</summary>
    public string Get(string term)
    {
        if (m_Current != null && m_Current.TryGetValue(term, out var text)) return text;
        if (m_Fallback != null && m_Fallback.TryGetValue(term, out text))
        {
            WarnOnce(term, $"Localization: \"{term}\" is missing in {CurrentLanguage}; using {FALLBACK_LANGUAGE}");
            return text;
        }
        WarnOnce(term, $"Localization: missing term \"{term}\"");
        return term;
    }

    /// <summary>The text of <paramref name="term"/> with {0}, {1}… filled; a broken pattern is shown unfilled.</summary>
    public string Format(string term, params object?[] args)
    {
        string pattern = Get(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            WarnOnce("\u0001format:" + term, $"Localization: the text of \"{term}\" is not a valid format pattern");
            return pattern;
        }
    }

    public static string Unescape(ReadOnlySpan<char> text)
    {
        if (text.IndexOf('\\') < 0) return text.ToString();
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\\' && i + 1 < text.Length)
            {
                char n = text[i + 1];
                char? r = n switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => null };
                if (r != null)
                {
                    sb.Append(r.Value);
                    i++;
                    continue;
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void RefreshTables()
    {
        m_Current = m_Tables.GetValueOrDefault(CurrentLanguage);
        var fallback = m_Tables.GetValueOrDefault(FALLBACK_LANGUAGE);
        m_Fallback = ReferenceEquals(fallback, m_Current) ? null : fallback;
    }

    private void WarnOnce(string key, string message)
    {
        if (m_Warned.Add(key)) m_Log.Warning(message);
    }
}
