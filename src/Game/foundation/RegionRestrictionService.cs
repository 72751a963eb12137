using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Quorv.Services;

/// <summary>
/// Whether paid loot boxes are banned where the player is. The device region is read once and kept for the whole
/// run, even when empty; a region the server supplies replaces it. The cache outlives resets on purpose: the first
/// answer a screen got must not change under the next one.
/// </summary>
public static class RegionRestrictionService
{
    private static readonly string[] LootBoxBannedRegions = ["BE"];

    private static string? _cachedRegionCode;

    public static bool ArePaidLootBoxesRestricted()
    {
        var code = GetDeviceRegionCode();
        if (code.Length == 0 || LootBoxBannedRegions.Length == 0) return false;
        foreach (var banned in LootBoxBannedRegions)
        {
            if (string.Equals(code, banned, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    /// <summary>The region code in use: two letters, or empty when the device names no region.</summary>
    public static string GetDeviceRegionCode()
    {
        if (_cachedRegionCode is not null) return _cachedRegionCode;

        string code;
        try
        {
            code = DeviceInfo.RegionCode ?? "";
        }
        catch (Exception)
        {
            code = "";
        }

        _cachedRegionCode = code;
        Log.Info("[RegionRestriction] Device region: " + code);
        return code;
    }

    /// <summary>Replaces the region code in use with <paramref name="countryCode"/> in upper case; null or empty is ignored.</summary>
    public static void SetRegionFromServer(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return;
        _cachedRegionCode = countryCode.ToUpperInvariant();
        Log.Info("[RegionRestriction] Server region override: " + _cachedRegionCode);
    }

    /// <summary>Forgets the region so that a test starts from an unasked device; the game never calls this.</summary>
    internal static void ForgetRegionForTests() => _cachedRegionCode = null;
}
