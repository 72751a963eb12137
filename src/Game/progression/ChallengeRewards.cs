using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.Challenges;

/// <summary>
/// The player's cosmetics: the catalogue of every hat and coat and, per country, the hat and coat it wears.
/// Selections live in memory only so far: saving them, and the unlocks, come with the progression records.
/// </summary>
public static partial class ChallengeRewards
{
    public const string ResourcePath = "CustomHats";

    private static List<CustomHatData> _allRewards = [];
    private static readonly Dictionary<CountryData, CustomHatData> HatSelections = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<CountryData, CustomHatData> CoatSelections = new(ReferenceEqualityComparer.Instance);

    public static IReadOnlyList<CustomHatData> AllRewards => _allRewards;

    public static Task Init()
    {
        _allRewards = [.. ContentStore.Current.LoadAll<CustomHatData>(ResourcePath)];
        return Task.CompletedTask;
    }

    /// <summary>Puts the cosmetic on the country in the slot of its type, replacing what that slot held.</summary>
    public static void SelectRewardWearForCountry(CountryData? country, CustomHatData? reward)
    {
        if (country is null || reward is null) return;
        (reward.cosmeticType == CosmeticType.Coat ? CoatSelections : HatSelections)[country] = reward;
    }

    public static bool TryGetHatRewardForCountry(CountryData? country, out CustomHatData? reward) => TryGet(HatSelections, country, out reward);

    public static bool TryGetCoatRewardForCountry(CountryData? country, out CustomHatData? reward) => TryGet(CoatSelections, country, out reward);

    public static void ResetStatics()
    {
        _allRewards = [];
        HatSelections.Clear();
        CoatSelections.Clear();
    }

    private static bool TryGet(Dictionary<CountryData, CustomHatData> selections, CountryData? country, out CustomHatData? reward)
    {
        reward = null;
        return country is not null && selections.TryGetValue(country, out reward);
    }
}
