using System.Globalization;
using System.Text;

namespace Tornvale.Services.Accounts;

/// <summary>
/// The one nickname rule: plain text of 3 to 16 characters after trimming, unique case-insensitively.
/// A character is what a reader sees as one (a text element), so an accented letter counts once.
/// </summary>
public static class NicknameRule
{
    public const int MIN_LENGTH = 3;
    public const int MAX_LENGTH = 16;

    /// <summary>The base of a name given to an account that asked for none or for an unusable one.</summary>
    public const string FALLBACK = "Pilot";

    /// <summary>The name as it will be stored (trimmed, composed, inner white space as single spaces), or null with the reason.</summary>
    public static string? Normalize(string? raw, out string reason)
    {
        reason = "";
        if (raw == null)
        {
            reason = "no nickname given";
            return null;
        }
        string text;
        try
        {
            text = raw.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            reason = "the nickname is not valid text";
            return null;
        }
        var builder = new StringBuilder(text.Length);
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = builder.Length > 0;
                continue;
            }
            if (!IsPlain(rune))
            {
                reason = "the nickname may hold only plain printable characters";
                return null;
            }
            if (space) builder.Append(' ');
            space = false;
            builder.Append(rune.ToString());
        }
        string name = builder.ToString();
        int length = new StringInfo(name).LengthInTextElements;
        if (length is < MIN_LENGTH or > MAX_LENGTH)
        {
            reason = $"the nickname must be {MIN_LENGTH} to {MAX_LENGTH} characters long";
            return null;
        }
        return name;
    }

    /// <summary>The form two names are compared in: equal keys are the same name.</summary>
    public static string Key(string normalized) => normalized.ToUpperInvariant().ToLowerInvariant();

    /// <summary>
    /// Candidates for a name that is taken: the name with 2 to 9 appended, then with growing random numbers;
    /// the name is shortened so every candidate stays within the length rule.
    /// </summary>
    public static IEnumerable<string> Variants(string normalized, Func<int, int> randomBelow)
    {
        for (int n = 2; n <= 9; n++) yield return WithSuffix(normalized, n.ToString(CultureInfo.InvariantCulture));
        for (int attempt = 0; attempt < 24; attempt++)
        {
            int digits = 2 + attempt / 4;
            int low = (int)Math.Pow(10, digits - 1);
            int number = low + randomBelow(low * 9);
            yield return WithSuffix(normalized, number.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static string WithSuffix(string name, string suffix)
    {
        var info = new StringInfo(name);
        int keep = Math.Min(info.LengthInTextElements, MAX_LENGTH - suffix.Length);
        return info.SubstringByTextElements(0, keep).TrimEnd() + suffix;
    }

    private static bool IsPlain(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
