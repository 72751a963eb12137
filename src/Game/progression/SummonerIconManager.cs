using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>
/// The player's profile icons: the one shown beside the name and the ones owned. Both are kept per profile, like
/// every other record, mirrored to the cloud save and merged back after sign-in. Memory always holds the current
/// profile's record: when the profile changed since it was read (a sign-in, a sign-out), the next use reads the
/// new profile's own, so one player's icons never show for, count for, or merge into another. A record an older
/// version kept for the whole device moves into the first profile that is known for certain, once.
/// </summary>
public static class SummonerIconManager
{
    public const string SelectedPrefsKey = "SummonerIconAddress";
    public const string OwnedPrefsKey = "SummonerIconsOwned";
    public const string DefaultIconAddress = "icon_unknown";

    /// <summary>Owned by everyone without being stored.</summary>
    public static readonly IReadOnlyList<string> FreeIcons = [DefaultIconAddress];

    /// <summary>Once free: a player who still has one of them selected is given it.</summary>
    public static readonly IReadOnlyList<string> FormerlyFreeIcons = ["icon_summoner_shield", "icon_summoner_crown", "icon_summoner_sword"];

    /// <summary>The outcome of a cloud load: what the device kept that the cloud lacked, to be written back.</summary>
    public sealed record PlayFabLoadResult(bool preservedOwnedIcons, bool preservedSelectedIcon);

    /// <summary>The stored form of the owned set.</summary>
    public sealed class OwnedIconsData
    {
        public List<string?>? addresses = [];
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static string _selected = "";
    private static readonly List<string> _owned = [];
    private static Sprite? _cachedSprite;
    private static string? _cachedAddress;
    private static string? _loadedScope;
    private static bool _loadedSettled;
    private static Action? _onIconChanged;
    private static Action? _onOwnedIconsChanged;

    public static event Action? OnIconChanged
    {
        add => _onIconChanged += value;
        remove => _onIconChanged -= value;
    }

    public static event Action? OnOwnedIconsChanged
    {
        add => _onOwnedIconsChanged += value;
        remove => _onOwnedIconsChanged -= value;
    }

    /// <summary>The selected icon's address; empty for none.</summary>
    public static string SelectedAddress
    {
        get
        {
            EnsureCurrentProfile();
            return _selected;
        }
    }

    public static bool HasIcon => SelectedAddress.Length > 0;

    public static bool HasOwnedIcons
    {
        get
        {
            EnsureCurrentProfile();
            return _owned.Count > 0;
        }
    }

    public static bool IsFree(string? address) => !string.IsNullOrEmpty(address) && FreeIcons.Contains(address, StringComparer.Ordinal);

    public static bool IsOwned(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        if (IsFree(address)) return true;
        EnsureCurrentProfile();
        return _owned.Contains(address, StringComparer.Ordinal);
    }

    public static IReadOnlyList<string> GetFreeIcons() => [.. FreeIcons];

    public static IReadOnlyList<string> GetOwnedIcons()
    {
        EnsureCurrentProfile();
        return [.. _owned];
    }

    /// <summary>The owned set as stored, which the cloud save writes under its key.</summary>
    public static string GetOwnedJson()
    {
        EnsureCurrentProfile();
        return OwnedJson();
    }

    // ---- start-up and resets ----

    /// <summary>Reads the current profile's icons at start-up, mends a selection it does not own, and stores the mends.</summary>
    public static void Load() => ReadCurrentProfile();

    /// <summary>At sign-out: memory forgets the profile (its stored record stays); the next use reads the profile then current.</summary>
    public static void ResetAuthSession()
    {
        ForgetMemory();
        _onOwnedIconsChanged?.Invoke();
        _onIconChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        ForgetMemory();
        _onIconChanged = null;
        _onOwnedIconsChanged = null;
    }

    private static void ForgetMemory()
    {
        ReleaseCached();
        _selected = "";
        _owned.Clear();
        _loadedScope = null;
        _loadedSettled = false;
    }

    // Before sign-in settles the profile is not known for certain: the guest's record is read, but nothing is
    // stored and an older device-wide record is not moved yet, so it can still go to the account that signs in.
    private static bool IsProfileSettled => LocalProfileScope.IsAuthenticatedProfileAvailable || !LocalProfileScope.IsAuthResolutionPending;

    private static void EnsureCurrentProfile()
    {
        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (string.Equals(scope, _loadedScope, StringComparison.Ordinal) && (_loadedSettled || !IsProfileSettled)) return;
        ReadCurrentProfile();
    }

