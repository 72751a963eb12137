using System.Text.RegularExpressions;
using Flaglings.Engine.Platform;

namespace Quorv.UI.Accounts;

/// <summary>The outcome of one input rule: ok, or the key (in <see cref="ErrorTable"/>) of the text that says what is wrong.</summary>
public readonly record struct AuthValidationResult(bool Ok, string? ErrorKey, string? ErrorTable)
{
    public static AuthValidationResult Success => new(true, null, null);

    public static AuthValidationResult Fail(string key) => new(false, key, AuthTexts.Table);
}

/// <summary>
/// The input rules of the account screens. Each check is a small rule that gives its error key when it fails; the
/// screens put them in their own order, and the first failing one answers. Lengths count UTF-16 code units.
/// </summary>
public static partial class AuthValidators
{
    public const int MinPasswordLength = 6;
    public const int MinUsernameLength = 3;
    public const int MaxUsernameLength = 20;
    public const int MinEmailLength = 5;
    public const int MaxEmailLength = 50;
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;

    public const string EnterEmailKey = "enterEmailAddressMsg";
    public const string EmailLengthKey = "emailLength5To50Msg";
    public const string ValidEmailKey = "enterValidEmailAddressMsg";
    public const string EnterPasswordKey = "enterPasswordMsg";
    public const string PasswordLengthKey = "passwordMinLength6Msg";
    public const string EnterUsernameKey = "enterUsernameMsg";
    public const string UsernameLengthKey = "usernameLength3To20Msg";
    public const string EnterDisplayNameKey = "enterDisplayNameMsg";
    public const string DisplayNameLengthKey = "displayNameLength3To25Msg";
    public const string DisplayNameProfanityKey = "displayNameNoProfanityMsg";

    [GeneratedRegex("^[A-Za-z0-9]{3,25}$")]
    private static partial Regex DisplayNamePattern();

    public static Regex DisplayNameRegex => DisplayNamePattern();

    /// <summary>One rule: when <paramref name="Failed"/> holds on the input, <paramref name="Key"/> is the answer.</summary>
    public readonly record struct Rule(Func<string, bool> Failed, string Key);

    // The rules the screens combine; each takes the input already trimmed (or, for passwords, as typed).
    public static readonly Rule EmailEmpty = new(s => s.Length == 0, EnterEmailKey);
    public static readonly Rule EmailLength = new(s => s.Length is < MinEmailLength or > MaxEmailLength, EmailLengthKey);
    public static readonly Rule EmailNoAtSign = new(s => !s.Contains('@'), ValidEmailKey);
    public static readonly Rule PasswordEmpty = new(s => s.Length == 0, EnterPasswordKey);
    public static readonly Rule PasswordShort = new(s => s.Length < MinPasswordLength, PasswordLengthKey);
    public static readonly Rule UsernameEmpty = new(s => s.Length == 0, EnterUsernameKey);
    public static readonly Rule UsernameLength = new(s => s.Length is < MinUsernameLength or > MaxUsernameLength, UsernameLengthKey);
    public static readonly Rule DisplayNameEmpty = new(s => s.Length == 0, EnterDisplayNameKey);
    public static readonly Rule DisplayNamePatternRule = new(s => !DisplayNamePattern().IsMatch(s), DisplayNameLengthKey);
    public static readonly Rule DisplayNameLength = new(s => s.Length is < MinDisplayNameLength or > MaxDisplayNameLength, DisplayNameLengthKey);
    public static readonly Rule DisplayNameProfane = new(s => PlatformServices.ProfanityFilter.ContainsProfanity(s), DisplayNameProfanityKey);

    /// <summary>The first failing rule's key, or success.</summary>
    public static AuthValidationResult Check(string input, params Rule[] rules)
    {
        foreach (var rule in rules)
            if (rule.Failed(input)) return AuthValidationResult.Fail(rule.Key);
        return AuthValidationResult.Success;
    }

    /// <summary>The first failing rule over several inputs, each with its rule, in the order given; or success.</summary>
    public static AuthValidationResult CheckEach(params (string Input, Rule Rule)[] checks)
    {
        foreach (var (input, rule) in checks)
            if (rule.Failed(input)) return AuthValidationResult.Fail(rule.Key);
        return AuthValidationResult.Success;
    }

    /// <summary>Surrounding white space removed; a missing value is empty.</summary>
    public static string Trimmed(string? raw) => (raw ?? "").Trim();

    public static AuthValidationResult ValidateEmail(string? raw) => Check(Trimmed(raw), EmailEmpty, EmailLength, EmailNoAtSign);

    /// <summary>Passwords are taken as typed: spaces count.</summary>
    public static AuthValidationResult ValidatePassword(string? raw) => Check(raw ?? "", PasswordEmpty, PasswordShort);

    public static AuthValidationResult ValidateUsername(string? raw) => Check(Trimmed(raw), UsernameEmpty, UsernameLength);

    public static AuthValidationResult ValidateDisplayName(string? raw) => Check(Trimmed(raw), DisplayNameEmpty, DisplayNamePatternRule, DisplayNameProfane);
}
