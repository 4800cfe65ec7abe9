/*
 * Converts the preference dictionary to and from UTF-8 JSON bytes, leaving disk access to Prefs.
 * Read checks the top of the document first, then hands each entry to TryReadEntry, which goes by
 * the stored type name and uses TryGetWhole for int and long. A FormatException makes Prefs.Load
 * set the file aside, while an entry that fails only has its name listed. Write produces the same
 * layout, so a type name changed on one side must change on the other.
 */
using System.Globalization;
using System.Text.Json;

namespace Tornvale.Engine;

/// <summary>
/// The file format of <see cref="Prefs"/>: a JSON object
/// <c>{"format":1,"values":{"key":{"type":"int","value":20}, …}}</c> with the types int, long, float, bool and string.
/// </summary>
internal static class PrefsFile
{
    /// <summary>
    /// Write stamps this number and Read refuses a higher one, so after raising it, builds with the
    /// lower number treat new files as damaged.
    /// </summary>
    public const int FORMAT = 1;

    /// <summary>
    /// Reads the entries; a broken file throws <see cref="FormatException"/>, a bad entry is skipped and named in
    /// <paramref name="skipped"/>. A whole number written as text under a number type is taken and named in
    /// <paramref name="converted"/>, so the next save writes it back as a number.
    /// </summary>
    public static void Read(ReadOnlySpan<byte> bytes, Dictionary<string, PrefValue> into, List<string> skipped, List<string> converted)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument.Parse has no overload for a span, hence the reader; its options also
            // let comments in a hand-edited file pass.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            // Prefs.Load catches only FormatException around this call, so a JsonException has to
            // be translated or it would escape the constructor.
            throw new FormatException($"not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object at the top");
            // A missing "format" passes, and so does a whole number up to 1; 2 or 1.5 is refused
            // before any entry is stored.
            if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out int f) || f > FORMAT))
                throw new FormatException("unknown format version");
            // A key that occurs twice keeps its last readable value, because the indexer
            // overwrites where Add would throw.
            foreach (var entry in values.EnumerateObject())
            {
                if (!TryReadEntry(entry.Value, out var value, out bool fromText))
                {
                    skipped.Add(entry.Name);
                    continue;
                }
                into[entry.Name] = value;
                if (fromText) converted.Add(entry.Name);
            }
        }
    }

    /// <summary>
    /// On false, value is still default, but fromText may already be true, so it counts only after
    /// success.
    /// </summary>
    private static bool TryReadEntry(JsonElement e, out PrefValue value, out bool fromText)
    {
        value = default;
        fromText = false;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var v)) return false;
        switch (type.GetString())
        {
            case "int":
                // The range test comes before the cast: 3000000000 fits a long but not an int, and
                // the entry is dropped instead of wrapping to a negative number.
                if (!TryGetWhole(v, out long i, out fromText) || i is < int.MinValue or > int.MaxValue) return false;
                value = PrefValue.Of((int)i);
                return true;
            case "long":
                if (!TryGetWhole(v, out long l, out fromText)) return false;
                value = PrefValue.Of(l);
                return true;
            case "float":
                // A number beyond float's range, such as 1e39, can parse as infinity, which the
                // finite test turns away. Text is not converted here, unlike for whole numbers.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float fl) || !float.IsFinite(fl)) return false;
                value = PrefValue.Of(fl);
                return true;
            case "bool":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = PrefValue.Of(v.GetBoolean());
                return true;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return false;
                value = PrefValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Accepts a JSON number that is whole and fits a long, or text holding one: " 20 " gives 20,
    /// while "20.5" and "1,000" fail.
    /// </summary>
    private static bool TryGetWhole(JsonElement v, out long number, out bool fromText)
    {
        fromText = v.ValueKind == JsonValueKind.String;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt64(out number);
        number = 0;
        return fromText && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out number);
    }

    public static byte[] Write(Dictionary<string, PrefValue> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FORMAT);
            w.WriteStartObject("values");
            // Dictionary order is not guaranteed, so sorting by ordinal makes equal contents give
            // equal bytes.
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteString("type", "int"); w.WriteNumber("value", (int)v.Integer); break;
                    case PrefKind.Long: w.WriteString("type", "long"); w.WriteNumber("value", v.Integer); break;
                    // Casting back to float gives the short form: 0.1f held as a double would be
                    // written as 0.10000000149011612.
                    case PrefKind.Float: w.WriteString("type", "float"); w.WriteNumber("value", (float)v.Real); break;
                    case PrefKind.Bool: w.WriteString("type", "bool"); w.WriteBoolean("value", v.Integer != 0); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The inner using has flushed the writer by now, so the newline lands after the closing
        // brace.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
