/*
 * Bundles what differs between social providers, so the panel can run one sign-in and one unlink
 * flow for either. The delegates receive the facade as an argument instead of capturing one, which
 * lets these shared instances work with whichever facade the panel holds.
 */
using Flaglings.Backend.Client;

namespace Quorv.UI.Accounts;

/// <summary>A social sign-in as the account screens offer it: its operations on the facade and the keys of its texts.</summary>
public sealed record AuthProvider(
    string SigningInKey, string SuccessKey, string ErrorTitleKey, string FailedKey,
    string UnlinkTitleKey, string UnlinkMsgKey, string UnlinkingKey, string UnlinkedKey, string UnlinkFailedKey,
    Action<IAccountFacade, Action<bool>?, Action<string>?> SignIn, Action<IAccountFacade, Action?, Action<PlayFabError>?> Unlink)
{
    /// <summary>
    /// The nine keys are positional, four for signing in and then five for unlinking; swapping two
    /// still compiles but shows the wrong text.
    /// </summary>
    public static readonly AuthProvider Facebook = new(
        "signingInWithFacebookMsg", "facebookLoginSuccessMsg", "facebookLoginErrorTitle", "facebookLoginFailedMsg",
        "unlinkFacebookTitle", "unlinkFacebookMsg", "unlinkingFacebookMsg", "facebookUnlinkedMsg", "facebookUnlinkFailedMsg",
        (account, done, failed) => account.TryFacebookLogin(done, failed), (account, done, failed) => account.UnlinkFacebook(done, failed));

    public static readonly AuthProvider Apple = new(
        "signingInWithAppleMsg", "appleLoginSuccessMsg", "appleLoginErrorTitle", "appleLoginFailedMsg",
        "unlinkAppleTitle", "unlinkAppleMsg", "unlinkingAppleMsg", "appleUnlinkedMsg", "appleUnlinkFailedMsg",
        (account, done, failed) => account.TryAppleLogin(done, failed), (account, done, failed) => account.UnlinkApple(done, failed));
}