    private static void ReadCurrentProfile()
    {
        ReleaseCached();
        var settled = IsProfileSettled;
        _loadedScope = LocalProfileScope.GetCurrentScopeKey();
        _loadedSettled = settled;
        _selected = ScopedPlayerPrefs.GetStringWithLegacyAdoption(SelectedPrefsKey, SelectedPrefsKey);
        _owned.Clear();
        var ownedText = ScopedPlayerPrefs.GetStringWithLegacyAdoption(OwnedPrefsKey, OwnedPrefsKey);
        if (!string.IsNullOrEmpty(ownedText))
        {
            try
            {
                AddAll(_owned, ParseOwned(ownedText));
            }
            catch (JsonException e)
            {
                Log.Warning("[SummonerIcon] Failed to parse owned icons from prefs: " + e.Message);
            }
        }

        GrantLegacyIconOwnershipIfNeeded(_selected, saveToPrefs: settled, notify: false);
        if (_selected.Length > 0 && !IsOwnedInMemory(_selected))
        {
            Log.Warning("[SummonerIcon] Selected icon '" + _selected + "' is not owned. Clearing selection.");
            _selected = "";
            if (settled) StoreSelected();
        }
    }

    // ---- selecting and granting ----

    public static bool SetIcon(string? address)
    {
        EnsureCurrentProfile();
        address ??= "";
        if (string.Equals(address, _selected, StringComparison.Ordinal)) return true;
        if (address.Length > 0 && !IsOwnedInMemory(address))
        {
            Log.Warning("[SummonerIcon] Cannot select unowned icon '" + address + "'");
            return false;
        }

        ReleaseCached();
        _selected = address;
        StoreSelected();
        _onIconChanged?.Invoke();
        GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.SummonerIconAddress);
        return true;
    }

    public static void ClearIcon() => SetIcon("");

    /// <summary>An icon the game gives the player itself; the cloud copy is marked to be saved.</summary>
    public static void GrantIcon(string? address) => GrantIcon(address, markCloudDirty: true);

    /// <summary>An icon the server recorded already (a purchase, a chest reward).</summary>
    public static void ApplyServerGrantedIcon(string? address) => GrantIcon(address, markCloudDirty: true);

