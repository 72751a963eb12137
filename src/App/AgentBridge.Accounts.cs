using System.Globalization;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Progression;

namespace Flaglings.App;

// The account operations a player starts, for scripts, until the game has a screen for them: each runs through
// the backend facade as a screen would call it, and the reply waits for its answer.
public sealed partial class AgentBridge
{
    public const string AccountCommand = "account";

    private static readonly string[] AccountActions = ["status", "register", "login", "guest", "reset_mail", "change_name", "logout", "delete", "export"];

    private sealed record AccountReply(
        string Action, bool Success, string Code, string Message, bool SignedIn, string PlayFabId, string LoginType, string DisplayName,
        bool Recoverable, string? Receipt, string? NextNameChangeUtc, int Coins, int Gems, bool WalletSyncing, string WalletSource,
        string CoinsShown, string GemsShown, string MetaStatus, string[] Told);

    /// <summary>
    /// What the hub shows of the meta game: its coin and gem texts and the line saying why the meta game is
    /// unavailable (empty when hidden or no hub is up), and the titles and texts of the boxes shown so far.
    /// </summary>
    private static (string Coins, string Gems, string Status, string[] Told) MetaShown()
    {
        var root = GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>()?.Root;
        string Text(string name) => root?.Q<Flaglings.Engine.UI.Label>(name) is { } label && !label.HasClass(Quorv.UI.MainMenu.MainMenuScreenView.HiddenClass) ? label.Text : "";
        var told = Quorv.UI.Popups.Instance?.Shown.Select(p => p.Title + ": " + p.Description).ToArray() ?? [];
        return (Text("coin-count"), Text("gem-count"), Text(Quorv.UI.MainMenu.MainMenuScreenView.MetaStatusLineName), told);
    }

    /// <summary>Where the balance shown comes from: the server's snapshot of this sign-in, or the device's saved copy.</summary>
    public const string ServerWalletSource = "server";
    public const string DeviceWalletSource = "device";

    // A sign-in's own sync lays the server's wallet over the device's copy; until it ended the copy may be stale.
    private static bool SignInSyncPending => GamePlayFabManager.IsLoggedIn && !PlayFabBootstrapSyncService.IsResolvedForCurrentSignIn;

    private async Task<AccountReply> Account(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!AccountActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", AccountActions)}.");
        var maxFrames = a.OptionalInt("max_frames");
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        string Required(string name) => a.String(name) is { Length: > 0 } value ? value : throw new ArgsException($"account {action} needs \"{name}\".");

        (string Code, string Message)? outcome = null;
        string? receipt = null;
        void Ok(string message) => outcome = ("ok", message);
        void Failed(PlayFabError e) => outcome = (e.Error.ToString(CultureInfo.InvariantCulture), e.ErrorMessage ?? "");
        Action? unsubscribe = null;

        switch (action)
        {
            case "status":
                Ok("The account's state.");
                break;
            case "register":
                GamePlayFabManager.RegisterWithEmail(Required("email"), Required("password"), Required("username"), false, () => Ok("Registered and signed in."), Failed);
                break;
            case "login":
                GamePlayFabManager.LoginWithEmail(Required("email"), Required("password"), false, () => Ok("Signed in."), Failed);
                break;
            case "reset_mail":
                GamePlayFabManager.SendPasswordResetEmail(Required("email"), () => Ok("The reset mail was asked for."), Failed);
                break;
            case "change_name":
                GamePlayFabManager.ChangeDisplayName(a.String("display_name") ?? "", reply =>
                    outcome = reply.success ? ("ok", "The display name changed.") : (reply.error ?? "failed", reply.errorKey ?? ""));
                break;
            case "delete":
                GamePlayFabManager.DeleteAccount(r =>
                {
                    receipt = r;
                    Ok("The account was deleted.");
                }, Failed);
                break;
            case "export":
                Quorv.Services.PlayerDataExportService.ExportPlayerData(path => Ok(path), message => outcome = ("failed", message));
                break;
            case "guest":
            case "logout":
                // These report through the facade's events only.
                Action signedIn = () => Ok(action == "guest" ? "Signed in as a guest." : "Signed out.");
                Action<Exception> failed = e => outcome = ((e as PlayFabException)?.Error.Error.ToString(CultureInfo.InvariantCulture) ?? "failed", e.Message);
                if (action == "guest")
                {
                    GamePlayFabManager.OnLoginSuccess += signedIn;
                    GamePlayFabManager.OnLoginFailure += failed;
                    unsubscribe = () =>
                    {
                        GamePlayFabManager.OnLoginSuccess -= signedIn;
                        GamePlayFabManager.OnLoginFailure -= failed;
                    };
                    GamePlayFabManager.ContinueAsGuest();
                }
                else
                {
                    GamePlayFabManager.OnLogoutSuccess += signedIn;
                    unsubscribe = () => GamePlayFabManager.OnLogoutSuccess -= signedIn;
                    GamePlayFabManager.Logout();
                }

                break;
        }

        var bound = new ServerBound(maxFrames);
        while (outcome is null && await bound.NextFrame())
        {
        }

        unsubscribe?.Invoke();
        // A sign-in answers once its sync ended, so the reply's wallet is the server's and not the device's copy.
        if (outcome is ("ok", _) && action is "login" or "register" or "guest")
            while (SignInSyncPending && await bound.NextFrame())
            {
            }

        var (code, message) = outcome ?? ("no_answer", GamePlayFabManager.AuthService is null
            ? "No sign-in service is running (the backend was not started)."
            : $"No answer within {bound.Described}.");
        var shown = MetaShown();
        return new AccountReply(action, code == "ok", code, message, GamePlayFabManager.IsLoggedIn, GamePlayFabManager.PlayFabId,
            GamePlayFabManager.CurrentLoginType.ToString(), GamePlayFabManager.UserDisplayName, GamePlayFabManager.HasRecoverableLogin, receipt,
            DisplayNameCooldownState.NextChangeAtUtc?.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            PlayerWallet.Coins, PlayerWallet.Gems,
            // Until these settle the balance shown may still be an estimate the server has not answered.
            SignInSyncPending || PlayerWallet.IsAwaitingAuthoritativeSync || PlayFabWalletService.HasPendingBattleRewardBatch()
                || ReconciliationService.Current.HasLiveWalletAffectingOps(),
            PlayFabBootstrapSyncService.IsResolvedForCurrentSignIn && PlayFabBootstrapSyncService.IsCompleted && PlayerWallet.HasServerBalance ? ServerWalletSource : DeviceWalletSource,
            shown.Coins, shown.Gems, shown.Status, shown.Told);
    }
}
