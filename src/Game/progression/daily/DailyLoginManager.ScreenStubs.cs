/*
 * Serves the daily login calendar screen with the manager's calls for syncing, claiming and
 * recovering a day, the record their callbacks carry, and the wording and visuals of a reward. The
 * calls answer through callbacks that run before the method returns; claim and recovery first look
 * at the running-claim flag and the login state, and the recovery check adds the day rules of the
 * manager's other half. The presentation class keeps no state: Type reduces a reward's type to one
 * spelling for the switches, and Or fetches localized text and swaps in English when a translation
 * is missing.
 */
using System.Globalization;
using Flaglings.Engine.Content;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.DailyLogin.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

// stand-in until the claim flow lands: the calendar screen's calls into the claim, recovery and sync half of the
// manager, its reply record and the reward texts and visuals, reduced to what the screen needs.

namespace Quorv.DailyLogin.Data
{
    /// <summary>The reply of a state request or a claim.</summary>
    public sealed class DailyLoginResponse
    {
        public bool success;
        public string error = "";
        /// <summary>
        /// Nullable like the two members below, and nothing ties them to success, so a reader has
        /// to check each one before use.
        /// </summary>
        public DailyLoginState? state;
        public DailyRewardEntry? grantedReward;
        public DailyLoginConfig? config;
    }
}

namespace Quorv.DailyLogin.Client
{
    public static partial class DailyLoginManager
    {
        // stand-in until the claim flow lands
        public static void SyncFromServer(Action? onComplete) => onComplete?.Invoke();

        // stand-in until the claim flow lands
        public static void ClaimToday(Action<DailyLoginResponse>? onSuccess, Action<string>? onFailure)
        {
            // While a claim runs, a second call returns with neither callback invoked;
            // RecoverMissedDay answers the same situation with a failure code instead.
            if (_isClaiming) return;
            onFailure?.Invoke(GamePlayFabManager.IsLoggedIn ? "Service unavailable" : "Not logged in");
        }

        // stand-in until the claim flow lands
        public static void RecoverMissedDay(int dayIndex, Action<DailyLoginResponse>? onSuccess, Action<string>? onFailure)
        {
            if (_isClaiming)
            {
                onFailure?.Invoke("recover_in_progress");
                return;
            }
            onFailure?.Invoke(GamePlayFabManager.IsLoggedIn ? "Service unavailable" : "Not logged in");
        }

        // stand-in until the claim flow lands
        public static void CheckRecoveryWithServer(int dayIndex, Action<bool, string>? onDone) =>
            onDone?.Invoke(CanRecoverNow(dayIndex), CanRecoverNow(dayIndex) ? "" : "Recovery unavailable");

        // stand-in until the claim flow lands
        public static bool CanRecoverNow(int dayIndex) =>
            !LocalProfileScope.IsAuthResolutionPending && GamePlayFabManager.IsLoggedIn && !_isClaiming && GetDayStatus(dayIndex) == DayStatus.Missed;
    }

    // stand-in until the claim flow lands
    public static class DailyLoginPresentation
    {
        private const string Table = "basics";

        public static string GetTitle() => Or("daily_rewards_title", Table, "Daily Rewards");
        public static string GetSubtitle(int dayNumber) => Or("daily_rewards_subtitle", Table, "Day {0} of 7", dayNumber);
        public static string GetDayLabel(int dayNumber) => Or("daily_rewards_day_label", Table, "Day {0}", dayNumber);
        public static string GetFeaturedUnitTitle() => Or("daily_rewards_featured_unit", Table, "Featured Unit");
        /// <summary>
        /// This key lives in the daily_challenges table, so the table is passed by name instead of
        /// through Table.
        /// </summary>
        public static string GetClaimButtonText() => Or("claim", "daily_challenges", "Claim");
        public static string GetWatchAdText() => Or("daily_rewards_watch_ad", Table, "Watch Ad");
        public static string GetUnavailableMessage() => Or("daily_rewards_unavailable", Table, "Please try again later");
        public static string GetEmptyStateTitle() => Or("daily_rewards_no_rewards", Table, "No Daily Rewards");
        public static string GetEmptyStateMessage() => Or("daily_rewards_check_back", Table, "Check back later for new rewards!");

        /// <summary>
        /// Returns the fallback when the looked-up text is blank, is only the key itself in any
        /// case, or equals Texts.FailedText. GetSubtitle(3) without a usable entry thus gives "Day
        /// 3 of 7". A fallback without arguments skips string.Format, so braces in it would stay as
        /// written.
        /// </summary>
        private static string Or(string key, string table, string fallback, params object[] args)
        {
            var text = args.Length == 0 ? Texts.Get(key, table) : Texts.Get(key, table, args);
            if (string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) || text == Texts.FailedText)
                return args.Length == 0 ? fallback : string.Format(CultureInfo.InvariantCulture, fallback, args);
            return text;
        }

        /// <summary>
        /// Trims and lower-cases, so " Coins " matches "coins". A null reward or blank type becomes
        /// an empty string, which reaches only the default arm of the switches below; that is why
        /// their named arms can use reward! without a null check.
        /// </summary>
        private static string Type(DailyRewardEntry? reward) => string.IsNullOrWhiteSpace(reward?.type) ? "" : reward!.type.Trim().ToLowerInvariant();