    public static void GrantIcon(string? address, bool markCloudDirty)
    {
        EnsureCurrentProfile();
        if (string.IsNullOrEmpty(address) || IsOwnedInMemory(address)) return;
        _owned.Add(address);
        StoreOwned();
        _onOwnedIconsChanged?.Invoke();
        if (markCloudDirty) GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.SummonerIconsOwned);
    }

    /// <summary>A formerly free icon that is selected but not owned becomes owned; the cloud copy is not marked.</summary>
    public static void GrantLegacyIconOwnershipIfNeeded(string? address, bool saveToPrefs, bool notify)
    {
        if (string.IsNullOrEmpty(address) || !FormerlyFreeIcons.Contains(address, StringComparer.Ordinal) || _owned.Contains(address, StringComparer.Ordinal)) return;
        _owned.Add(address);
        if (saveToPrefs) StoreOwned();
        if (notify) _onOwnedIconsChanged?.Invoke();
    }

    // ---- the cloud copy ----

    public static PlayFabLoadResult LoadFromPlayFab(string? selectedAddress, string? ownedJson) =>
        LoadFromPlayFab(selectedAddress, ownedJson, true, true, true, false);

    /// <summary>
    /// Takes the cloud copy after sign-in. With <paramref name="mergeOwned"/> the device's owned icons that the cloud
    /// lacks are kept; with <paramref name="clearMissing"/> (a first restore of the account here) whatever the cloud
    /// does not hold is cleared. The merge is with this profile's own record only.
    /// </summary>
    public static PlayFabLoadResult LoadFromPlayFab(string? selectedAddress, string? ownedJson, bool selectedExists, bool ownedExists, bool clearMissing, bool mergeOwned)
    {
        EnsureCurrentProfile();
        var preservedOwned = false;
        var preservedSelected = false;
        if (ownedExists || clearMissing)
        {
            var incoming = new List<string>();
            if (!string.IsNullOrEmpty(ownedJson))
            {
                try
                {
                    AddAll(incoming, ParseOwned(ownedJson));
                }
                catch (JsonException e)
                {
                    Log.Warning("[SummonerIcon] Failed to parse owned icons: " + e.Message);
                }
            }

            if (ownedExists && mergeOwned)
                foreach (var local in _owned)
                {
                    if (incoming.Contains(local, StringComparer.Ordinal)) continue;
                    incoming.Add(local);
                    preservedOwned = true;
                }

            _owned.Clear();
            _owned.AddRange(incoming);
            StoreOwned();
            _onOwnedIconsChanged?.Invoke();
        }

        if (selectedExists || clearMissing)
        {
            var cloud = selectedAddress ?? "";
            GrantLegacyIconOwnershipIfNeeded(cloud, saveToPrefs: true, notify: true);
            string? next = null;
            if (selectedExists && !clearMissing && _selected.Length > 0 && !string.Equals(_selected, cloud, StringComparison.Ordinal) && IsOwnedInMemory(_selected))
                preservedSelected = true;
            else if (cloud.Length > 0 && !IsOwnedInMemory(cloud))
                Log.Warning("[SummonerIcon] Cloud selected icon '" + cloud + "' is not owned. Ignoring.");
            else if (cloud.Length == 0)
            {
                if (clearMissing && _selected.Length > 0) next = "";
            }
            else if (!string.Equals(cloud, _selected, StringComparison.Ordinal))
                next = cloud;

            if (next is not null)
            {
                ReleaseCached();
                _selected = next;
                StoreSelected();
                _onIconChanged?.Invoke();
            }
        }

        return new PlayFabLoadResult(preservedOwned, preservedSelected);
    }

    // ---- sprites ----

    /// <summary>The selected icon's sprite, loaded once and kept; none without a selection or when it cannot be loaded.</summary>
    public static async Task<Sprite?> GetIconAsync(CancellationToken cancellation = default)
    {
        var address = SelectedAddress;
        if (address.Length == 0) return null;
        if (_cachedSprite is not null && string.Equals(_cachedAddress, address, StringComparison.Ordinal)) return _cachedSprite;
        Sprite? sprite;
        try
        {
            sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, cancellation);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            Log.Warning("[SummonerIcon] Failed to load icon '" + address + "': " + e.Message);
            return null;
        }

        if (sprite is null) return null;
        // Another load may have finished first, or the selection moved on: only one reference is kept per address.
        if (_cachedSprite is not null && string.Equals(_cachedAddress, address, StringComparison.Ordinal))
        {
            Release(address, "[SummonerIcon] Failed to release '");
            return _cachedSprite;
        }

        ReleaseCached();
        _cachedSprite = sprite;
        _cachedAddress = address;
        return sprite;
    }

    /// <summary>The shared default picture, shown when no icon is selected or loading fails.</summary>
    public static Sprite? GetDefaultIconSprite()
    {
        try
        {
            return Quorv.Data.Assets.I.defaultProfileIcon;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static void ReleaseCached()
    {
        if (_cachedSprite is not null && _cachedAddress is { } address) Release(address, "[SummonerIcon] Failed to release '");
        _cachedSprite = null;
        _cachedAddress = null;
    }

    internal static void Release(string address, string failurePrefix)
    {
        try
        {
            MemoryManager.ReleaseAsset<Sprite>(address);
        }
        catch (Exception e)
        {
            Log.Warning(failurePrefix + address + "': " + e.Message);
        }
    }

    // ---- storage ----

    private static bool IsOwnedInMemory(string address) => IsFree(address) || _owned.Contains(address, StringComparer.Ordinal);

    private static IEnumerable<string> ParseOwned(string text) =>
        (JsonSerializer.Deserialize<OwnedIconsData>(text, Json)?.addresses ?? []).Where(a => !string.IsNullOrWhiteSpace(a)).Select(a => a!);

    private static void AddAll(List<string> into, IEnumerable<string> addresses)
    {
        foreach (var address in addresses)
            if (!into.Contains(address, StringComparer.Ordinal)) into.Add(address);
    }

    private static string OwnedJson() => JsonSerializer.Serialize(new OwnedIconsData { addresses = [.. _owned] }, Json);

    private static void StoreSelected()
    {
        ScopedPlayerPrefs.SetString(SelectedPrefsKey, _selected);
        ScopedPlayerPrefs.Save();
    }

    private static void StoreOwned()
    {
        ScopedPlayerPrefs.SetString(OwnedPrefsKey, OwnedJson());
        ScopedPlayerPrefs.Save();
    }
}
