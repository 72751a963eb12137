/*
 * Turns a chest's configuration and the player's state into the view data of the drop-rate modal.
 * Build with one argument collects the live inputs and passes them to the longer overload, which
 * assembles four parts: the rows, a featured country, a featured unit for the diamond chest only,
 * and the pity card. The last three are null when the chest has nothing to show there, so whoever
 * draws the modal must handle their absence. Nothing is cached, so each call reflects the
 * ownership and pity of that moment.
 */
using Quorv.Data;
using Quorv.CustomCountries;
using Quorv.Frameworks;

namespace Quorv.Progression
{
    public sealed record ChestDropRateRowViewData(string RewardType, string DisplayLabel, float DisplayPercent);

    public sealed record ChestLegendaryPreviewViewData(CountryData? CountryData, int CountryId, string DisplayName, float ChancePercent, string Tier)
    {
        public bool IsValid => CountryData is not null && CountryId > 0;
    }

    public sealed record ChestLegendaryUnitPreviewViewData(UnitData? UnitData, string DisplayName, float ChancePercent)
    {
        public bool IsValid => UnitData is not null;
    }

    public sealed record ChestPityViewData(int MinRarity, int CurrentPity, int Threshold)
    {
        public bool IsValid => Threshold >= 1 && MinRarity > 0;
    }

    public sealed record ChestDropRateModalViewData(IReadOnlyList<ChestDropRateRowViewData> Rows, ChestLegendaryPreviewViewData? LegendaryPreview,
        ChestLegendaryUnitPreviewViewData? LegendaryUnitPreview, ChestPityViewData? Pity);

    internal sealed record EligibleCountryEntry(CustomCountryCatalogEntry Entry, CountryData CountryData);

    /// <summary>
    /// What a chest may give, for the drop-rate modal: rows from the same table the server rolls, the featured
    /// country and unit, and the pity card. Reads only.
    /// </summary>
    public static class ChestDropRateModalBuilder
    {
        public const int SpaceFighterUnitId = 65683437;

        /// <summary>
        /// Ownership and country lookups are passed as functions, so they run only for catalogue
        /// entries that reach those checks; a missing pity record counts as 0.
        /// </summary>
        public static ChestDropRateModalViewData Build(ChestType chestType) =>
            Build(chestType, ChestConfigCache.GetChestConfig(chestType), CustomCountryManager.GetAvailableCatalogEntries(), CustomCountryManager.GetCountryData,
                CustomCountryManager.IsOwned, ChestManager.GetPityData()?.GetPity(chestType) ?? 0);

        public static ChestDropRateModalViewData Build(ChestType chestType, ChestTypeConfig? chestConfig, IReadOnlyList<CustomCountryCatalogEntry?>? availableEntries,
            Func<int, CountryData?>? countryResolver, Func<int, bool>? isOwnedCountry, int currentPity)
        {
            var table = chestConfig?.dropTable;
            return new ChestDropRateModalViewData(
                BuildRows(table),
                BuildCountryPreview(chestType, table, availableEntries, countryResolver, isOwnedCountry),
                chestType == ChestType.DiamondChest ? BuildLegendaryUnitPreview(table) : null,
                BuildPity(chestConfig, currentPity));
        }

        /// <summary>Rarest first, then by label ignoring case; ties keep the table's order.</summary>
        public static IReadOnlyList<ChestDropRateRowViewData> BuildRows(IReadOnlyList<DropEntry?>? dropTable) =>
            (dropTable ?? []).Where(d => d is not null).Select(d =>
            {
                var type = d!.rewardType ?? "";
                // A blank label falls back to the reward type, and sorting uses this final label
                // rather than the configured one.
                return new ChestDropRateRowViewData(type, string.IsNullOrWhiteSpace(d.displayLabel) ? type : d.displayLabel, d.displayPercent);
            }).OrderBy(r => r.DisplayPercent).ThenBy(r => r.DisplayLabel, StringComparer.OrdinalIgnoreCase).ToList();

        /// <summary>
        /// The tier is trimmed and lower-cased before matching, so " Premium " is eligible for a
        /// golden chest but not for a wooden crate. A null, empty or unknown tier is eligible for
        /// none.
        /// </summary>
        public static bool IsCountryTierEligible(ChestType chestType, string? tier) => ((tier ?? "").Trim().ToLowerInvariant(), chestType) switch
        {
            ("standard", ChestType.WoodenCrate or ChestType.GoldenChest or ChestType.DiamondChest) => true,
            ("premium", ChestType.GoldenChest or ChestType.DiamondChest) => true,
            ("legendary", ChestType.DiamondChest) => true,
            _ => false,
        };

