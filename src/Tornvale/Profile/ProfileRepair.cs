/*
 * Walks a fixed table of rules over the stored preferences, so that PlayerProfile.Load reads only
 * values of the expected type and range. For each key present, Run asks Check for a verdict: Check
 * rewrites convertible values itself, while Run deletes the hopeless ones, logs both cases and
 * saves once at the end. It must run before the profile reads its keys, since the getters there
 * test only whether a key exists. The returned list names what was lost; converted keys are not in
 * it.
 */
using System.Globalization;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Profile;

/// <summary>
/// Checks every key of the profile once, before anything reads it. A value of the wrong type or out of range is
/// handled like a damaged entry of its own: a number held as text (or as another number type) is converted, anything
/// else is removed so the key's default applies, with a warning. Other keys keep their values.
/// </summary>
internal static class ProfileRepair
{
    /// <summary>A video refill may pass the regeneration ceiling, but not by this much.</summary>
    public const int MAX_ENERGY = 999;

    private enum Want
    {
        Int,
        Long,
        Bool,
        Text,
        Nickname,
    }

    /// <summary>
    /// Min and Max are inclusive and are read only for Int and Long, so a numeric rule that omits
    /// them accepts nothing but 0. An Int rule must keep its bounds within int, because Check
    /// narrows the number after testing them.
    /// </summary>
    private readonly record struct Rule(string Key, Want Want, long Min = 0, long Max = 0);

    /// <summary>
    /// A key without a rule here is never checked. The old time keys are included because Load
    /// converts them to UTC right after the repair.
    /// </summary>
    private static readonly Rule[] s_Rules =
    [
        new(PlayerProfile.NICK_KEY, Want.Nickname),
        new(PlayerProfile.SKIN_KEY, Want.Text),
        new(PlayerProfile.ENERGY_KEY, Want.Int, 0, MAX_ENERGY),
        new(PlayerProfile.SCORE_KEY, Want.Int, 0, int.MaxValue),
        new(PlayerProfile.DAILY_SCORE_KEY, Want.Int, 0, int.MaxValue),
        new(PlayerProfile.ENERGY_UPDATE_KEY, Want.Long, 0, DateTime.MaxValue.Ticks),
        new(PlayerProfile.DAILY_RESET_KEY, Want.Long, 0, DateTime.MaxValue.Ticks),
        new(PlayerProfile.LEGACY_ENERGY_UPDATE_KEY, Want.Long, 0, DateTime.MaxValue.Ticks),
        new(PlayerProfile.LEGACY_DAILY_RESET_KEY, Want.Long, 0, DateTime.MaxValue.Ticks),
        new(PlayerProfile.MUSIC_KEY, Want.Bool),
        new(PlayerProfile.SOUND_KEY, Want.Bool),
        new(TutorialController.KEY, Want.Bool),
    ];

    /// <summary>Repairs the store in place (saving when anything changed); returns the keys that lost their value.</summary>
    public static List<string> Run(Prefs prefs, LogStream log)
    {
        var lost = new List<string>();
        if (prefs.StartedFromDamagedFile) lost.Add(Prefs.FILE_NAME);
        bool changed = false;
        foreach (var rule in s_Rules)
        {
            // A key dropped while loading is reported even though it may no longer exist. An
            // absent key is otherwise no fault: its default applies.
            if (prefs.DroppedAtLoad.Contains(rule.Key)) lost.Add(rule.Key);
            if (!prefs.HasKey(rule.Key)) continue;
            var outcome = Check(prefs, rule, out string problem);
            if (outcome == Outcome.Kept) continue;
            changed = true;
            if (outcome == Outcome.Converted)
            {
                log.Info($"Profile: \"{rule.Key}\" {problem}; converted");
                continue;
            }
            // Check has already put the old value into the problem text, which could not be read
            // once the key is gone.
            prefs.DeleteKey(rule.Key);
            lost.Add(rule.Key);
            log.Warning($"Profile: \"{rule.Key}\" {problem}; using its default");
        }
        // One write covers all repairs; a profile with nothing to repair is not rewritten.
        if (changed) prefs.Save();
        return lost;
    }

    /// <summary>
    /// Kept means nothing was written, Converted that Check has stored the new value, Removed that
    /// the caller still has to delete the key.
    /// </summary>
    private enum Outcome
    {
        Kept,
        Converted,
        Removed,
    }

