/*
 * Keeps the local copy of the player's chests and pity counters and carries opens, purchases,
 * grants and syncs to the server. Each request first checks for the service and a login, then
 * applies the reply: inventory, wallet, any item rewards, and finally the events and the caller's
 * callback. Load must run for a profile before its stored chests are visible; until then the
 * inventory is empty. All state is static, so ResetStatics has to clear it along with the
 * subscribers. Applied inventories pass through Normalize, which lets the readers skip null
 * checks.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;
using Quorv.Services;
using Quorv.UIToolkit.ShopPanel;

namespace Quorv.Progression;

/// <summary>
/// The player's chests. The server owns them: every grant, purchase and open is the server's, and each reply's
/// inventory replaces the local copy, which is kept per profile for display until the next reply.
/// </summary>
public static partial class ChestManager
{
    public const string PrefsKey = "ChestInventory";
    public const string NotConnected = "Not connected";
    public const string AlreadyOpening = "Chest already being opened";

    /// <summary>
    /// ChestInventoryData keeps its data in public fields, which System.Text.Json leaves out unless
    /// IncludeFields is set; without it nothing would be saved or read back.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true };

    /// <summary>
    /// Never null, and neither are its chests list and pity: each assignment is a new object or one
    /// that went through Normalize.
    /// </summary>
    private static ChestInventoryData _inventory = new();

    /// <summary>Chests whose open is on its way: a second open of one of them is refused instead of sent.</summary>
    private static readonly HashSet<string> OpensInFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised after the new inventory is in place and saved. Load and LoadFromJson change the
    /// inventory without raising it, so their callers must refresh any display themselves.
    /// </summary>
    public static event Action? OnInventoryChanged;

    /// <summary>
    /// Raised for successful opens only, once the rewards are with their owners and before
    /// OnInventoryChanged.
    /// </summary>
    public static event Action<ChestOpenResult>? OnChestOpened;

    private static PlayFabChestService? Service => PlayFabServiceManager.Find<PlayFabChestService>();

    private static bool Connected => Service is not null && GamePlayFabManager.IsLoggedIn;

    public static void Load()
    {
        // Emptied first, so a profile with no stored text, or an unreadable one, starts with no
        // chests instead of keeping those of the profile before it.
        _inventory = new ChestInventoryData();
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PrefsKey, PrefsKey);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (JsonSerializer.Deserialize<ChestInventoryData>(text, Json) is { } stored) _inventory = Normalize(stored);
        }
        catch (JsonException e)
        {
            Log.Warning("[Chests] Failed to parse JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Clears memory only; the stored text stays until ResetLocalStorage. Subscribers are dropped
    /// too and must subscribe again.
    /// </summary>
    public static void ResetStatics()
    {
        _inventory = new ChestInventoryData();
        OnInventoryChanged = null;
        OnChestOpened = null;
        OpensInFlight.Clear();
    }

    public static void ResetLocalStorage() => ScopedPlayerPrefs.DeleteBoth(PrefsKey, PrefsKey);

    /// <summary>
    /// This is the live list, not a copy: an open can remove from it, and a server inventory
    /// replaces it, after which a reference kept from before is out of date.
    /// </summary>
    public static List<ChestInstance> GetChests() => _inventory.chests;

    public static List<ChestInstance> GetChestsByType(ChestType type) => _inventory.chests.Where(c => c.chestType == (int)type).ToList();

    public static int GetChestCount(ChestType type) => _inventory.chests.Count(c => c.chestType == (int)type);

    public static int GetChestCount() => _inventory.chests.Count;

    /// <summary>
    /// With a config, a maxInventory below 1 means no cap; with 10, the tenth chest is accepted and
    /// the eleventh is not. The default caps apply only when the type has no config at all.
    /// </summary>
    public static bool CanAcceptChest(ChestType type)
    {
        if (ChestConfigCache.GetChestConfig(type) is { } config)
            return config.maxInventory < 1 || GetChestCount(type) < config.maxInventory;
        return GetChestCount(type) < DefaultMaxInventory(type);
    }

    public static int DefaultMaxInventory(ChestType type) => type is ChestType.GoldenChest or ChestType.DiamondChest ? 20 : 10;

    public static PityData GetPityData() => _inventory.pity;

    /// <summary>
    /// A null inventory is taken as an empty one and clears the local chests.
    /// </summary>
    public static void ApplyServerInventory(ChestInventoryData? inventory)
    {
        Apply(inventory);
        OnInventoryChanged?.Invoke();
    }

    public static string GetJson() => JsonSerializer.Serialize(_inventory, Json);

    /// <summary>
    /// Unlike Load, an empty or unreadable text leaves the current inventory untouched, and one
    /// that is read is also saved.
    /// </summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            if (JsonSerializer.Deserialize<ChestInventoryData>(json, Json) is { } read) Apply(read);
        }
        catch (JsonException e)
        {
            Log.Warning("[Chests] Failed to parse JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Opens a held chest on the server; a successful open shows the reveal of its rewards (queued behind a dialog
    /// on screen), so every screen that opens chests reveals them the same way.
    /// </summary>
    public static void OpenChest(string chestId, Action<ChestOpenResult>? onComplete)
    {
        if (Service is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke(new ChestOpenResult { error = NotConnected });
            return;
        }
        // Two screens may ask at once (the tutorial modal and the inventory); one open per chest is sent.
        if (!OpensInFlight.Add(chestId))
        {
            onComplete?.Invoke(new ChestOpenResult { error = AlreadyOpening });
            return;
        }
        // Looked up before sending, because the reply's inventory no longer holds the chest; it
        // stays null for an id that is not held locally, and the reveal gets that null.
        ChestType? type = _inventory.chests.FirstOrDefault(c => string.Equals(c.chestId, chestId, StringComparison.Ordinal))?.Type;
        service.OpenChest(chestId, reply =>
        {
            // Released before the reply is handled, so an exception while applying it cannot leave
            // this chest refused as already opening.
            OpensInFlight.Remove(chestId);
            if (!reply.success)
            {
                onComplete?.Invoke(new ChestOpenResult { error = reply.error });
                return;
            }
            // Rewards are applied before the reveal is shown and the caller is told, so both see
            // the finished state.
            var opened = ApplyOpen(chestId, reply);
            Quorv.Shop.ChestRewardContent.ShowFor(opened, type);
            onComplete?.Invoke(opened);
        }, error =>
        {
            OpensInFlight.Remove(chestId);
            Log.Warning("[Chests] OpenChest failed: " + error.ErrorMessage);
            onComplete?.Invoke(new ChestOpenResult { error = error.ErrorMessage });
        });
    }

    private static ChestOpenResult ApplyOpen(string chestId, OpenResponse reply)
    {
        if (string.IsNullOrEmpty(reply.inventoryJson))
        {
            // With no inventory text to replace the copy, only the opened chest is taken out; the
            // pity counters keep their old values until the next inventory arrives.
            _inventory.chests.RemoveAll(c => string.Equals(c.chestId, chestId, StringComparison.Ordinal));
            Save();
        }
        else ApplyText(reply.inventoryJson);
        ApplyWallet(reply);
        ApplyBlueprintSnapshotIfValid(reply.walletSnapshotValid, reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);

        // The filtered list is shared by the steps below and by the result, so the isNew marks set
        // on its rewards reach the reveal.
        var rewards = reply.rewards?.Where(r => r is not null).ToList() ?? [];
        ApplyCosmeticRewards(rewards);
        ApplySummonerIconRewards(rewards);
        var countries = ApplyCountryRewards(rewards);
        // Custom and built-in countries end up in one list, so marking, the result and the tracked
        // count cover both.
        countries.AddRange(ApplyBaseCountryRewards(rewards));
        var units = ApplyUnitRewards(rewards);
        // Must follow the grants, since they are what finds out which units and countries the
        // player did not own before.
        MarkNewlyUnlockedRewards(rewards, units, countries);

        var result = new ChestOpenResult
        {
            success = true,
            rewards = rewards,
            coins = reply.coins,
            gems = reply.gems,
            blueprintMelee = reply.blueprintMelee,
            blueprintArcher = reply.blueprintArcher,
            blueprintRanged = reply.blueprintRanged,
            blueprintCavalry = reply.blueprintCavalry,
            inventoryJson = reply.inventoryJson,
            pityTriggered = reply.pityTriggered,
            newlyUnlockedUnitIds = units,
            newlyUnlockedCountries = countries,
        };
        // Both events wait until wallet, items and marks are done, so a listener that reads other
        // managers sees the whole outcome of the open.
        OnChestOpened?.Invoke(result);
        OnInventoryChanged?.Invoke();
        // The open has freed a slot, so a crate grant that was waiting in the outbox for room can
        // be tried at once.
        PlayFabServiceManager.Find<IClientOutbox>()?.TryDispatchAll();
        GamePlayFabManager.TrackGameEvent("chest_opened", new Dictionary<string, object>
        {
            ["chest_id"] = chestId,
            ["pity_triggered"] = reply.pityTriggered,
            ["reward_count"] = rewards.Count,
            ["drop_rarities"] = string.Join(",", rewards.Select(r => r.rarity.ToString(CultureInfo.InvariantCulture))),
            ["new_units"] = units.Count,
            ["new_countries"] = countries.Count,
        }, null);
        return result;
    }

    /// <summary>
    /// The server charged and added the chest once it answers success: its wallet snapshot is applied then, with
    /// or without an inventory text, so a reply that lacks one never leaves a stale balance behind a "yes".
    /// </summary>
    public static void PurchaseChest(ChestType type, Action<bool>? onComplete) => PurchaseChest(type, (ok, _) => onComplete?.Invoke(ok));

    /// <summary>As above; a failure also says why (the server's text, or a purchase code), so the shop can tell the player.</summary>
    public static void PurchaseChest(ChestType type, Action<bool, string?>? onComplete)
    {
        // The wooden crate is exempt from the region rule, and further down it also takes its own
        // service call. The check comes before the login check, so a signed-out player in a
        // restricted region is told that the item is unavailable.
        if (type != ChestType.WoodenCrate && RegionRestrictionService.ArePaidLootBoxesRestricted())
        {
            Log.Info("[Chests] Purchase blocked: paid loot boxes are illegal in this region.");
            onComplete?.Invoke(false, ShopPurchaseMessageResolver.CodeItemUnavailable);
            return;
        }
        if (Service is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke(false, ShopPurchaseMessageResolver.CodeMustSignIn);
            return;
        }
        // Made once per call, so each purchase attempt carries its own id.
        var requestId = Guid.NewGuid().ToString("D");
        void OnReply(GetInventoryResponse reply)
        {
            if (reply.success)
            {
                // The inventory is replaced only when the reply has one, while the wallet below is
                // applied either way, so the charge shows even without the new chest.
                if (!string.IsNullOrEmpty(reply.inventoryJson)) ApplyText(reply.inventoryJson);
                ApplyWallet(reply);
                ApplyBlueprintSnapshotIfValid(reply.walletSnapshotValid, reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
                if (type == ChestType.WoodenCrate) PurchaseSuccessFeedback.Show(PurchaseKind.Chest);
                else PurchaseSuccessFeedback.ShowChestPurchased(type);
                OnInventoryChanged?.Invoke();
                ChestPromoCoordinator.NotifyChestPurchased();
            }
            // Runs for success and refusal alike, after all local changes; the error is passed
            // only on refusal.
            onComplete?.Invoke(reply.success, reply.success ? null : reply.error);
        }
        void OnFailure(PlayFabError error)
        {
            Log.Warning("[Chests] Purchase failed: " + error.ErrorMessage);
            onComplete?.Invoke(false, error.ErrorMessage);
        }
        if (type == ChestType.WoodenCrate) service.PurchaseCrate(requestId, OnReply, OnFailure);
        else service.Purchase((int)type, requestId, OnReply, OnFailure);
    }

    public static void GrantCrate(string source, string sourceId, Action<bool>? onComplete)
    {
        if (Service is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke(false);
            return;
        }
        service.GrantCrate(source, sourceId, reply =>
        {
            // The local copy changes only when a successful reply carries an inventory text; the
            // caller receives the server's success flag in either case.
            if (reply.success && !string.IsNullOrEmpty(reply.inventoryJson))
            {
                ApplyText(reply.inventoryJson);
                ApplyWallet(reply);
                OnInventoryChanged?.Invoke();
            }
            onComplete?.Invoke(reply.success);
        }, error =>
        {
            Log.Warning("[Chests] GrantCrate failed: " + error.ErrorMessage);
            onComplete?.Invoke(false);
        });
    }

    /// <summary>The server's inventory and, when its snapshot is valid, the whole wallet it carries.</summary>
    public static void SyncFromServer(Action? onComplete)
    {
        if (Service is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke();
            return;
        }
        service.GetInventory(reply =>
        {
            // A text that reads as JSON null gives no inventory, so the local chests are kept
            // instead of being cleared.
            if (reply.success && !string.IsNullOrEmpty(reply.inventoryJson) && Read(reply.inventoryJson) is { } inventory) ApplyServerInventory(inventory);
            // Checked apart from the inventory: a valid wallet is applied even if no inventory
            // came. The flag is already known to be true here, so the blueprints go straight to
            // their wallet.
            if (reply.walletSnapshotValid)
            {
                ApplyWallet(reply);
                BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            }
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[Chests] Sync failed: " + error.ErrorMessage);
            onComplete?.Invoke();
        });
    }

    /// <summary>A chest reply's balances wait while battle rewards are still on their way, whose acknowledgement brings the newer ones.</summary>
    private static void ApplyWallet(WalletReply reply) => PlayerWallet.TryApplyServerSnapshot(reply, true);

    /// <summary>Reads an inventory text; one that cannot be read fails the reply's handling (a parse error) and applies nothing.</summary>
    internal static ChestInventoryData? Read(string json) => JsonSerializer.Deserialize<ChestInventoryData>(json, Json);

    /// <summary>
    /// Does nothing for a JSON null, whereas Apply would treat a null inventory as empty.
    /// </summary>
    private static void ApplyText(string json)
    {
        if (Read(json) is { } inventory) Apply(inventory);
    }

    /// <summary>
    /// Saves but raises no event, so callers can finish the wallet and rewards first and then raise
    /// OnInventoryChanged once.
    /// </summary>
    private static void Apply(ChestInventoryData? inventory)
    {
        _inventory = Normalize(inventory ?? new ChestInventoryData());
        Save();
    }

    /// <summary>
    /// Repairs the given object in place and returns it. A text can set the list or the pity to
    /// null despite their initial values, and the readers above use both without checking.
    /// </summary>
    private static ChestInventoryData Normalize(ChestInventoryData inventory)
    {
        inventory.chests = inventory.chests?.Where(c => c is not null).ToList() ?? [];
        inventory.pity ??= new PityData();
        return inventory;
    }

    /// <summary>
    /// Writes the whole inventory under the profile's key and flushes it at once, so a change
    /// survives the app closing right after.
    /// </summary>
    private static void Save()
    {
        ScopedPlayerPrefs.SetString(PrefsKey, GetJson());
        ScopedPlayerPrefs.Save();
    }
}
