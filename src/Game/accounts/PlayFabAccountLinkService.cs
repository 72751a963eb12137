using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Services;

public sealed class PrepareRequest
{
    public string linkToken = "";
}

public sealed class ExecuteRequest
{
    public string guestPlayFabId = "";
    public string linkToken = "";
}

/// <summary>The reply of both merge steps.</summary>
public sealed class MergeResponse
{
    public bool success;
    public bool alreadyMerged;
    public string? error;
}

/// <summary>
/// The two server steps of a guest merge: the guest binds a fresh link token to itself, and after signing in the
/// receiving account asks for that guest's records with the same token. A reply without success is an error
/// carrying the server's text.
/// </summary>
public class PlayFabAccountLinkService : PlayFabCloudFunctionService
{
    public const string PrepareFunctionName = "PrepareAccountLinkMerge";
    public const string ExecuteFunctionName = "ExecuteAccountLinkMerge";

    public override string ServiceTag => "AccountLink";

    public virtual void PrepareAccountLinkMerge(string linkToken, Action<MergeResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction<MergeResponse>(PrepareFunctionName, new PrepareRequest { linkToken = linkToken ?? "" },
            reply => Deliver(reply, "Prepare failed", onSuccess, onFailure), onFailure);
    }

    public virtual void ExecuteAccountLinkMerge(string guestPlayFabId, string linkToken, Action<MergeResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction<MergeResponse>(ExecuteFunctionName, new ExecuteRequest { guestPlayFabId = guestPlayFabId ?? "", linkToken = linkToken ?? "" },
            reply => Deliver(reply, "Execute failed", onSuccess, onFailure), onFailure);
    }

    private static void Deliver(MergeResponse reply, string fallback, Action<MergeResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (reply.success) onSuccess?.Invoke(reply);
        else onFailure?.Invoke(PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, fallback));
    }
}
