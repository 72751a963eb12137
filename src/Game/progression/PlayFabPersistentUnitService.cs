/*
 * Calls four cloud functions that read, upgrade, add and craft persistent units, and declares the
 * request and reply shapes they use. Each call takes the same path: RequireLogin decides whether
 * to go on, the arguments are copied into a request object, and ExecuteCloudFunction gets the
 * function name, that object and the caller's two callbacks. The replies extend WalletReply and
 * add unit and blueprint fields of their own. The service keeps no state, so results reach the
 * caller only through the callbacks.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Quorv.Progression;

public sealed class UpgradeUnitRequest
{
    public int unitId;
    public int currentLevel;
    public string blueprintCode = "";
}

public sealed class AddUnitRequest
{
    public string sourceType = "";
    public string sourceId = "";
    public int unitId;
    public int count;

    // The price the shop showed; the server refuses a purchase it would charge differently.
    public string? currencyType;
    /// <summary>
    /// Null when the caller passed no shown price, which keeps "no price given" distinct from a
    /// price of 0.
    /// </summary>
    public int? price;
}

public sealed class CraftUnitRequest
{
    public int unitId;
    public string operationId = "";
}

public sealed class GetCollectionResponse : WalletReply
{
    public string? collectionJson;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    /// <summary>
    /// Left as raw JSON, so this class puts no demand on its shape; null when the reply carries no
    /// such field.
    /// </summary>
    public JsonElement? dailyQuestProgress;
}

public sealed class UpgradeUnitResponse : WalletReply
{
    public int unitId;
    public int newLevel;
    public int newCount;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public JsonElement? dailyQuestProgress;
}

public sealed class AddUnitResponse : WalletReply
{
    public int unitId;
    public int newCount;
    public int newLevel;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
}

public sealed class CraftUnitResponse : WalletReply
{
    public int unitId;
    public int newCount;
    public int newLevel;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public string? relicInventoryJson;
    public bool hasClaimedFirstCraft;
}

/// <summary>
/// The backend client of the persistent-unit functions: builds the requests and hands the typed replies back;
/// what a reply means is decided by the unit manager and the blueprint wallet.
/// </summary>
public class PlayFabPersistentUnitService : PlayFabCloudFunctionService
{
    public const string GetCollectionFunction = "PersistentUnitGetCollection";
    public const string UpgradeFunction = "PersistentUnitUpgrade";
    public const string AddFunction = "PersistentUnitAdd";
    public const string CraftFunction = "PersistentUnitCraft";

    public override string ServiceTag => "PersistentUnit";

    /// <summary>
    /// The function takes no arguments, so an empty object is sent. When RequireLogin returns false
    /// nothing is sent, and onFailure has been handed to it for reporting that.
    /// </summary>
    public virtual void GetCollection(Action<GetCollectionResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(GetCollectionFunction, new object(), onSuccess, onFailure);
    }

    public virtual void UpgradeUnit(int unitId, int currentLevel, string blueprintCode, Action<UpgradeUnitResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // A null blueprintCode is sent as an empty string, so the request field is never null.
        var request = new UpgradeUnitRequest { unitId = unitId, currentLevel = currentLevel, blueprintCode = blueprintCode ?? "" };
        ExecuteCloudFunction(UpgradeFunction, request, onSuccess, onFailure);
    }

    /// <summary>
    /// For additions with no price on display: the null price leaves both currencyType and price
    /// null in the request.
    /// </summary>
    public virtual void AddUnit(string sourceType, string sourceId, int unitId, int count, Action<AddUnitResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        AddUnit(sourceType, sourceId, unitId, count, null, onSuccess, onFailure);

    public virtual void AddUnit(string sourceType, string sourceId, int unitId, int count, ShopCurrencyPriceEntry? shownPrice, Action<AddUnitResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        var request = new AddUnitRequest
        {
            sourceType = sourceType ?? "", sourceId = sourceId ?? "", unitId = unitId, count = count,
            currencyType = shownPrice?.currency, price = shownPrice?.price,
        };
        ExecuteCloudFunction(AddFunction, request, onSuccess, onFailure);
    }

    /// <summary>
    /// The operation id comes from the caller and none is made up here, so a caller that repeats a
    /// craft decides whether it goes out under the same id.
    /// </summary>
    public virtual void CraftUnit(int unitId, string operationId, Action<CraftUnitResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(CraftFunction, new CraftUnitRequest { unitId = unitId, operationId = operationId ?? "" }, onSuccess, onFailure);
    }
}
