using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Dungeon;

/// <summary>The energy arithmetic: the count the player has now and the time to the next point, from the record alone.</summary>
public static partial class EnergyService
{
    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffffffZ";

    private static DateTime UtcNow => EngineClock.UtcNow;

    internal static string FormatNow() => UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored time as UTC. A time written without a zone is read as UTC, never as the device's local time, so a
    /// server that leaves the zone off does not shift regeneration by the player's offset.
    /// </summary>
    public static bool TryParseUtc(string? text, out DateTime utc)
    {
        var ok = DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
        return ok && !string.IsNullOrWhiteSpace(text);
    }

    public static int CalculateCurrentEnergy(EnergyData data)
    {
        var max = data.max;
        var c = Math.Clamp(data.current, 0, Math.Max(0, max));
        if (string.IsNullOrEmpty(data.lastRegenUtc)) return c;
        if (c >= max) return max;
        if (!TryParseUtc(data.lastRegenUtc, out var last) || data.regenIntervalSeconds <= 0) return c;
        var elapsed = Math.Max(0, (UtcNow - last).TotalSeconds);
        var quotient = Math.Floor(elapsed / data.regenIntervalSeconds);
        var gained = double.IsFinite(quotient) && quotient >= 0 ? (long)Math.Min(quotient, int.MaxValue) : 0;
        return (int)Math.Min(c + gained, max);
    }

    public static float GetSecondsUntilNextRegen(EnergyData data)
    {
        if (data.current >= data.max) return 0f;
        if (!TryParseUtc(data.lastRegenUtc, out var last)) return data.regenIntervalSeconds;
        if (data.regenIntervalSeconds <= 0) return 0f;
        var interval = (double)data.regenIntervalSeconds;
        var elapsed = (UtcNow - last).TotalSeconds;
        if (elapsed <= 0) return (float)interval;
        return (float)Math.Clamp(interval - elapsed % interval, 0, interval);
    }

    public const string RefillWaitKey = "wait_dungeon_refill";

    /// <summary>
    /// The gem refill. Only the server takes the gems and fills the energy; the reply's snapshot brings both. Never
    /// queued: without the service or a sign-in it fails at once.
    /// </summary>
    public static void RefillEnergy(Action<bool>? onComplete)
    {
        if (PlayFabDungeonService.Current is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke(false);
            return;
        }

        Quorv.UIToolkit.ServerRequestIndicator.Begin(null, RefillWaitKey, null, false);
        service.RefillEnergy(PlayFabDungeonService.NewRequestId(), DungeonManager.CurrentNode, DungeonManager.HighestNode, reply =>
        {
            if (!reply.success)
            {
                Log.Warning("[EnergyService] Refill failed: " + reply.error);
                onComplete?.Invoke(false);
                return;
            }

            EnergyManager.ApplyServerEnergy(reply.energyCurrent, reply.energyMax, reply.lastRegenUtc);
            DungeonManager.ApplyRefillGemCost(reply.refillGemCost);
            PlayerWallet.TryApplyServerSnapshot(reply);
            if (reply.walletSnapshotValid) BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
            onComplete?.Invoke(true);
        }, error =>
        {
            Log.Warning("[EnergyService] Refill error: " + error.ErrorMessage);
            onComplete?.Invoke(false);
        });
    }
}
