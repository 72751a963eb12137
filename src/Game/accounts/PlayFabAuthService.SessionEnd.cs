/*
 * Ends sessions and deletes accounts, and carries the reply types that the deletion calls are
 * parsed into. DeleteAccount sends the function call and lets ReadPrimaryReceipt judge the reply;
 * without a receipt, DeleteWithFallback runs the script and ReadFallbackReceipt judges that one. A
 * receipt from either leads to clearing the account's records and the runtime state, while a
 * failure of both leaves the session signed in. IsLoginInProgress is held across the whole chain,
 * and _authStateVersion lets late replies recognise that their session is over.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Services;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Outer reply of the deletion function. The field names are matched to the JSON with their exact
/// case, so renaming one leaves it unset without an error.
/// </summary>
public sealed class AzureFunctionResponse
{
    public bool success;
    public string? message;
    /// <summary>
    /// JSON carried as text inside the JSON; it needs a second parse, into PlayFabDeletionResponse.
    /// </summary>
    public string? playfabResponse;
    public string? error;
}

public sealed class PlayFabDeletionResponse
{
    public int code;
    public string? status;
    public PlayFabDeletionData? data;
}

public sealed class PlayFabDeletionData
{
    /// <summary>
    /// A non-empty value here is what counts as an accepted deletion; code and status are not
    /// consulted.
    /// </summary>
    public string? JobReceiptId;
    public string[]? TitleIds;
}

/// <summary>
/// Reply of the fallback script. It is flat: the receipt sits at the top level, not inside a nested
/// text as in the function's reply.
/// </summary>
public sealed class AccountDeletionResponse
{
    public string? JobReceiptId;
    public string[]? TitleIds;
    public bool Success;
    public string? ErrorMessage;
}

// How a session ends: the player's logout, which keeps automatic sign-in off until they sign in again; the
// deletion of the account, with its fallback to the older script; and the clearing of every sign-in record the
// device keeps. Also the display-name change, which acts on the session and must not outlive it.
public sealed partial class PlayFabAuthService
{
    /// <summary>
    /// Both names are sent to the backend as they stand and must match what is deployed there.
    /// </summary>
    public const string DeleteMasterAccountFunction = "PlayfabDeleteMasterAccount";
    public const string DeletePlayerAccountScript = "DeletePlayerAccount";

    /// <summary>The device-wide sign-in records a deletion removes; the logout keeps them so the same account is reached again.</summary>
    public static readonly IReadOnlyList<string> LocalSignInRecordKeys =
    [
        "PlayFab_SessionTicket", "PlayFab_EntityToken", "PlayFab_LastLoginMethod", "PlayFab_AutoLoginEnabled", AppleUserIdKey,
        DefaultAnonymousIdentityProvider.GuestCustomIdKey, DefaultAnonymousIdentityProvider.ExplicitGuestCustomIdKey,
        "LastDeviceId", DeviceManager.LastPlayFabIdKey, DeviceManager.LastRecoverablePlayFabIdKey,
    ];

    /// <summary>
    /// System.Text.Json skips public fields by default; without IncludeFields the reply types would
    /// stay empty and every deletion would look failed.
    /// </summary>
    private static readonly JsonSerializerOptions ReplyJson = new() { IncludeFields = true };

    public void Logout()
    {
        _autoLoginSuppressedForSession = true;
        // The field covers the running session and the stored value later starts.
        // HandleLoginSuccess resets both, so the next successful sign-in lifts the suppression.
        Preferences.SetInt(AutoLoginSuppressedKey, 1);
        Preferences.Save();
        LocalLogout();
    }

    /// <summary>
    /// The part of a logout that sets no suppression; Logout does that before it calls this.
    /// </summary>
    private void LocalLogout()
    {
        CancelAutoLoginRecovery();
        Debug("[PlayFab Auth] Clearing stored credentials");
        DeleteLegacyCredentials();
        Preferences.Save();
        ResetRuntimeState();
    }

    /// <summary>
    /// Sets the session field but, unlike Logout, does not write AutoLoginSuppressedKey, so this
    /// call stores no suppression for later starts.
    /// </summary>
    public void ClearLocalIdentityAndLogout()
    {
        _autoLoginSuppressedForSession = true;
        ClearAllLocalData();
        ResetRuntimeState();
    }

    /// <summary>After a deletion: nothing on the device points at the deleted account any more.</summary>
    internal void ClearAllLocalData()
    {
        Debug("[PlayFab Auth] Clearing all local data after account deletion request");
        DeleteLegacyCredentials();
        // Not part of LocalSignInRecordKeys, so it is deleted by itself; a value from 2 to 6 left
        // here would make HasRecoverableAutoLoginEvidence report a login to recover.
        Preferences.DeleteKey(LoginTypeKey);
        foreach (var key in LocalSignInRecordKeys)
            if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
        Preferences.Save();
        // The client may not exist, in which case there is nothing to tell.
        BackendConnection.Client?.ForgetAllCredentials();
        _anonymousIdentityProvider.ClearLocalIdentity();
        IsLoggedIn = false;
        IsLoginInProgress = false;
        PlayFabId = null;
        UserDisplayName = null;
        CurrentLoginType = LoginType.None;
        _linkedProviders.Clear();
        _pendingFacebookAutoLogin = false;
        _pendingFacebookAutoLoginFallbackIdentity = null;
        // Replies still on their way, such as a guest upgrade or a name change, captured the
        // earlier version and so no longer match.
        _authStateVersion++;
        Debug("[PlayFab Auth] Local data cleared successfully");
    }

    /// <summary>
    /// Deletes the signed-in account: the function first, the older script when that fails. The busy flag holds
    /// until the last of them has answered, so no sign-in or second deletion starts in between.
    /// </summary>
    public void DeleteAccount(Action<string>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (IsLoginInProgress)
        {
            onFailure?.Invoke(CreateBusyError(AuthenticationBusyMessage));
            return;
        }

        if (!IsLoggedIn)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Not logged in - cannot delete account"));
            return;
        }

        // Captured now because the callbacks need it after ClearAllLocalData has set PlayFabId to
        // null.
        var id = PlayFabId ?? "";
        Debug("[PlayFab Auth] Initiating account deletion for PlayFabId: " + id);
        IsLoginInProgress = true;
        var request = new ExecuteFunctionRequest
        {
            FunctionName = DeleteMasterAccountFunction,
            FunctionParameter = new Dictionary<string, object?> { ["PlayFabId"] = id, ["MasterPlayerAccountId"] = id },
            GeneratePlayStreamEvent = false,
        };
        PlayFabErrorHandler.ExecuteWithRetry<ExecuteFunctionResult>(
            (ok, failed) =>
            {
                // Looked up each time the lambda runs rather than captured once. A missing client
                // goes through the failure callback as ConnectionError, so it takes the same route
                // as a failed call.
                if (BackendConnection.Client is { } client) client.ExecuteFunction(request, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            reply =>
            {
                // A null receipt comes with a failure set on every path of ReadPrimaryReceipt,
                // which is what allows failure! further down.
                if (ReadPrimaryReceipt(reply, out var failure) is { } receipt)
                {
                    Debug("[PlayFab Auth] Account deletion initiated successfully. Receipt ID: " + receipt);
                    _autoLoginSuppressedForSession = true;
                    ForgetDeletedAccountRecords(id);
                    // Also clears the busy flag, so it is free when onSuccess runs.
                    ClearAllLocalData();
                    ResetRuntimeState();
                    onSuccess?.Invoke(receipt);
                    return;
                }

                // A reply that arrived but holds no receipt is treated like a call that failed:
                // the script gets its try.
                DeleteWithFallback(id, failure!, onSuccess, onFailure);
            },
            error =>
            {
                Debug("[PlayFab Auth] Account deletion failed: " + error.GenerateErrorReport());
                DeleteWithFallback(id, error, onSuccess, onFailure);
            });
    }

    // The account is gone on the server: its per-profile records on this device (wallet, collection, first-time
    // state and the rest) would only be found again by nobody.
    private static void ForgetDeletedAccountRecords(string playFabId)
    {
        // An empty id names no profile, so no scope key is built from it and nothing is deleted.
        if (playFabId.Length > 0) ScopedRecordCleanup.DeletePreferencesOf(LocalProfileScope.BuildAuthenticatedScopeKey(playFabId));
    }

    /// <summary>The receipt of the primary reply, or null with the failure it amounts to.</summary>
    private string? ReadPrimaryReceipt(ExecuteFunctionResult reply, out PlayFabError? failure)
    {
        failure = null;
        if (reply.Error is { } functionError)
        {
            failure = DeletionFailure("Azure Function error: " + functionError.Error + " - " + functionError.Message,
                "[PlayFab Auth] Account deletion failed - Azure Function error: " + functionError.Error + " - " + functionError.Message);
            return null;
        }

        // A missing result, an undefined element and a JSON null all count as no response.
        if (reply.FunctionResult is not { ValueKind: not JsonValueKind.Undefined and not JsonValueKind.Null } result)
        {
            failure = DeletionFailure("No response from account deletion service", "[PlayFab Auth] Account deletion failed - No response from Azure Function");
            return null;
        }

        var text = result.GetRawText();
        try
        {
            var response = JsonSerializer.Deserialize<AzureFunctionResponse>(text, ReplyJson);
            if (response is { success: true })
            {
                var inner = string.IsNullOrEmpty(response.playfabResponse) ? null : JsonSerializer.Deserialize<PlayFabDeletionResponse>(response.playfabResponse, ReplyJson);
                // {"success":true,"playfabResponse":"{\"data\":{\"JobReceiptId\":\"r1\"}}"}
                // returns r1. With an empty receipt, no data or no inner text the pattern fails,
                // and success alone does not count.
                if (inner?.data?.JobReceiptId is { Length: > 0 } receipt) return receipt;
                Debug("[PlayFab Auth] Account deletion failed - Invalid PlayFab response");
                failure = DeletionFailure("Invalid PlayFab response in deletion service response", "Response Data: " + text);
                return null;
            }

            var why = response?.error is { } error ? error : "Unknown error from Azure function";
            failure = DeletionFailure("Azure function failed: " + why, "[PlayFab Auth] Account deletion failed - Azure function error: " + why);
            return null;
        }
        catch (JsonException e)
        {
            Debug("[PlayFab Auth] Account deletion failed - Parse error: " + e.Message);
            // Reached when either the outer or the inner text is broken JSON, since both parses
            // are inside the try.
            failure = DeletionFailure("Failed to parse deletion response: " + e.Message, "Response Data: " + text);
            return null;
        }
    }

    /// <summary>
    /// Takes two texts because the log line may hold the raw reply, while the message goes into the
    /// error that is passed on.
    /// </summary>
    private PlayFabError DeletionFailure(string message, string logLine)
    {
        Debug(logLine);
        return PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, message);
    }

    /// <summary>
    /// Runs with the busy flag still held from DeleteAccount. The primary failure is logged here
    /// and goes no further; if the script fails too, the caller hears the script's error.
    /// </summary>
    private void DeleteWithFallback(string id, PlayFabError primaryFailure, Action<string>? onSuccess, Action<PlayFabError>? onFailure)
    {
        Debug("[PlayFab Auth] Initial account deletion attempt failed, trying fallback method: " + primaryFailure.GenerateErrorReport());
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = DeletePlayerAccountScript,
            FunctionParameter = new Dictionary<string, object?> { ["PlayFabId"] = id, ["confirmDeletion"] = true },
            GeneratePlayStreamEvent = false,
        };
        PlayFabErrorHandler.ExecuteWithRetry<ExecuteCloudScriptResult>(
            (ok, failed) =>
            {
                if (BackendConnection.Client is { } client) client.ExecuteCloudScript(request, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            reply =>
            {
                if (ReadFallbackReceipt(reply, out var failure) is { } receipt)
                {
                    Debug("[PlayFab Auth] Account deletion initiated successfully. Receipt ID: " + receipt);
                    ForgetDeletedAccountRecords(id);
                    // Does in one call what the primary path does in steps: suppress automatic
                    // sign-in for the session, clear the local data, reset the runtime state.
                    ClearLocalIdentityAndLogout();
                    onSuccess?.Invoke(receipt);
                    return;
                }

                // No other method is left to try, so the flag is released before the callback and
                // the player, still signed in, may ask again.
                IsLoginInProgress = false;
                onFailure?.Invoke(failure!);
            },
            error =>
            {
                Debug("[PlayFab Auth] Account deletion failed: " + error.GenerateErrorReport());
                IsLoginInProgress = false;
                onFailure?.Invoke(error);
            });
    }

    private string? ReadFallbackReceipt(ExecuteCloudScriptResult reply, out PlayFabError? failure)
    {
        failure = null;
        if (reply.Error is { } scriptError)
        {
            failure = DeletionFailure("CloudScript error: " + scriptError.Error + " - " + scriptError.Message,
                "[PlayFab Auth] Account deletion failed - CloudScript error: " + scriptError.Error + " - " + scriptError.Message);
            return null;
        }

        if (reply.FunctionResult is not { ValueKind: not JsonValueKind.Undefined and not JsonValueKind.Null } result)
        {
            failure = DeletionFailure("No response from account deletion service", "[PlayFab Auth] Account deletion failed - No response from Azure Function");
            return null;
        }

        var text = result.GetRawText();
        // Declared outside the try so that a failed parse leaves null, which the receipt test
        // below turns into the ordinary failure.
        AccountDeletionResponse? response = null;
        try
        {
            response = JsonSerializer.Deserialize<AccountDeletionResponse>(text, ReplyJson);
        }
        catch (JsonException)
        {
            // Unreadable counts as a reply without a receipt.
        }

        // The receipt alone decides; Success is not consulted, and ErrorMessage is used just for
        // the log line.
        if (response?.JobReceiptId is { Length: > 0 } receipt) return receipt;
        Debug("[PlayFab Auth] Account deletion failed - Invalid response from Azure Function");
        failure = DeletionFailure("Invalid response from account deletion service", $"Response Data: {text}, Error: {response?.ErrorMessage}");
        return null;
    }

    /// <summary>
    /// Works without the busy flag, so the session can change before the reply; the id and version
    /// captured below detect that.
    /// </summary>
    public void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete)
    {
        if (!IsLoggedIn)
        {
            onComplete?.Invoke(PlayFabAccountService.Refusal(PlayFabAccountService.NotAuthenticated));
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabAccountService>() is not { } account)
        {
            onComplete?.Invoke(PlayFabAccountService.Refusal("account_service_unavailable"));
            return;
        }

        var version = _authStateVersion;
        var id = PlayFabId;
        account.ChangeDisplayName(displayName, reply =>
        {
            if (reply.success)
            {
                // A reply for a session that has ended since names nobody signed in now.
                if (version == _authStateVersion && IsLoggedIn && id == PlayFabId)
                {
                    // When the service returns no name, the requested one is shown.
                    UserDisplayName = string.IsNullOrEmpty(reply.displayName) ? displayName : reply.displayName;
                    Debug("[PlayFab Auth] Display name updated to: " + UserDisplayName + " (next change: " + reply.nextChangeAt + ")");
                }
            }
            else
            {
                DebugWarning("[PlayFab Auth] Display name change rejected: " + reply.error);
            }

            // Runs for accepted, rejected and outdated replies alike, so the caller gets its
            // answer in each case.
            onComplete?.Invoke(reply);
        });
    }

    /// <summary>
    /// Adapts ChangeDisplayName to the success and failure callbacks; the local refusals, such as
    /// no session, arrive through onFailure too.
    /// </summary>
    public void SetDisplayName(string displayName, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        ChangeDisplayName(displayName, reply =>
        {
            if (reply.success) onSuccess?.Invoke();
            else onFailure?.Invoke(PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, "DisplayName change failed"));
        });
}
