/*
 * Checks client text and hands back the value to use, or throws a BackendException at the first
 * broken rule. Each check first passes its input through Required, which turns away null and blank
 * text, then tests length and characters. All but the password check trim before testing, so
 * callers must go on with the returned string and not with their own input. Key checks nothing; it
 * only folds a value for comparison.
 */
using Murnavi.Protocol.Backend;
using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace Murnavi.Server.Core;

/// <summary>Checks on text that arrives from clients; each failure names the field and the rule.</summary>
public static class Validation
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MinNameLength = 3;
    public const int MaxDisplayNameLength = 25;
    public const int MaxUsernameLength = 20;
    public const int MaxDeviceIdLength = 128;

    public static string Required(string? value, string field) =>
        string.IsNullOrWhiteSpace(value) ? throw BackendException.Invalid($"'{field}' is required.") : value;

    public static string Email(string? value)
    {
        var email = Required(value, "email").Trim();
        // The parser also accepts a display name followed by an address in angle brackets;
        // comparing the parsed address with the whole text lets only a bare address through.
        if (email.Length > MaxEmailLength || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email || !email.Contains('.'))
            throw BackendException.Invalid("'email' is not a valid e-mail address.");
        return email;
    }

    public static string Password(string? value)
    {
        // Not trimmed: spaces at either end belong to the password and count towards its length.
        var password = Required(value, "password");
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new BackendException(BackendErrorCode.InvalidPassword,
                $"'password' must be {MinPasswordLength} to {MaxPasswordLength} characters long.");
        return password;
    }

    public static string DisplayName(string? value)
    {
        var name = Required(value, "displayName").Trim();
        // Measured after trimming, so "  ab " counts as 2 and is refused; spaces between words are
        // allowed.
        if (name.Length is < MinNameLength or > MaxDisplayNameLength || name.Any(char.IsControl))
            throw BackendException.Invalid($"The display name must be {MinNameLength} to {MaxDisplayNameLength} printable characters.");
        return name;
    }

    public static string Username(string? value)
    {
        var name = Required(value, "username").Trim();
        // Letters and digits are Unicode ones, so "žan_1" passes, while "a b" is long enough but
        // fails on its space.
        if (name.Length is < MinNameLength or > MaxUsernameLength || !name.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-' or '.'))
            throw new BackendException(BackendErrorCode.InvalidParams,
                $"'username' must be {MinNameLength} to {MaxUsernameLength} letters, digits, '_', '-' or '.'.");
        return name;
    }

    public static string DeviceId(string? value)
    {
        var id = Required(value, "deviceId").Trim();
        if (id.Length > MaxDeviceIdLength || id.Any(char.IsControl))
            throw BackendException.Invalid($"'deviceId' must be at most {MaxDeviceIdLength} printable characters.");
        return id;
    }

    /// <summary>The form uniqueness is decided on: compatibility-normalised and lower case.</summary>
    public static string Key(string value) =>
        value.Trim().Normalize(NormalizationForm.FormKC).ToLower(CultureInfo.InvariantCulture);
}
