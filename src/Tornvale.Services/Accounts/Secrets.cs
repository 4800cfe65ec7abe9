using System.Security.Cryptography;
using System.Text;

namespace Tornvale.Services.Accounts;

/// <summary>
/// Random tokens and codes, and the hashes they are stored as. Every secret here is at least 125 random bits,
/// so a plain SHA-256 cannot be reversed by guessing and needs no salt or stretching.
/// </summary>
public static class Secrets
{
    public const int TOKEN_BYTES = 32;
    public const int MIN_DEVICE_SECRET_CHARS = 22;
    public const int MAX_DEVICE_SECRET_CHARS = 200;

    // Crockford's base 32: no I, L, O or U, so a code read aloud or typed survives.
    private const string CODE_ALPHABET = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int CODE_CHARS = 25;
    private const int CODE_GROUP = 5;

    /// <summary>A new device secret, as the game keeps it in its profile.</summary>
    public static string NewDeviceSecret() => Base64Url(RandomNumberGenerator.GetBytes(TOKEN_BYTES));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TOKEN_BYTES));

    /// <summary>A recovery code in groups of five, e.g. "7KQ2M-…".</summary>
    public static string NewRecoveryCode()
    {
        var builder = new StringBuilder(CODE_CHARS + CODE_CHARS / CODE_GROUP);
        for (int i = 0; i < CODE_CHARS; i++)
        {
            if (i > 0 && i % CODE_GROUP == 0) builder.Append('-');
            builder.Append(CODE_ALPHABET[RandomNumberGenerator.GetInt32(CODE_ALPHABET.Length)]);
        }
        return builder.ToString();
    }

    /// <summary>A typed recovery code in its one canonical form, or null when it cannot be one.</summary>
    public static string? NormalizeRecoveryCode(string? typed)
    {
        if (typed == null || typed.Length > 64) return null;
        var builder = new StringBuilder(CODE_CHARS);
        foreach (char raw in typed)
        {
            if (raw is '-' or ' ') continue;
            char c = char.ToUpperInvariant(raw) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (CODE_ALPHABET.IndexOf(c, StringComparison.Ordinal) < 0) return null;
            builder.Append(c);
        }
        return builder.Length == CODE_CHARS ? builder.ToString() : null;
    }

    /// <summary>A device secret the server accepts: long enough to be random, printable ASCII.</summary>
    public static bool IsDeviceSecret(string? secret)
    {
        if (secret is not { Length: >= MIN_DEVICE_SECRET_CHARS and <= MAX_DEVICE_SECRET_CHARS }) return false;
        foreach (char c in secret)
        {
            if (c is < '!' or > '~') return false;
        }
        return true;
    }

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
