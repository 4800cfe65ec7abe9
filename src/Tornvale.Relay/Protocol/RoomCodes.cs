using System.Security.Cryptography;

namespace Tornvale.Relay;

/// <summary>
/// The codes of private rooms: six characters read aloud or typed from a chat, so none that pass for another
/// (no 0 or O, no 1, I or L). Codes are drawn at random; a guesser is held back by the relay's rate of code joins.
/// </summary>
public static class RoomCodes
{
    public const string ALPHABET = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int LENGTH = 6;

    /// <summary>A private room is named after its code, so a directory finds it by name; a name join alone never enters it.</summary>
    public const string ROOM_NAME_PREFIX = "private-";

    public static string New()
    {
        Span<char> code = stackalloc char[LENGTH];
        for (var i = 0; i < LENGTH; i++)
            code[i] = ALPHABET[RandomNumberGenerator.GetInt32(ALPHABET.Length)];
        return new string(code);
    }

    /// <summary>The code as typed, upper-cased without spaces or dashes; null when it cannot be a code.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null)
            return null;
        Span<char> code = stackalloc char[LENGTH];
        var length = 0;
        foreach (var c in typed)
        {
            if (char.IsWhiteSpace(c) || c == '-')
                continue;
            var upper = char.ToUpperInvariant(c);
            if (length == LENGTH || ALPHABET.IndexOf(upper) < 0)
                return null;
            code[length++] = upper;
        }
        return length == LENGTH ? new string(code) : null;
    }

    public static string RoomName(string code) => ROOM_NAME_PREFIX + code;

    public static bool IsPrivateName(string name) => name.StartsWith(ROOM_NAME_PREFIX, StringComparison.Ordinal);
}
