using System.Globalization;
using System.Text;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

// The one end of every successful sign-in, the binding of the device identity to the account, and the checks
// for signs that a player has played on this device before.
public sealed partial class PlayFabAuthService
{
    private static readonly string[] UnscopedUnmigratedKeys =
    [
        "PlayerWallet", "ChestInventory", "PersistentUnits", "BlueprintWallet", "BaseData", "DungeonData", "EnergyData", "PlayerXPData",
        "CustomCampaignSlotLimit", "CustomUnitTree", "RelicInventory", "StartingCountries", "FirstTimeUserCombatFlowState",
    ];

    internal void HandleLoginSuccess(LoginType type, LoginResult result, bool storeLoginType, Action? postLoginAction, Action? onComplete)
    {
        CancelAutoLoginRecovery();
        _autoLoginSuppressedForSession = false;
        Quorv.PlayFab.Core.MetaGameNotice.SetProgressNotFound(false);
        if (Preferences.HasKey(AutoLoginSuppressedKey))
        {
            Preferences.DeleteKey(AutoLoginSuppressedKey);
            Preferences.Save();
        }

        CurrentLoginType = type;
        PlayFabId = result.PlayFabId;
        if (storeLoginType) SaveLoginType(type);

        var info = result.InfoResultPayload?.AccountInfo;
        RefreshLinkedProviders(info);
        _linkedProviders.Add(type);
        if (!string.IsNullOrWhiteSpace(PlayFabId) && (type != LoginType.Anonymous || ShowsRecoverableProvider(info)))
            DeviceManager.SaveLastRecoverablePlayFabId(PlayFabId);

        IsLoggedIn = true;
        IsLoginInProgress = false;
        var lastPlayFabId = DeviceManager.GetLastPlayFabId();
        LocalProfileScopeAudit.EmitScopeMismatchTelemetry(PlayFabId, DefaultAnonymousIdentityProvider.GetOrCreateStoredGuestCustomId(), lastPlayFabId);
        var generated = type == LoginType.Anonymous ? CreateGeneratedGuestAlias(PlayFabId) : "";
        var version = ++_authStateVersion;
        Debug($"[PlayFab Auth] Login successful as {type}");

        var name = info?.TitleInfo?.DisplayName ?? "";
        var storeName = false;
        if (type == LoginType.Anonymous && string.IsNullOrWhiteSpace(name))
        {
            name = generated;
            storeName = true;
        }

        UserDisplayName = name;
        var id = PlayFabId;
        if (storeName) PersistGeneratedGuestAlias(name, id, version, Finish);
        else Finish();

        void Finish()
        {
            if (_authStateVersion != version || !IsLoggedIn || PlayFabId != id) return;
            postLoginAction?.Invoke();
            OnLoginSuccess?.Invoke();
            onComplete?.Invoke();
        }
    }

    /// <summary>"guest" and the last 16 letters and digits of the id in upper case, padded with 0 from the left.</summary>
    public static string CreateGeneratedGuestAlias(string? playFabId)
    {
        var source = new StringBuilder();
        foreach (var c in (playFabId ?? "").ToUpperInvariant())
            if (char.IsLetterOrDigit(c)) source.Append(c);
        var kept = source.Length == 0 ? GuestAliasPrefix.ToUpperInvariant() : source.ToString();
        return GuestAliasPrefix + (kept.Length >= GeneratedGuestAliasSuffixLength
            ? kept[^GeneratedGuestAliasSuffixLength..]
            : kept.PadLeft(GeneratedGuestAliasSuffixLength, '0'));
    }

    // The server sets a name here only in the generated form; every other name goes through the name change.
    private void PersistGeneratedGuestAlias(string name, string? playFabId, int version, Action then)
    {
        if (string.IsNullOrWhiteSpace(name) || name != CreateGeneratedGuestAlias(playFabId))
        {
            then();
            return;
        }

        _authApi.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name },
            reply =>
            {
                if (_authStateVersion == version && IsLoggedIn && PlayFabId == playFabId)
                {
                    UserDisplayName = string.IsNullOrWhiteSpace(reply.DisplayName) ? name : reply.DisplayName;
                    Debug("[PlayFab Auth] Persisted generated guest display name: " + UserDisplayName);
                }

                then();
            },
            error =>
            {
                DebugWarning($"[PlayFab Auth] Failed to persist generated guest display name '{name}': {error.GenerateErrorReport()}");
                then();
            });
    }

    /// <summary>After a sign-in by another method, attaches the device identity so the next start reaches this account by itself.</summary>
    private void TryPromoteCurrentDeviceToAnonymous(LoginResult result)
    {
        var identity = _anonymousIdentityProvider.GetIdentity();
        if (!identity.IsValid || !IsLoggedIn) return;
        if (IsAnonymousIdentityLinked(result.InfoResultPayload?.AccountInfo, identity))
        {
            Promoted();
            return;
        }

        _authApi.LinkAnonymous(identity, forceLink: false,
            () =>
            {
                Debug($"[PlayFab Auth] Linked {identity.Provider} for future frictionless login");
                Promoted();
            },
            error => DebugWarning("[PlayFab Auth] Failed to link anonymous login for future auto-login: " + error.GenerateErrorReport()));

        void Promoted()
        {
            _linkedProviders.Add(LoginType.Anonymous);
            SaveLoginType(LoginType.Anonymous);
        }
    }

    private static bool IsAnonymousIdentityLinked(UserAccountInfo? info, AnonymousLoginIdentity identity) => identity.Provider switch
    {
        AnonymousLoginProvider.AndroidDeviceId => info?.AndroidDeviceInfo?.AndroidDeviceId == identity.Id,
        AnonymousLoginProvider.IOSDeviceId => info?.IosDeviceInfo?.IosDeviceId == identity.Id,
        _ => info?.CustomIdInfo?.CustomId == identity.Id,
    };

    public static bool HasStoredCredentialsInPrefs() =>
        !string.IsNullOrWhiteSpace(Preferences.GetString(LegacyEmailKey, "")) && !string.IsNullOrWhiteSpace(Preferences.GetString(LegacyPasswordKey, ""));

    public static bool HasRecoverableAutoLoginEvidence() =>
        HasStoredCredentialsInPrefs() || (Preferences.HasKey(LoginTypeKey) && Preferences.GetInt(LoginTypeKey, 0) is >= 2 and <= 6);

    /// <summary>
    /// Progress an older build left without a profile scope. Records in this device's guest scope do not count:
    /// on a device that never knew an account they are the guest's own start, which the new account adopts.
    /// </summary>
    public static bool HasUnmigratedLocalGuestProgressEvidence() => UnscopedUnmigratedKeys.Any(Preferences.HasKey);

    /// <summary>Whether the device shows an earlier account, so that no second one is made behind the player's back.</summary>
    public bool HasReturningGuestEvidence(bool hasRecoverableAuthEvidenceOverride)
    {
        var last = DeviceManager.GetLastPlayFabId().Length > 0;
        var recoverable = hasRecoverableAuthEvidenceOverride || HasRecoverableAutoLoginEvidence();
        var unmigrated = HasUnmigratedLocalGuestProgressEvidence();
        Debug(string.Format(CultureInfo.InvariantCulture, "[PlayFab Auth] Returning-session evidence check: lastPlayFab={0}, recoverableAuth={1}, localProgress={2}, unmigratedLocalProgress={3}",
            last, recoverable, unmigrated, unmigrated));
        return last || recoverable || unmigrated;
    }
}
