using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Services;

public sealed class ChangeDisplayNameRequest
{
    public string displayName = "";
}

/// <summary>
/// Asks the server to change the signed-in player's display name. The server decides whether the name is
/// allowed and when the next change may come; every outcome, a failed call too, reaches the caller as one reply.
/// </summary>
public class PlayFabAccountService : PlayFabCloudFunctionService
{
    public const string FunctionName = "DisplayNameChange";
    public const string NotAuthenticated = "not_authenticated";
    public const string Transport = "transport";

    public override string ServiceTag => "Account";

    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        // The times belong to the account signed in; the next one's sync brings its own.
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(ForgetCooldown);
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(ForgetCooldown);
    }

    public override void Shutdown()
    {
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(ForgetCooldown);
        base.Shutdown();
    }

    private static void ForgetCooldown(PostLogoutEvent _) => DisplayNameCooldownState.Clear();

    public virtual void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete)
    {
        if (!RequireLogin(null))
        {
            onComplete?.Invoke(Refusal(NotAuthenticated));
            return;
        }

        ExecuteCloudFunction<ChangeDisplayNameResponse>(FunctionName, new ChangeDisplayNameRequest { displayName = displayName ?? "" },
            reply =>
            {
                try
                {
                    DisplayNameCooldownState.ApplyFromServer(reply.lastChangedAt, reply.nextChangeAt);
                }
                catch (Exception e)
                {
                    Log.Warning("[PlayFab Account] Display name cooldown hydration failed: " + e.Message);
                }

                onComplete?.Invoke(reply);
            },
            error => onComplete?.Invoke(Refusal(string.IsNullOrEmpty(error.ErrorMessage) ? Transport : error.ErrorMessage)));
    }

    /// <summary>A refusal made here, in the reply's own shape.</summary>
    public static ChangeDisplayNameResponse Refusal(string error) =>
        new() { success = false, error = error, errorKey = PlayFabAuthService.DisplayNameFailedKey };
}
