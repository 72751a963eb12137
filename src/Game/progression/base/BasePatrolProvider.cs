/*
 * Picks up to max unlocked countries for the patrol, ranking them by stored score. An empty
 * catalogue, or one with nothing unlocked, leads to the shuffled fallback instead.
 */
using Flaglings.Engine;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.Base;

/// <summary>Which Flaglings patrol the base: the player's best by collection score, else a random few of the unlocked.</summary>
public static class BasePatrolProvider
{
    public static List<CountryData> GetPatrolCountries(int max)
    {
        if (FlaglingGetter.GetAllCountries() is not { Count: > 0 } catalogue) return GetFallbackCountries(max);
        var scored = new List<(CountryData Country, float Score)>();
        foreach (var country in catalogue)
        {
            if (country is null || !FlaglingGetter.IsUnlocked(country)) continue;
            // A country without a record scores 0; equal scores keep catalogue order because the
            // sort is stable.
            scored.Add((country, FlaglingGetter.TryGetPersistentData(country, out var record) ? record.score : 0f));
        }

        if (scored.Count == 0) return GetFallbackCountries(max);
        return [.. scored.OrderByDescending(s => s.Score).Take(Math.Max(0, max)).Select(s => s.Country)];
    }

    public static List<CountryData> GetFallbackCountries(int max)
    {
        var unlocked = FlaglingGetter.GetAllUnlockedCountries();
        if (unlocked.Length == 0) return [];
        var order = Enumerable.Range(0, unlocked.Length).ToArray();
        // Shuffles indices, leaving the unlocked array in its order. The swap relies on Range
        // excluding its upper bound: k + 1 lets an entry stay put.
        for (var k = order.Length - 1; k >= 1; k--)
        {
            var j = GameRandom.Range(0, k + 1);
            (order[k], order[j]) = (order[j], order[k]);
        }

        return [.. order.Take(Math.Max(0, max)).Select(i => unlocked[i])];
    }
}
