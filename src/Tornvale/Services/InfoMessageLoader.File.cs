using System.Globalization;
using System.Xml;
using System.Xml.Serialization;

namespace Tornvale.Services;

public sealed partial class InfoMessageLoader
{
    /// <summary>Larger files are refused unread: the real one is a few kilobytes.</summary>
    public const int MAX_FILE_CHARS = 64 * 1024;

    public const string FALLBACK_LOCALE = "en";

    /// <summary>The file's content.</summary>
    public sealed class InfoContainer
    {
        public string? ActualVersion;
        public List<Info>? UpdateMessages;
        public List<Info>? CustomMessages;
    }

    /// <summary>One text of the file in one language.</summary>
    public sealed class Info
    {
        public string? LocaleId;
        public string? Message;

        /// <summary>Optional page an announcement points to; only http and https are ever opened.</summary>
        public string? Link;
    }

    /// <summary>Parses the file: true and the container on success, false and none on any error.</summary>
    public static bool LoadFromXml(string text, out InfoContainer? container)
    {
        container = null;
        if (string.IsNullOrEmpty(text) || text.Length > MAX_FILE_CHARS) return false;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MAX_FILE_CHARS,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            container = new XmlSerializer(typeof(InfoContainer)).Deserialize(reader) as InfoContainer;
            return container != null;
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException)
        {
            container = null;
            return false;
        }
    }

    /// <summary>
    /// part1 × 1000000 + part2 × 10000 + part3 × 100 + part4; missing parts and parts past the fourth count 0.
    /// False when a part is not a decimal integer.
    /// </summary>
    public static bool TryVersionNumber(string? version, out long number)
    {
        number = 0;
        if (string.IsNullOrWhiteSpace(version)) return false;
        long[] weights = [1000000, 10000, 100, 1];
        var parts = version.Trim().Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int part)) return false;
            if (i < weights.Length) number += part * weights[i];
        }
        return true;
    }

    /// <summary>
    /// Picks what to show: an update message when the running version is older, else an announcement. False when
    /// nothing is to be shown or the file does not hold together (a bad version, a repeated language code).
    /// </summary>
    public static bool TryChoose(InfoContainer container, string runningVersion, string languageCode, out bool update, out Info? info)
    {
        info = null;
        update = false;
        if (string.IsNullOrWhiteSpace(container.ActualVersion)) return false;
        if (!TryVersionNumber(container.ActualVersion, out long actual) || !TryVersionNumber(runningVersion, out long running)) return false;
        update = running < actual;
        var list = update ? container.UpdateMessages : container.CustomMessages;
        if (list == null || list.Count == 0) return false;
        var byLocale = new Dictionary<string, Info>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            if (!byLocale.TryAdd(entry.LocaleId ?? "", entry)) return false;
        }
        if (!byLocale.TryGetValue(languageCode, out info) && !byLocale.TryGetValue(FALLBACK_LOCALE, out info)) return false;
        if (string.IsNullOrEmpty(info.Message))
        {
            info = null;
            return false;
        }
        return true;
    }
}
