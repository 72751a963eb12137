using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

public enum AnonymousLoginProvider
{
    AndroidDeviceId = 0,
    IOSDeviceId = 1,
    CustomId = 2,
}

/// <summary>An identity the backend can sign in with, without asking the player anything.</summary>
public readonly record struct AnonymousLoginIdentity(AnonymousLoginProvider Provider, string Id)
{
    public bool IsValid => !string.IsNullOrWhiteSpace(Id);
}

public interface IAnonymousIdentityProvider
{
    AnonymousLoginIdentity GetIdentity();

    AnonymousLoginIdentity GetExplicitGuestIdentity();

    AnonymousLoginIdentity RotateExplicitGuestIdentity();

    void ClearLocalIdentity();
}

/// <summary>
/// The device identity (this machine's id, kept in the data folder) and the guest ids, all device-wide
/// preferences, each write flushed at once.
/// </summary>
public sealed class DefaultAnonymousIdentityProvider : IAnonymousIdentityProvider
{
    public const string GuestCustomIdKey = LocalProfileScope.GuestCustomIdKey;
    public const string ExplicitGuestCustomIdKey = "PlayFab_ExplicitGuestCustomId";

    public AnonymousLoginIdentity GetIdentity() => new(AnonymousLoginProvider.AndroidDeviceId, DeviceInfo.Current.MachineId);

    public AnonymousLoginIdentity GetExplicitGuestIdentity() => new(AnonymousLoginProvider.CustomId, GetOrCreateExplicitGuestCustomId());

    public AnonymousLoginIdentity RotateExplicitGuestIdentity() => new(AnonymousLoginProvider.CustomId, Store(ExplicitGuestCustomIdKey, "guest_explicit_{0:N}"));

    public void ClearLocalIdentity()
    {
        Preferences.DeleteKey(ExplicitGuestCustomIdKey);
        Preferences.Save();
    }

    public static string GetStoredGuestCustomId() => LocalProfileScope.GetStoredGuestCustomId();

    public static string GetOrCreateStoredGuestCustomId() => LocalProfileScope.GetOrCreateGuestCustomId();

    public static string GetOrCreateGuestCustomId() => GetOrCreateStoredGuestCustomId();

    public static string GetOrCreateExplicitGuestCustomId()
    {
        var stored = Preferences.GetString(ExplicitGuestCustomIdKey, "");
        return string.IsNullOrWhiteSpace(stored) ? Store(ExplicitGuestCustomIdKey, "guest_explicit_{0:N}") : stored;
    }

    private static string Store(string key, string format)
    {
        var made = string.Format(format, Guid.NewGuid());
        Preferences.SetString(key, made);
        Preferences.Save();
        return made;
    }
}

/// <summary>What the device remembers of earlier sessions.</summary>
public static class DeviceManager
{
    public const string LastPlayFabIdKey = "LastPlayFabId";
    public const string LastRecoverablePlayFabIdKey = "LastRecoverablePlayFabId";

    public static void SaveCurrentPlayFabId(string? playFabId) => SaveIfPresent(LastPlayFabIdKey, playFabId);

    public static void SaveCurrentLoginState(string? playFabId) => SaveCurrentPlayFabId(playFabId);

    public static string GetLastPlayFabId() => Preferences.GetString(LastPlayFabIdKey, "");

    public static void SaveLastRecoverablePlayFabId(string? playFabId) => SaveIfPresent(LastRecoverablePlayFabIdKey, playFabId);

    public static string GetLastRecoverablePlayFabId() => Preferences.GetString(LastRecoverablePlayFabIdKey, "");

    public static bool HasAccountChanged(string? playFabId)
    {
        if (string.IsNullOrWhiteSpace(playFabId)) return false;
        var last = GetLastPlayFabId();
        return last.Length > 0 && last != playFabId;
    }

    public static void ClearLocalLoginState()
    {
        Preferences.DeleteKey(LastPlayFabIdKey);
        Preferences.DeleteKey(LastRecoverablePlayFabIdKey);
        Preferences.DeleteKey("LastDeviceId");
        Preferences.Save();
    }

    private static void SaveIfPresent(string key, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        Preferences.SetString(key, value);
        Preferences.Save();
    }
}
