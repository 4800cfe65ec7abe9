using System.Xml;

namespace Tornvale.Combat;

/// <summary>The bot nicknames of one scene: every name of the packaged list, and those not handed out since the last reset.</summary>
public sealed class BotNicknames
{
    public readonly List<string> Nicknames = [];

    public readonly List<string> AvailableNicknames = [];

    /// <summary>
    /// Every "nick" element's "value" that makes a nickname, at any depth and in document order. The reader refuses document
    /// type declarations and external entities, so a damaged or hostile file yields an error, not a hang.
    /// </summary>
    public static List<string> Parse(Stream xml)
    {
        var names = new List<string>();
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        using var reader = XmlReader.Create(xml, settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "nick") continue;
            // Every client refuses a bot whose name breaks the nickname rule: such a name would never fly.
            if (Net.Messages.Nickname.Normalize(reader.GetAttribute("value")) is { } name) names.Add(name);
        }
        return names;
    }
}