        /// <summary>
        /// Picks one country to feature: the heaviest entry of the rarest tier that still has a
        /// candidate. Gives null when the table has no country_unlock row or the player has nothing
        /// left to win.
        /// </summary>
        public static ChestLegendaryPreviewViewData? BuildCountryPreview(ChestType chestType, IReadOnlyList<DropEntry?>? dropTable,
            IReadOnlyList<CustomCountryCatalogEntry?>? availableEntries, Func<int, CountryData?>? countryResolver, Func<int, bool>? isOwnedCountry)
        {
            if (dropTable is null || countryResolver is null || isOwnedCountry is null) return null;
            var row = dropTable.FirstOrDefault(d => d is not null && d.rewardType == "country_unlock");
            if (row is null) return null;
            var candidates = new List<EligibleCountryEntry>();
            foreach (var entry in availableEntries ?? [])
            {
                // Owned countries leave the pool here, before any weights are summed, so the shown
                // chance grows as the player collects the others.
                if (entry is null || entry.chestDropWeight <= 0 || !IsCountryTierEligible(chestType, entry.tier) || isOwnedCountry(entry.countryId)) continue;
                // An entry whose country data cannot be found is left out of both the choice and
                // the weight total.
                if (countryResolver(entry.countryId) is { } country) candidates.Add(new EligibleCountryEntry(entry, country));
            }
            if (candidates.Count == 0) return null;
            // Listed rarest first, because the loop below returns at the first tier that has a
            // candidate.
            string[] tiers = chestType switch
            {
                ChestType.GoldenChest => ["premium", "standard"],
                ChestType.DiamondChest => ["legendary", "premium", "standard"],
                _ => ["standard"],
            };
            foreach (var tier in tiers)
            {
                var group = candidates.Where(c => string.Equals(c.Entry.tier, tier, StringComparison.OrdinalIgnoreCase)).ToList();
                if (group.Count == 0) continue;
                // The total covers the candidates of all tiers, while tierWeight covers this tier
                // alone. With a row percent of 4, legendary weights of 10 and other weights of 30,
                // the result is 4 * 10 / 40 = 1 percent. That is the chance of the whole tier, not
                // of the one country shown.
                var total = candidates.Sum(c => c.Entry.chestDropWeight);
                var tierWeight = group.Sum(c => c.Entry.chestDropWeight);
                if (total < 1 || tierWeight < 1) return null;
                // Equal weights are settled by name and then by the lower id, so the same pool
                // features the same country each time.
                var best = group.OrderByDescending(c => c.Entry.chestDropWeight).ThenBy(c => c.Entry.displayName ?? "", StringComparer.OrdinalIgnoreCase)
                    .ThenBy(c => c.Entry.countryId).First();
                return new ChestLegendaryPreviewViewData(best.CountryData, best.Entry.countryId, best.Entry.displayName ?? "",
                    row.displayPercent * tierWeight / total, tier);
            }
            return null;
        }

        public static ChestLegendaryUnitPreviewViewData? BuildLegendaryUnitPreview(IReadOnlyList<DropEntry?>? dropTable)
        {
            // Needs both the unit's data and a "unit" row in the table; without either there is no
            // unit preview.
            if (dropTable is null || UnitGetter.GetById(SpaceFighterUnitId) is not { } unit) return null;
            return dropTable.Any(d => d is not null && d.rewardType == "unit") ? new ChestLegendaryUnitPreviewViewData(unit, Quorv.UI.ShopPanelPresenter.GetUnitDisplayName(unit), 0f) : null;
        }

        public static ChestPityViewData? BuildPity(ChestTypeConfig? chestConfig, int currentPity) =>
            chestConfig is not null && HasEligiblePityReward(chestConfig) ? new ChestPityViewData(chestConfig.pityMinRarity, currentPity, chestConfig.pityThreshold) : null;

        /// <summary>
        /// Pity is shown only if the table can pay it out: some unit or summoner_icon row must
        /// allow a rarity at or above the minimum. With a minimum of 3, allowed rarities 1 and 3
        /// qualify, while 1 and 2, or a null list, do not.
        /// </summary>
        public static bool HasEligiblePityReward(ChestTypeConfig? chestConfig) =>
            chestConfig is { pityThreshold: > 0, pityMinRarity: > 0, dropTable: { } table }
            && table.Any(d => d is not null && d.rewardType is "unit" or "summoner_icon" && (d.allowedRarities ?? []).Any(r => r >= chestConfig.pityMinRarity));
    }
}
