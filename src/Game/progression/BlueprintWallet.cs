using System.Text.Json;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

public enum BlueprintType
{
    Melee = 0,
    Archer = 1,
    Ranged = 2,
    Cavalry = 3,
}

/// <summary>The blueprint currency codes of recipes, the shop and the server, and the type a unit upgrades with.</summary>
public static class BlueprintHelper
{
    public const string MeleeCode = "BM", ArcherCode = "BA", RangedCode = "BR", CavalryCode = "BC";

    /// <summary>Exact codes only: any other text counts as melee.</summary>
    public static BlueprintType FromCurrencyCode(string? code) => code switch
    {
        ArcherCode => BlueprintType.Archer,
        RangedCode => BlueprintType.Ranged,
        CavalryCode => BlueprintType.Cavalry,
        _ => BlueprintType.Melee,
    };

    public static string ToCurrencyCode(BlueprintType type) => type switch
    {
        BlueprintType.Archer => ArcherCode,
        BlueprintType.Ranged => RangedCode,
        BlueprintType.Cavalry => CavalryCode,
        _ => MeleeCode,
    };

    /// <summary>Mounted units take cavalry blueprints whatever they carry; others go by their weapon.</summary>
    public static BlueprintType GetBlueprintType(UnitData? unitData)
    {
        if (unitData is null) return BlueprintType.Melee;
        if (unitData.unitType == UnitData.Type.Mounted) return BlueprintType.Cavalry;
        return unitData.weaponData?.weaponType switch
        {
            WeaponData.WeaponType.Musket => BlueprintType.Ranged,
            WeaponData.WeaponType.Bow => BlueprintType.Archer,
            _ => BlueprintType.Melee,
        };
    }

    public static bool IsPersistentEligible(UnitData? unitData) =>
        unitData is not null && unitData.unitType != UnitData.Type.Cannon && unitData.Name != "TEST UNIT DELETE THIS";
}

/// <summary>
/// The four blueprint balances. The server owns them: this only mirrors its snapshots, keeps a per-profile copy
/// and tells listeners when a snapshot arrives.
/// </summary>
public static partial class BlueprintWallet
{
    public const string PlayerPrefsKey = "BlueprintWallet";

    public sealed class SerializedData
    {
        public int melee;
        public int archer;
        public int ranged;
        public int cavalry;
    }

    public static int Melee { get; private set; }

    public static int Archer { get; private set; }

    public static int Ranged { get; private set; }

    public static int Cavalry { get; private set; }

    public static event Action? OnBalanceChanged;

    public static int GetAmount(BlueprintType type) => type switch
    {
        BlueprintType.Melee => Melee,
        BlueprintType.Archer => Archer,
        BlueprintType.Ranged => Ranged,
        BlueprintType.Cavalry => Cavalry,
        _ => 0,
    };

    public static bool HasEnough(BlueprintType type, int amount) => GetAmount(type) >= amount;

    /// <summary>A server snapshot: negative counts become 0; stored, and listeners always hear of it.</summary>
    public static void UpdateFromServer(int melee, int archer, int ranged, int cavalry)
    {
        Set(Math.Max(0, melee), Math.Max(0, archer), Math.Max(0, ranged), Math.Max(0, cavalry));
        SaveLocal();
        OnBalanceChanged?.Invoke();
    }

    /// <summary>
    /// Reads the current profile's copy. One that cannot be read is kept aside under a dated key and the balances
    /// start at 0 until the next server snapshot; start-up goes on.
    /// </summary>
    public static void Load()
    {
        Set(0, 0, 0, 0);
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsKey, PlayerPrefsKey, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            CopyFrom(Parse(text));
        }
        catch (JsonException e)
        {
            Log.Warning("[BlueprintWallet] Failed to parse JSON: " + e.Message);
            ProfileRecordAside.Keep(PlayerPrefsKey, text, "[BlueprintWallet]", "blueprint wallet");
        }
    }

    /// <summary>Fetches the balances through the persistent-unit service; <paramref name="onComplete"/> runs in every case.</summary>
    public static void SyncFromServer(Action? onComplete)
    {
        if (PlayFabServiceManager.Find<PlayFabPersistentUnitService>() is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke();
            return;
        }

        service.GetCollection(reply =>
        {
            UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[BlueprintWallet] Sync failed: " + error.ErrorMessage);
            onComplete?.Invoke();
        });
    }

    public static string GetJson() =>
        JsonSerializer.Serialize(new SerializedData { melee = Melee, archer = Archer, ranged = Ranged, cavalry = Cavalry }, PlayFabCloudFunctionService.FieldJson);

    /// <summary>Takes a stored record as it is (no clamping) and stores it, without raising the event; bad text changes nothing.</summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            CopyFrom(Parse(json));
        }
        catch (JsonException e)
        {
            Log.Warning("[BlueprintWallet] Failed to parse JSON: " + e.Message);
            return;
        }
        SaveLocal();
    }

    public static void SaveLocal()
    {
        ScopedPlayerPrefs.SetString(PlayerPrefsKey, GetJson());
        ScopedPlayerPrefs.Save();
    }

    public static void ResetStatics()
    {
        Set(0, 0, 0, 0);
        OnBalanceChanged = null;
    }

    private static SerializedData? Parse(string text) => JsonSerializer.Deserialize<SerializedData>(text, PlayFabCloudFunctionService.FieldJson);

    private static void CopyFrom(SerializedData? data)
    {
        if (data is not null) Set(data.melee, data.archer, data.ranged, data.cavalry);
    }

    private static void Set(int melee, int archer, int ranged, int cavalry)
    {
        Melee = melee;
        Archer = archer;
        Ranged = ranged;
        Cavalry = cavalry;
    }
}
