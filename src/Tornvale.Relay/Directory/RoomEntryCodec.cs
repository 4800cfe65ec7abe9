using System.Globalization;
using System.Text;

namespace Tornvale.Relay;

/// <summary>
/// A room as Redis keeps it: a text head "order|shard|address|reservedAtMs|" that the directory's
/// scripts read, then the rest in the relay's own encoding, so listed properties keep their wire types.
/// </summary>
internal static class RoomEntryCodec
{
    private const int LOBBY = 1;
    private const int IS_OPEN = 2;
    private const int IS_VISIBLE = 3;
    private const int MAX_PLAYERS = 4;
    private const int PLAYERS = 5;
    private const int LISTED = 6;

    /// <summary>The part after the head.</summary>
    public static byte[] EncodeTail(RoomEntry entry)
    {
        var writer = new ValueWriter();
        writer.WriteTable(new PropertyTable
        {
            [LOBBY] = entry.Lobby,
            [IS_OPEN] = entry.IsOpen,
            [IS_VISIBLE] = entry.IsVisible,
            [MAX_PLAYERS] = entry.MaxPlayers,
            [PLAYERS] = entry.Players,
            [LISTED] = entry.Listed,
        });
        return writer.ToArray();
    }

    /// <summary>The stored value back as an entry; null when it cannot be read.</summary>
    public static RoomEntry? Decode(string app, string name, byte[] value)
    {
        var fields = new string[4];
        var start = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            var bar = Array.IndexOf(value, (byte)'|', start);
            if (bar < 0)
                return null;
            fields[i] = Encoding.UTF8.GetString(value, start, bar - start);
            start = bar + 1;
        }
        if (!long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var order)
            || !long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var reservedAt))
            return null;
        try
        {
            var reader = new ValueReader(value.AsSpan(start), null, keepUnknownCustom: true);
            var table = reader.ReadTable();
            return new RoomEntry(app, name, fields[1], fields[2],
                table[LOBBY] as string ?? "",
                table[IS_OPEN] as bool? ?? true,
                table[IS_VISIBLE] as bool? ?? true,
                table[MAX_PLAYERS] as byte? ?? 0,
                table[PLAYERS] as int? ?? 0,
                table[LISTED] as PropertyTable ?? new PropertyTable(),
                Reserved: reservedAt > 0,
                order);
        }
        catch (ProtocolException)
        {
            return null;
        }
    }
}
