/*
 * Checks what players type for sign-in, names and passwords, returning true or false and
 * optionally explaining a refusal on a label. Failing checks here end in Fail, which does the
 * label work, so each method can return its result directly. The character and profanity rules for
 * names are delegated to NameRules, while the length limits and messages are kept here. A passing
 * check leaves the label untouched, so callers must hide an old message themselves, as NameWindow
 * does before it checks.
 */
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;

namespace Murnavi.Game.App;

/// <summary>
/// The checks of user names, e-mail addresses and passwords. A check given an error label writes
/// its message there and shows the label when it fails. Counts are of UTF-16 code units.
/// </summary>
public static class Shared
{
    public const string NameTooShort = "يجب أن يحتوي الاسم على 3 حروف على الأقل";
    public const string NameTooLong = "يجب أن يكون الاسم اقل من 15 حرف";
    public const string NameLettersAndDigits = "يجب أن يتكون الأسم من حروف وأرقام فقط";
    public const string NameNotAvailable = "هذا الاسم غير متاح";
    public const string EmailForm = "تأكد من صيغة البريد الإلكتروني";
    public const string PasswordTooShort = "يجب أن تحتوي كلمة المرور على 6 خانات على الأقل";
    public const string PasswordMismatch = "تأكيد كلمة المرور لا يتطابق";

    /// <summary>
    /// Accepts either an e-mail address or a name. Text with an @ must pass the e-mail check;
    /// anything else needs just three characters, without the letter, maximum length or profanity
    /// rules applied to a new name.
    /// </summary>
    public static bool IsLoginAcceptable(string text, Label? errorText)
    {
        if (text.Contains('@')) return IsEmailAcceptable(text, errorText);
        if (text.Length > 2) return true;
        return Fail(errorText, NameTooShort);
    }

    public static bool IsEmailAcceptable(string email, Label? errorText)
    {
        if (email.Contains('@'))
        {
            var pieces = email.Split('@');
            if (pieces.Length >= 2 && pieces[1].Split('.').Length >= 2) return true;
        }
        return Fail(errorText, EmailForm);
    }

    /// <summary>
    /// The first rule broken decides the message, so the order matters: 2 characters report too
    /// short and 15 too long before content is looked at. Lengths 3 to 14 go on to the character
    /// check and then the profanity list.
    /// </summary>
    public static bool IsUsernameAcceptable(string username, Label? errorText, IReadOnlyList<string> profanityList)
    {
        if (username.Length < 3) return Fail(errorText, NameTooShort);
        if (username.Length > 14) return Fail(errorText, NameTooLong);
        if (!IsAlphanumeric(username) || ContainsEmoji(username)) return Fail(errorText, NameLettersAndDigits);
        if (UsernameContainsBadWord(username, profanityList)) return Fail(errorText, NameNotAvailable);
        return true;
    }

    public static bool IsUsernameAcceptableNoError(string username, IReadOnlyList<string> profanityList)
        => NameRules.IsUsernameAcceptableNoError(username, profanityList);

    public static bool IsPasswordAcceptable(string password, Label? errorText)
        => password.Length >= 6 || Fail(errorText, PasswordTooShort);

    public static bool IsPasswordMatching(string password, string passwordConfirm, Label? errorText)
        => string.Equals(password, passwordConfirm, StringComparison.Ordinal) || Fail(errorText, PasswordMismatch);

    public static bool UsernameContainsBadWord(string username, IReadOnlyList<string> profanityList)
        => NameRules.UsernameContainsBadWord(username, profanityList);

    public static bool IsAlphanumeric(string input) => NameRules.IsAlphanumeric(input);

    public static bool ContainsEmoji(string input) => NameRules.ContainsEmoji(input);

    /// <summary>Whether a backend error code is one the player can correct.</summary>
    public static bool HandleError(int errorCode) => NameRules.PlayerCorrectableCodes.Contains(errorCode);

    /// <summary>
    /// Returns false in all cases, so that callers can write "condition || Fail(...)" and get both
    /// the result and the message. A null label gives the result alone.
    /// </summary>
    static bool Fail(Label? errorText, string message)
    {
        if (errorText is not null)
        {
            errorText.Text = message;
            errorText.SetActive(true);
        }
        return false;
    }
}