    private static Outcome Check(Prefs prefs, Rule rule, out string problem)
    {
        problem = "";
        // Needs a key that exists, which Run ensures with HasKey; a null kind would throw here.
        var kind = prefs.GetKind(rule.Key)!.Value;
        switch (rule.Want)
        {
            case Want.Int:
            case Want.Long:
                if (!TryWhole(prefs, rule.Key, kind, out long number))
                {
                    problem = $"held {Describe(prefs, rule.Key, kind)}, not a whole number";
                    return Outcome.Removed;
                }
                // The range is tested before the type, so a number is never converted only to be
                // out of range. Energy held as the text "20" becomes the int 20; "1000" exceeds
                // 999 and is removed, after which Load grants the default.
                if (number < rule.Min || number > rule.Max)
                {
                    problem = $"held {number.ToString(CultureInfo.InvariantCulture)}, outside {rule.Min.ToString(CultureInfo.InvariantCulture)} to {rule.Max.ToString(CultureInfo.InvariantCulture)}";
                    return Outcome.Removed;
                }
                var wanted = rule.Want == Want.Int ? PrefKind.Int : PrefKind.Long;
                if (kind == wanted) return Outcome.Kept;
                if (wanted == PrefKind.Int) prefs.SetInt(rule.Key, (int)number);
                else prefs.SetLong(rule.Key, number);
                problem = $"held its number as {KindName(kind)}";
                return Outcome.Converted;
            case Want.Bool:
                if (kind == PrefKind.Bool) return Outcome.Kept;
                // TryParse ignores case, so "True" and " false " convert, while "1", "yes" and
                // numeric values are removed.
                if (kind == PrefKind.String && bool.TryParse(prefs.GetString(rule.Key).Trim(), out bool flag))
                {
                    prefs.SetBool(rule.Key, flag);
                    problem = "held its switch as text";
                    return Outcome.Converted;
                }
                problem = $"held {Describe(prefs, rule.Key, kind)}, not a switch";
                return Outcome.Removed;
            case Want.Text:
                if (kind == PrefKind.String) return Outcome.Kept;
                problem = $"held {Describe(prefs, rule.Key, kind)}, not text";
                return Outcome.Removed;
            default:
                if (kind != PrefKind.String)
                {
                    problem = $"held {Describe(prefs, rule.Key, kind)}, not a name";
                    return Outcome.Removed;
                }
                string stored = prefs.GetString(rule.Key);
                // Uses the same rule as SetNickname, so a stored name must pass what a typed one
                // does; a null result carries the reason into the log.
                if (PlayerProfile.NormalizeNickname(stored, out string reason) is not { } name)
                {
                    problem = $"held {Describe(prefs, rule.Key, kind)}: {reason}";
                    return Outcome.Removed;
                }
                if (name == stored) return Outcome.Kept;
                // An older version stored the name untrimmed; it is the same name.
                prefs.SetString(rule.Key, name);
                problem = "held the name with extra white space";
                return Outcome.Converted;
        }
    }

    private static bool TryWhole(Prefs prefs, string key, PrefKind kind, out long number)
    {
        number = 0;
        switch (kind)
        {
            case PrefKind.Int:
                number = prefs.GetInt(key);
                return true;
            case PrefKind.Long:
                number = prefs.GetLong(key);
                return true;
            case PrefKind.Float:
                double real = prefs.GetFloat(key);
                // 20.0 passes; 20.5, NaN and the infinities do not. The limit of 1e15 keeps the
                // cast well inside long, and also refuses present-day tick counts held as
                // fractions, as those are near 6e17.
                if (!double.IsFinite(real) || real != Math.Floor(real) || Math.Abs(real) > 1e15) return false;
                number = (long)real;
                return true;
            case PrefKind.String:
                // Accepts a sign and outer white space only: " 20 " parses, while "20.0", "1,000"
                // and numbers too large for long fail.
                return long.TryParse(prefs.GetString(key), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out number);
            default:
                return false;
        }
    }

    private static string Describe(Prefs prefs, string key, PrefKind kind) => kind switch
    {
        PrefKind.String => $"the text \"{Shorten(prefs.GetString(key))}\"",
        PrefKind.Bool => prefs.GetBool(key) ? "true" : "false",
        PrefKind.Int => prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
        PrefKind.Long => prefs.GetLong(key).ToString(CultureInfo.InvariantCulture),
        _ => prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Reached only for a number of the wrong kind, so the last case stands for an int where a long
    /// is wanted, or the reverse.
    /// </summary>
    private static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.String => "text",
        PrefKind.Float => "a fraction",
        _ => "another number type",
    };

    // A log line stays one short line whatever the file held.
    private static string Shorten(string text)
    {
        var chars = (text.Length > 40 ? text[..40] + "…" : text).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            // Line breaks and tabs would split or distort the log entry. A text of 50 characters
            // comes out as 41: the first 40 and the ellipsis.
            if (char.IsControl(chars[i])) chars[i] = ' ';
        }
        return new string(chars);
    }
}