        /// <summary>
        /// A chestType other than 2 or 1 reads as wooden, and a unit, country or cosmetic that
        /// cannot be found falls back to a plain noun. An unlisted type gets the generic reward
        /// name.
        /// </summary>
        public static string GetRewardDisplayName(DailyRewardEntry? reward) => Type(reward) switch
        {
            "coins" => "+" + reward!.amount + " " + Or("coins_name", Table, "Coins"),
            "gems" => "+" + reward!.amount + " " + Or("gems_name", Table, "Gems"),
            "blueprint" => "+" + reward!.amount + " " + Or("blueprints_melee_name", Table, "Blueprints"),
            "chest" => reward!.chestType switch { 2 => "Diamond Chest", 1 => "Golden Chest", _ => "Wooden Chest" },
            "unit" => UnitGetter.GetById(reward!.unitId)?.DisplayName ?? "Unit",
            "country" => FlaglingGetter.GetBallSafe(reward!.countryId)?.NameLocal ?? "Country",
            "cosmetic" => TryGetCosmetic(reward!.cosmeticId, out var c) ? c.myName.GetLocalizedString() : "Cosmetic",
            _ => Or("special_reward_name", Table, "Reward"),
        };

        /// <summary>
        /// Counted rewards show only the number here, since the icon class already tells the kind:
        /// 50 coins give "+50" on the card but "+50 Coins" in the reveal text.
        /// </summary>
        public static string GetRewardCardText(DailyRewardEntry? reward) => reward is null ? ""
            : Type(reward) is "coins" or "gems" or "blueprint" ? "+" + reward.amount : GetRewardDisplayName(reward);

        public static string GetRewardRevealText(DailyRewardEntry? reward) => GetRewardDisplayName(reward);

        /// <summary>
        /// A country has no arm of its own and takes icon-gift; its picture comes from
        /// GetRewardSprite.
        /// </summary>
        public static string GetRewardIconClass(DailyRewardEntry? reward) => Type(reward) switch
        {
            "gems" => "icon-gems",
            "coins" => "icon-coins",
            "chest" => reward!.chestType switch { 2 => "icon-chest-diamond", 1 => "icon-chest-golden", _ => "icon-chest-wooden" },
            "cosmetic" => "icon-cosmetic",
            "blueprint" => reward!.blueprintType switch
            {
                "melee" => "icon-blueprint-melee",
                "archer" => "icon-blueprint-archer",
                "ranged" => "icon-blueprint-ranged",
                "cavalry" => "icon-blueprint-cavalry",
                _ => "icon-gift",
            },
            "unit" => "icon-unit",
            _ => "icon-gift",
        };

        /// <summary>
        /// Null means there is no picture to draw, either because the type has none (coins, gems,
        /// chests, blueprints) or because the id was not found. Callers then have the icon class to
        /// fall back on.
        /// </summary>
        public static Sprite? GetRewardSprite(DailyRewardEntry? reward) => Type(reward) switch
        {
            "unit" => ResolveUnitWithFallback(reward!.unitId)?.iconSquare,
            "country" => FlaglingGetter.GetBallSafe(reward!.countryId)?.Icon,
            "cosmetic" => TryGetCosmetic(reward!.cosmeticId, out var c) ? c.Icon : null,
            _ => null,
        };

        /// <summary>
        /// Ids of zero or less, such as the default of an unset field, never reach the catalogue.
        /// Despite the name no other unit is substituted; the result is simply null.
        /// </summary>
        public static UnitData? ResolveUnitWithFallback(int unitId) => unitId > 0 ? UnitGetter.GetById(unitId) : null;

        public static bool TryGetCosmetic(int cosmeticId, out CustomHatData cosmetic)
        {
            // The out value stays null on every false return despite its non-nullable type, so
            // callers must test the result before touching it.
            cosmetic = null!;
            try
            {
                if (!ChallengeRewards.TryGetRewardById(cosmeticId, out var found)) return false;
                cosmetic = found;
                return true;
            }
            catch (Exception)
            {
                // A lookup that throws counts the same as an unknown id, which keeps a failing
                // catalogue from breaking the drawing of the whole calendar.
                return false;
            }
        }

        public static bool TryGetFeaturedReward(DailyLoginConfig? config, out DailyRewardEntry? reward)
        {
            reward = null;
            if (config?.days is null) return false;
            var best = int.MaxValue;
            foreach (var entry in config.days)
            {
                if (entry is null || entry.day is < 1 or > 7) continue;
                // Units and countries qualify by a positive id alone, while a cosmetic must also
                // be found in the catalogue. The -1 marks entries that can never be featured.
                var kind = Type(entry) switch
                {
                    "unit" when entry.unitId > 0 => 0,
                    "country" when entry.countryId > 0 => 1,
                    "cosmetic" when entry.cosmeticId > 0 && TryGetCosmetic(entry.cosmeticId, out _) => 2,
                    _ => -1,
                };
                if (kind < 0) continue;
                // Days run from 1 to 7, so steps of 100 let the kind outweigh the day: a unit on
                // day 7 ranks 7 and beats a country on day 1 at 101. Within a kind the earlier day
                // wins, and on equal ranks the entry listed first stays.
                var rank = kind * 100 + entry.day;
                if (rank >= best) continue;
                best = rank;
                reward = entry;
            }
            return reward is not null;
        }
    }
}
