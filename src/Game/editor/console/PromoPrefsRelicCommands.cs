/*
 * Console commands for developers in three groups: showing, logging and resetting the chest
 * promotion, reading and deleting device preferences, and spawning debug relics. The promotion
 * commands keep no state and go through ChestPromoCoordinator, whose counters they print. Commands
 * that depend on a scene object, a stored key or an active context check for it first, then log a
 * message and return when it is absent. SpawnRelic takes its owner and source from
 * TryResolveContext, tests an optional type against that source, and attaches a spawner once the
 * checks have passed.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.ShopPanel;

namespace Quorv.Console;

/// <summary>Console commands on the chest promotion of the shop.</summary>
public static class ChestPromoCommands
{
    public const string Tag = "[ChestPromoCommands] ";

    [ConsoleCommand("meta_show_chest_promo",
        "Force-opens the chest promo modal regardless of gating (launch count, impression cap, dismiss cooldown, prior chest purchase). Uses the live ChestShopView + ShopPanelView in the current scene.")]
    public static void ShowChestPromo()
    {
        // The chest view is the one object required here. ShopPanelView.Instance is handed on as
        // it stands, so it can be null.
        if (ChestShopView.Instance is not { } chestShop)
        {
            Log.Warning(Tag + "ChestShopView is not in the current scene. Open the main menu and try again.");
            return;
        }
        ChestPromoCoordinator.ShowNow(ShopPanelView.Instance, chestShop);
        // The counters are read after ShowNow has returned, so the log shows their values after
        // the forced display.
        Log.Info(Tag + "Forced chest promo modal. " + $"impressions={ChestPromoCoordinator.ImpressionCount}, " + $"launchCount={ChestPromoCoordinator.LaunchCount}");
    }

    /// <summary>
    /// Builds one multi-line log entry. The last two rows test the views that meta_show_chest_promo
    /// uses: "MISSING" for ChestShopView means that command will stop with its warning.
    /// </summary>
    [ConsoleCommand("meta_chest_promo_state",
        "Logs the current ChestPromoCoordinator state (launch count, impression count, last dismiss launch, consumed flag, chest purchase flag).")]
    public static void LogChestPromoState() => Log.Info(
        Tag + "ChestPromoCoordinator state:\n"
        + $"- LaunchCount        : {ChestPromoCoordinator.LaunchCount}\n"
        + $"- ImpressionCount    : {ChestPromoCoordinator.ImpressionCount}\n"
        + $"- LastDismissLaunch  : {ChestPromoCoordinator.LastDismissLaunch}\n"
        + $"- IsConsumed         : {ChestPromoCoordinator.IsConsumed}\n"
        + $"- HasPurchasedChest  : {ChestPromoCoordinator.HasPurchasedAnyChest}\n"
        + "- ChestShopView      : " + (ChestShopView.Instance is not null ? "wired" : "MISSING") + "\n"
        + "- ShopPanelView      : " + (ShopPanelView.Instance is not null ? "wired" : "MISSING"));

    [ConsoleCommand("meta_reset_chest_promo",
        "Clears every chest-promo key (launch count, impression count, dismiss history, consumed flag, chest-purchased flag) so the modal can fire again on the next eligible launch. Local only; the server is not touched.")]
    public static void ResetChestPromo()
    {
        ChestPromoCoordinator.DebugResetAll();
        Log.Info(Tag + "Reset chest-promo state. Next eligible launch will refire.");
    }
}

/// <summary>Console commands on raw preference keys of this device (not scoped to the profile).</summary>
public static class PrefsCommands
{
    /// <summary>
    /// The value's type is not known, so it is tried as string, then int, then float, with a
    /// default at each step that stands for "nothing read". If the string read gives "" and the int
    /// read gives 7, the log shows "(int): 7" and the float is not tried.
    /// </summary>
    [ConsoleCommand("prefs_read", "Reads a preference key and logs its value.")]
    public static void PrefsRead(string key)
    {
        if (!Preferences.HasKey(key))
        {
            Log.Info(Missing(key));
            return;
        }
        // A stored empty string looks the same as the default, so it falls through to the number
        // reads.
        var text = Preferences.GetString(key, "");
        if (!string.IsNullOrEmpty(text))
        {
            Log.Info($"Preference '{key}' (string): {text}");
            return;
        }
        // int.MinValue marks a failed read, so a key that really holds -2147483648 moves on to the
        // float read.
        var number = Preferences.GetInt(key, int.MinValue);
        if (number != int.MinValue)
        {
            Log.Info($"Preference '{key}' (int): {number.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        // The greater-than test also lets NaN and negative infinity fall through to the last
        // message, along with the default itself.
        var real = Preferences.GetFloat(key, float.MinValue);
        if (real > float.MinValue)
        {
            // The invariant culture keeps the decimal point the same on every device: 1.5 is not
            // logged as 1,5.
            Log.Info($"Preference '{key}' (float): {real.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        Log.Info($"Preference '{key}' exists but its value could not be read.");
    }

    [ConsoleCommand("prefs_delete", "Deletes a preference key.")]
    public static void PrefsDelete(string key)
    {
        if (!Preferences.HasKey(key))
        {
            Log.Info(Missing(key));
            return;
        }
        Preferences.DeleteKey(key);
        // Saved at once, so that the removal does not wait for some later save.
        Preferences.Save();
        Log.Info($"Preference '{key}' deleted.");
    }

    private static string Missing(string key) => $"Preference '{key}' does not exist.";
}

/// <summary>Console commands on the relic nodes of a battle or the headquarters.</summary>
public static class RelicCommands
{
    public const string Tag = "[RelicCommands] ";

    [ConsoleCommand("spawn_relic",
        "Spawns a random debug relic node in the current battle or HQ. Optional relic type override must match the active context source.")]
    public static void SpawnRelic(string relicType = "")
    {
        if (!TryResolveContext(out var owner, out var source, out var label))
        {
            Log.Warning(Tag + "No active battle or HQ context found.");
            return;
        }

        // Stays null when the argument is empty or blank, which asks SpawnDebug for a random
        // relic.
        RelicType? forced = null;
        if (!string.IsNullOrWhiteSpace(relicType))
        {
            if (!RelicCatalog.TryParseType(relicType, out var type))
            {
                Log.Warning(Tag + "Unknown relic type '" + relicType + "'. Valid values: " + string.Join(", ", Enum.GetNames<RelicType>()));
                return;
            }
            // A name can be a valid enum value and still have no catalog entry, so the entry is
            // fetched before its Source is compared.
            if (RelicCatalog.GetEntry(type) is not { } entry)
            {
                Log.Warning(Tag + $"Relic '{type}' is missing from the catalog.");
                return;
            }
            // A relic belongs to one source: a Battlefield relic asked for in the headquarters is
            // refused here.
            if (entry.Source != source)
            {
                Log.Warning(Tag + $"Relic '{type}' belongs to {entry.Source}, but the active context is {source}.");
                return;
            }
            forced = type;
        }

        // Attached only after the type checks, so a refused type leaves the owner without a new
        // spawner.
        if (RelicNodeSpawner.AttachTo(owner.GameObject, source) is not { } spawner)
        {
            Log.Warning(Tag + "Failed to attach relic spawner to the active context.");
            return;
        }
        // The second argument tags the request with its context, "debug:battle" or "debug:hq". A
        // false result means that nothing was spawned.
        if (spawner.SpawnDebug(forced, "debug:" + label))
            Log.Info(Tag + "Spawned " + (forced?.ToString() ?? "random") + " relic for " + label + ".");
        else
            Log.Warning(Tag + "Relic spawn request was ignored because a spawn is already in flight.");
    }

    /// <summary>The battle while one is under way, else the headquarters while they are open.</summary>
    public static bool TryResolveContext(out Component owner, out RelicSpawnSource source, out string label)
    {
        // An enabled combat manager in State.None does not count as a battle, so the search goes
        // on to the headquarters. When both qualify, the battle wins.
        if (CombatManager.Instance is { IsActiveAndEnabled: true } combat && combat.state != CombatManager.State.None)
        {
            (owner, source, label) = (combat, RelicSpawnSource.Battlefield, "battle");
            return true;
        }
        if (HqController.Instance is { IsActiveAndEnabled: true } hq)
        {
            (owner, source, label) = (hq, RelicSpawnSource.Headquarters, "hq");
            return true;
        }
        (owner, source, label) = (null!, default, "");
        // On false the owner is null despite its non-null type, so callers must test the result
        // before using it.
        return false;
    }
}
