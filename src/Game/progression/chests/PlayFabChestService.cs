/*
 * Calls the server's chest functions by name and defines the data sent to them and received back.
 * Each request method checks the login first, then passes a function name, an argument object and
 * both callbacks to ExecuteCloudFunction, so a result reaches the caller through a callback and
 * not a return value. The request methods do not apply a reply to the wallet or the chests
 * themselves; that is left to the callback. Between Initialize and Shutdown the service also
 * listens for logout, and reloads ChestManager when it comes.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>The outbox payload of a free crate.</summary>
public sealed class ChestGrantPayload
{
    public string source = "";
    public string sourceId = "";
    public string requestId = "";
    /// <summary>
    /// A tick is 100 nanoseconds, so one second of queue age is a difference of 10,000,000.
    /// </summary>
    public long enqueuedAtUtcTicks;
    public bool refreshedExpiredDailyAdDate;
}

public sealed class GrantCrateRequest
{
    public string source = "";
    public string sourceId = "";
}

public sealed class PurchaseRequest
{
    public int chestType;
    public string requestId = "";
}

public sealed class PurchaseCrateRequest
{
    public string requestId = "";
}

public sealed class OpenRequest
{
    public string chestId = "";
}

/// <summary>The reply of the inventory, grant and purchase functions.</summary>
public sealed class GetInventoryResponse : WalletReply
{
    /// <summary>
    /// The inventory is JSON text inside the reply, so it needs a second parse after the reply
    /// itself is read; null means none came.
    /// </summary>
    public string? inventoryJson;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
}

public sealed class OpenResponse : WalletReply
{
    public List<ChestReward>? rewards;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public string? inventoryJson;
    public bool pityTriggered;
}

/// <summary>
/// Unlike the other replies this one does not extend WalletReply, so it declares its own success
/// and error and brings no balances.
/// </summary>
public sealed class GetConfigResponse
{
    public bool success;
    public string? error;
    public string? configJson;
}

/// <summary>
/// The client of the server's chest functions. Chest rewards are paid for or earned, so these calls go through
/// even while the breaker is open; the callers decide what a refusal means.
/// </summary>
public class PlayFabChestService : PlayFabCloudFunctionService
{
    public const string GetInventoryFunction = "ChestGetInventory";
    public const string GrantCrateFunction = "ChestGrantCrate";
    public const string PurchaseFunction = "ChestPurchase";
    public const string PurchaseCrateFunction = "ChestPurchaseCrate";
    public const string OpenFunction = "ChestOpen";
    public const string GetConfigFunction = "ChestGetConfig";

    public override string ServiceTag => "Chest";

    public override bool BypassCircuitBreakerForCriticalRewards => true;

    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        // Removing the handler before adding it keeps a repeated Initialize from subscribing
        // twice, which would reload the chests twice per logout. This works because delegates to
        // the same static method compare equal.
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(OnLogout);
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(OnLogout);
    }

    public override void Shutdown()
    {
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(OnLogout);
        base.Shutdown();
    }

    /// <summary>The signed-out profile sees its own stored chests, not an empty inventory until the next start.</summary>
    private static void OnLogout(PostLogoutEvent _)
    {
        // The reset has to come before the load; in the other order it would clear what was just
        // read.
        ChestManager.ResetStatics();
        ChestManager.Load();
    }

    public virtual void GetInventory(Action<GetInventoryResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // RequireLogin gets onFailure so that it can report a refusal; when it returns false,
        // nothing is sent.
        if (!RequireLogin(onFailure)) return;
        // The function takes no arguments, so an empty object is sent.
        ExecuteCloudFunction(GetInventoryFunction, new { }, onSuccess, onFailure);
    }

    public virtual void GrantCrate(string source, string sourceId, Action<GetInventoryResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(GrantCrateFunction, new GrantCrateRequest { source = source, sourceId = sourceId }, onSuccess, onFailure);
    }

    public virtual void Purchase(int chestType, string requestId, Action<GetInventoryResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // The chest type travels as a plain number, and requestId is passed on exactly as the
        // caller gave it.
        ExecuteCloudFunction(PurchaseFunction, new PurchaseRequest { chestType = chestType, requestId = requestId }, onSuccess, onFailure);
    }

    public virtual void PurchaseCrate(string requestId, Action<GetInventoryResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(PurchaseCrateFunction, new PurchaseCrateRequest { requestId = requestId }, onSuccess, onFailure);
    }

    public virtual void OpenChest(string chestId, Action<OpenResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(OpenFunction, new OpenRequest { chestId = chestId }, onSuccess, onFailure);
    }

    public virtual void GetConfig(Action<GetConfigResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(GetConfigFunction, new { }, onSuccess, onFailure);
    }
}
