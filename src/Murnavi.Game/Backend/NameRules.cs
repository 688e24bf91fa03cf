using System.Globalization;

namespace Murnavi.Game.Backend;

/// <summary>
/// The rules a player-chosen name must pass: 3 to 14 UTF-16 units, Latin letters, digits and the
/// Arabic letters of the allowed set only, no symbol characters, no unacceptable word.
/// </summary>
public static class NameRules
{
    /// <summary>The backend error codes a player can correct; only these reach the sign-in forms.</summary>
    public static readonly IReadOnlySet<int> PlayerCorrectableCodes = new HashSet<int> { 1000, 1001, 1003, 1006, 1008, 1009, 1058, 1142, 1199, 1322 };

    public static bool IsUsernameAcceptableNoError(string? username, IReadOnlyList<string> profanityList)
    {
        if (username is null || username.Length < 3 || username.Length > 14) return false;
        if (!IsAlphanumeric(username) || ContainsEmoji(username)) return false;
        return !UsernameContainsBadWord(username, profanityList);
    }

    public static bool IsAlphanumeric(string input)
    {
        foreach (var c in input)
        {
            bool ok = c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9')
                or (>= '\u0621' and <= '\u063A') or (>= '\u0641' and <= '\u064A');
            if (!ok) return false;
        }
        return true;
    }

    public static bool ContainsEmoji(string input)
    {
        for (int i = 0; i < input.Length; i++)
            if (CharUnicodeInfo.GetUnicodeCategory(input, i) == UnicodeCategory.OtherSymbol) return true;
        return false;
    }

    /// <summary>Words shorter than 3 units (after removing carriage returns) never block a name; matching keeps letter case.</summary>
    public static bool UsernameContainsBadWord(string username, IReadOnlyList<string> profanityList)
    {
        foreach (var entry in profanityList)
        {
            var word = entry.Replace("\r", "", StringComparison.Ordinal);
            if (word.Length >= 3 && username.Contains(word, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
