using System.Text.Json;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The player's custom-campaign slots: how many were bought and whether the free slot an advert earns was used.
/// Stored per profile; the record also travels with the cloud save.
/// </summary>
public static class CustomCampaignSlotManager
{
    public const string PrefsKey = "CustomCampaignSlotLimit";

    /// <summary>The per-profile key of the record.</summary>
    public const string PlayerPrefsBaseKey = PrefsKey;

    /// <summary>The device-wide key an older game kept the record under; adopted when the profile has none.</summary>
    public const string LegacyPlayerPrefsKey = PrefsKey;

    private static SlotState _state = new();

    public static event Action? OnChanged;

    public static int PurchasedSlotCount => Math.Max(0, _state.purchasedSlotCount);

    public static bool HasUsedFreeAdSlot => _state.hasUsedFreeAdSlot;

    /// <summary>How many custom campaigns the player may keep: every player's slots, the bought ones and the free one.</summary>
    public static int GetSlotLimit()
    {
        var config = Quorv.UI.ShopCatalog.GetCustomCampaignSlotConfig();
        return config.base_limit + PurchasedSlotCount + (HasUsedFreeAdSlot ? 1 : 0);
    }

    /// <summary>
    /// The free slot an advert earned: claimed through the outbox and counted as used only once the claim is stored,
    /// so a claim that could not be kept can be earned again. False when used already or not stored.
    /// </summary>
    public static bool TryClaimFreeAdSlot()
    {
        if (HasUsedFreeAdSlot || PlayFabServiceManager.Find<PlayFabCustomCampaignSlotService>() is not { } service) return false;
        if (!service.TryQueueFreeAdSlotClaim()) return false;
        MarkFreeAdSlotUsed();
        return true;
    }

    /// <summary>One more slot for gems, bought on the server; without the service the failure says so.</summary>
    public static void PurchaseAdditionalSlot(Action<PurchaseSlotResponse>? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure)
    {
        if (PlayFabServiceManager.Find<PlayFabCustomCampaignSlotService>() is { } service) service.PurchaseAdditionalSlot(onSuccess, onFailure);
        else onFailure?.Invoke(PlayFabErrorHandler.Error(Flaglings.Backend.Client.PlayFabErrorCode.ServiceUnavailable, "Campaign slot purchase failed"));
    }

    /// <summary>Reads the current profile's record; none stored leaves no bought slot and the free slot unused.</summary>
    public static void Load()
    {
        _state = new SlotState();
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsBaseKey, LegacyPlayerPrefsKey);
        if (!string.IsNullOrEmpty(text)) Apply(text, "[CustomCampaignSlotManager] Failed to parse local data: ");
    }

    public static string GetJson() => JsonSerializer.Serialize(new SlotState { purchasedSlotCount = PurchasedSlotCount, hasUsedFreeAdSlot = HasUsedFreeAdSlot }, Json);

    /// <summary>Applies a record from the cloud save; an unreadable one is logged and changes nothing.</summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        if (Apply(json, "[CustomCampaignSlotManager] Failed to parse JSON: ")) Persist();
    }

    /// <summary>The server's count of the slots: stored and announced, without marking the cloud save.</summary>
    public static void ApplySlotStateFromServer(int purchasedSlotCount, bool hasUsedFreeAdSlot)
    {
        _state = new SlotState { purchasedSlotCount = Math.Max(0, purchasedSlotCount), hasUsedFreeAdSlot = hasUsedFreeAdSlot };
        Persist();
    }

    /// <summary>The server's count of bought slots, the free slot's flag left as it is; stored and announced, without marking the cloud save.</summary>
    public static void ApplyPurchasedSlotCountFromServer(int purchasedSlotCount) => ApplyCount(purchasedSlotCount, markCloudDirty: false);

    /// <summary>More bought slots on top of the stored count; nothing for none or a negative number.</summary>
    public static void AddPurchasedSlots(int additionalSlots, bool cloudSave)
    {
        if (additionalSlots <= 0) return;
        ApplyCount(PurchasedSlotCount + additionalSlots, cloudSave);
    }

    private static void ApplyCount(int count, bool markCloudDirty)
    {
        _state.purchasedSlotCount = Math.Max(0, count);
        Persist();
        if (markCloudDirty) GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.CustomCampaignSlotLimitData);
    }

    /// <summary>Once only: the free slot an advert earned is spent; kept for the cloud across restarts.</summary>
    public static void MarkFreeAdSlotUsed()
    {
        if (_state.hasUsedFreeAdSlot) return;
        _state.hasUsedFreeAdSlot = true;
        ScopedPlayerPrefs.SetString(PrefsKey, GetJson());
        ScopedPlayerPrefs.Save();
        GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.CustomCampaignSlotLimitData);
        OnChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _state = new SlotState();
        OnChanged = null;
    }

    private static bool Apply(string json, string failurePrefix)
    {
        try
        {
            var parsed = JsonSerializer.Deserialize<SlotState>(json, Json);
            if (parsed is null) return false;
            _state = new SlotState { purchasedSlotCount = Math.Max(0, parsed.purchasedSlotCount), hasUsedFreeAdSlot = parsed.hasUsedFreeAdSlot };
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning(failurePrefix + e.Message);
            return false;
        }
    }

    private static void Persist()
    {
        ScopedPlayerPrefs.SetString(PrefsKey, GetJson());
        ScopedPlayerPrefs.Save();
        OnChanged?.Invoke();
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private sealed class SlotState
    {
        public int purchasedSlotCount;
        public bool hasUsedFreeAdSlot;
    }
}
