/*
 * Maps challenge rewards to what a screen draws. GetEffectiveRewards first reduces the two shapes
 * a challenge can have to one list of entries; Resolve and TryGetRewardSprite then parse an
 * entry's type name and look its id up among the cosmetics of ChallengeRewards or the units of
 * UnitGetter. Nothing is stored here, so a cosmetic resolves to its own name and icon only once
 * the ChallengeRewards catalogue is filled.
 */
using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.Challenges;

/// <summary>A challenge's rewards as the screens preview them: icons, labels, style classes and a summary line.</summary>
public static class ChallengeRewardIcons
{
    public const string TextTable = "challenges";

    public readonly record struct RewardDisplay(Sprite? Icon, string Label);

    /// <summary>The rewards list when it has entries, else one cosmetic of the older single reward id.</summary>
    public static List<ChallengeRewardEntry> GetEffectiveRewards(ChallengeData? challenge)
    {
        if (challenge is null) return [];
        // The list wins once it has any element, so one holding nothing but nulls gives no rewards
        // and does not fall back to RewardId.
        if (challenge.HasRewards) return [.. challenge.Rewards!.Where(r => r is not null)];
        // With no list, RewardId 7 becomes one Cosmetic entry with Id 7, and RewardId 0 gives an
        // empty list.
        return challenge.RewardId > 0 ? [new ChallengeRewardEntry { Type = nameof(ChallengeRewardType.Cosmetic), Id = challenge.RewardId, Amount = 0 }] : [];
    }

    public static RewardDisplay Resolve(ChallengeRewardEntry entry)
    {
        // An undefined type name, such as "gems" in lower case, is shown as its raw text without
        // an icon.
        if (!entry.TryGetRewardType(out var type)) return new(null, entry.Type ?? "");
        switch (type)
        {
            case ChallengeRewardType.Cosmetic:
                return Cosmetic(entry.Id) is { } hat ? new(hat.Icon, CosmeticName(hat)) : new(null, Texts.Get("reward_cosmetic", TextTable));
            case ChallengeRewardType.Unit:
                var unit = UnitGetter.GetById(entry.Id);
                return new(unit?.iconSquare, GetUnitRewardLabel(unit));
            // Gems and Coins: the label is the bare amount (250 gives "250"); their picture comes
            // from TryGetRewardSprite or the style class.
            default:
                return new(null, entry.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public static string GetUnitRewardLabel(UnitData? unit) =>
        Texts.Get("reward_unit", TextTable, new Dictionary<string, object> { ["a0"] = GetUnitDisplayName(unit) });

    public static string GetUnitDisplayName(UnitData? unit)
    {
        // Tries the localised name, then unitName, then Name, and ends at a generic text, so a
        // null unit still gets a label.
        var local = unit is null || unit.unitNameLocal.IsEmpty ? "" : unit.unitNameLocal.GetLocalizedString();
        if (!string.IsNullOrWhiteSpace(local) && local != Texts.FailedText) return local;
        if (!string.IsNullOrWhiteSpace(unit?.unitName)) return unit.unitName;
        if (!string.IsNullOrWhiteSpace(unit?.Name)) return unit.Name;
        return Texts.Get("unit_name", "basics");
    }

    public static string? GetRewardTypeUssClass(ChallengeRewardEntry entry) =>
        entry.TryGetRewardType(out var type) ? type switch { ChallengeRewardType.Gems => "icon-gem", ChallengeRewardType.Coins => "icon-coin", _ => null } : null;

    public static bool TryGetRewardSprite(ChallengeRewardEntry entry, out Sprite? sprite)
    {
        sprite = null;
        if (entry.TryGetRewardType(out var type))
            sprite = type switch
            {
                ChallengeRewardType.Cosmetic => Cosmetic(entry.Id)?.Icon,
                ChallengeRewardType.Gems => Assets.I.diamondIcon,
                ChallengeRewardType.Coins => Assets.I.moneyIcon,
                ChallengeRewardType.Unit => UnitGetter.GetById(entry.Id)?.iconSquare,
                _ => null,
            };
        // False covers both an unknown type and a known one whose cosmetic, unit or icon is
        // absent.
        return sprite is not null;
    }

    public static string BuildRewardSummary(ChallengeData? challenge) => BuildRewardSummary(GetEffectiveRewards(challenge));

    public static string BuildRewardSummary(IEnumerable<ChallengeRewardEntry> rewards) => string.Join(", ", rewards.Select(r => Resolve(r).Label));

    /// <summary>The text, or the fallback when the lookup found none (blank, the key itself, or the failed text).</summary>
    internal static string TextOr(string key, string table, string fallback, IReadOnlyDictionary<string, object>? args = null)
    {
        // A lookup that hands back its own key counts as a miss whatever its letter case.
        var text = args is null ? Texts.Get(key, table) : Texts.Get(key, table, args);
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) || text == Texts.FailedText ? fallback : text;
    }

    internal static string CosmeticName(CustomHatData hat) => hat.myName.IsEmpty ? hat.Name : hat.myName.GetLocalizedString();

    private static CustomHatData? Cosmetic(int id) => ChallengeRewards.TryGetRewardById(id, out var hat) ? hat : null;
}
