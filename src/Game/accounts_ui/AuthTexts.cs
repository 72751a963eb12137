using System.Text.RegularExpressions;
using Flaglings.Backend.Client;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.UI.Accounts;

/// <summary>The texts of the account screens and the way a backend error becomes one.</summary>
public static class AuthTexts
{
    public const string Table = "authentication";
    public const string ExtraTable = "ai_translation_1";
    public const string BasicsTable = "basics";

    public static string Get(string key) => Texts.Get(key, Table);

    public static string Extra(string key) => Texts.Get(key, ExtraTable);

    public static string Basics(string key) => Texts.Get(key, BasicsTable);

    /// <summary>An entry with one positional argument; the bare entry when it cannot be filled.</summary>
    public static string Format(string key, object argument)
    {
        var text = Texts.Get(key, Table, [argument]);
        return text == Texts.FailedText ? Get(key) : text;
    }

    public static string Of(AuthValidationResult result) =>
        result.ErrorKey is { } key ? Texts.Get(key, result.ErrorTable ?? Table) : "";

    /// <summary>The key of the text for a backend error's code; the caller's fallback for any other code or no error.</summary>
    public static string BackendErrorKey(PlayFabError? error, string fallbackKey) => error?.Error switch
    {
        PlayFabErrorCode.InvalidParams => "invalidInputMsg",
        PlayFabErrorCode.AccountNotFound => "accountNotFoundMsg",
        PlayFabErrorCode.InvalidUsernameOrPassword or PlayFabErrorCode.InvalidPassword => "invalidCredentialsMsg",
        PlayFabErrorCode.InvalidEmailAddress => AuthValidators.ValidEmailKey,
        PlayFabErrorCode.EmailAddressNotAvailable => "emailTakenMsg",
        PlayFabErrorCode.UsernameNotAvailable => "usernameTakenMsg",
        _ => fallbackKey,
    };

    public static string BackendError(PlayFabError? error, string fallbackKey) => Get(BackendErrorKey(error, fallbackKey));

    /// <summary>Fills every text of a document written as "@key" with that key's entry of the table.</summary>
    public static void LocalizeTree(Flaglings.Engine.UI.Element root, string table = Table)
    {
        foreach (var element in root.Query())
        {
            switch (element)
            {
                case Flaglings.Engine.UI.TextElement text when text.Text.StartsWith('@'):
                    text.Text = Texts.Get(text.Text[1..], table);
                    break;
                case Flaglings.Engine.UI.Toggle toggle when toggle.Text.StartsWith('@'):
                    toggle.Text = Texts.Get(toggle.Text[1..], table);
                    break;
            }
        }
    }

    /// <summary>The backend error a failure event carries, when it carries one.</summary>
    public static PlayFabError? ErrorOf(Exception? failure) => (failure as PlayFabException)?.Error;
}

/// <summary>What the account screens decide from the signed-in state, the same for every screen.</summary>
public static partial class AuthAccountRules
{
    /// <summary>"guest" and six digits, or "guest" and sixteen letters and digits: the aliases a guest is given, never a chosen name.</summary>
    [GeneratedRegex("^guest([0-9]{6}|[A-Za-z0-9]{16})$", RegexOptions.IgnoreCase)]
    private static partial Regex GuestAliasPattern();

    public static Regex GeneratedGuestAliasRegex => GuestAliasPattern();

    public static bool IsFinalDisplayName(string? name) => !string.IsNullOrWhiteSpace(name) && !GuestAliasPattern().IsMatch(name);

    /// <summary>A signed-in guest that no other sign-in leads back to.</summary>
    public static bool IsUnrecoverableGuest(IAccountFacade account) =>
        account.LoggedIn && account.CurrentLoginType == LoginType.Anonymous && !account.HasRecoverableLogin;

    /// <summary>A recoverable account whose name is still missing or generated must choose one.</summary>
    public static bool IsDisplayNameWanted(IAccountFacade account) =>
        (account.CurrentLoginType != LoginType.Anonymous || account.HasRecoverableLogin) && !IsFinalDisplayName(account.UserDisplayName);
}
