/*
 * Checks form input without keeping any state. UsernameError returns the message itself, whereas
 * the e-mail and password checks return a bool and leave the choice of message to the caller, as
 * BindAccountWindow does with the constants here.
 */
using Murnavi.Game.Backend;

namespace Murnavi.Game.App.Profile;

/// <summary>The checks of the rename and account-binding forms, each with the Arabic message a player can act on.</summary>
public static class AccountFormRules
{
    public const string NameTooShort = "يجب أن يحتوي الاسم على 3 حروف على الأقل";
    public const string NameTooLong = "يجب أن يكون الاسم اقل من 15 حرف";
    public const string NameCharacters = "يجب أن يتكون الأسم من حروف وأرقام فقط";
    public const string NameNotAvailable = "هذا الاسم غير متاح";
    public const string NameTaken = "الاسم مأخوذ";
    public const string PasswordsDiffer = "كلمتا المرور غير متطابقتين";
    public const string PasswordTooShort = "يجب أن تحتوي كلمة المرور على 6 أحرف على الأقل";
    public const string EmailInvalid = "البريد الإلكتروني غير صالح";
    public const string EmailTaken = "هذا البريد الإلكتروني مستخدم في حساب آخر";
    public const string NotEnoughTickets = "تحتاج إلى 10000 تذكرة لتغيير الاسم";

    /// <summary>The first name rule that fails, with its message; null when the name is accepted.</summary>
    public static string? UsernameError(string? username, IReadOnlyList<string> profanityList)
    {
        // Null is treated as an empty name and so fails as too short.
        var name = username ?? "";
        // Length counts UTF-16 units, not visible characters, so a letter with a separate
        // combining mark counts as two. Names of 3 to 14 units pass both length checks.
        if (name.Length < 3) return NameTooShort;
        if (name.Length > 14) return NameTooLong;
        if (!NameRules.IsAlphanumeric(name) || NameRules.ContainsEmoji(name)) return NameCharacters;
        if (NameRules.UsernameContainsBadWord(name, profanityList)) return NameNotAvailable;
        return null;
    }

    public static bool IsEmailAcceptable(string email)
    {
        if (!email.Contains('@', StringComparison.Ordinal)) return false;
        var parts = email.Split('@');
        return parts.Length >= 2 && parts[1].Split('.').Length >= 2;
    }

    public static bool IsPasswordAcceptable(string password) => password.Length >= 6;
}
