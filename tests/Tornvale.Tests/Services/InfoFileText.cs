/*
 * Builds info-message XML for the tests as plain strings. Make writes the optional version and
 * lists, passing each list to AppendList, and News turns text pairs into link-less entries that
 * fit its customs argument.
 */
using System.Text;

namespace Tornvale.Tests.Services;

/// <summary>Writes info-message files for tests: (language code, text) pairs per list; a null list is left out.</summary>
internal static class InfoFileText
{
    /// <summary>
    /// An empty list still writes its element, unlike a null one. The version goes in unescaped and
    /// unchecked, so malformed numbers such as "2.x" can be tested.
    /// </summary>
    public static string Make(string? version, (string Locale, string Text)[]? updates, (string Locale, string Text, string? Link)[]? customs = null)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<InfoContainer>\n");
        if (version != null) xml.Append("  <ActualVersion>").Append(version).Append("</ActualVersion>\n");
        // Updates carry no link, so they are widened with a null one to share AppendList with the
        // custom messages.
        if (updates != null) AppendList(xml, "UpdateMessages", updates.Select(u => (u.Locale, u.Text, (string?)null)));
        if (customs != null) AppendList(xml, "CustomMessages", customs);
        return xml.Append("</InfoContainer>\n").ToString();
    }

    public static (string, string, string?)[] News(params (string Locale, string Text)[] entries)
        => [.. entries.Select(e => (e.Locale, e.Text, (string?)null))];

    private static void AppendList(StringBuilder xml, string name, IEnumerable<(string Locale, string Text, string? Link)> entries)
    {
        xml.Append("  <").Append(name).Append(">\n");
        foreach (var (locale, text, link) in entries)
        {
            // Message and link are escaped, so characters such as & survive the round trip; the
            // locale is written as given.
            xml.Append("    <Info><LocaleId>").Append(locale).Append("</LocaleId><Message>").Append(System.Security.SecurityElement.Escape(text)).Append("</Message>");
            if (link != null) xml.Append("<Link>").Append(System.Security.SecurityElement.Escape(link)).Append("</Link>");
            xml.Append("</Info>\n");
        }
        xml.Append("  </").Append(name).Append(">\n");
    }
}
