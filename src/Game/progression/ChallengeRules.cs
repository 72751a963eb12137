/*
 * Judges a won campaign against a challenge in two halves. During play ChallengeRuleTracker
 * listens to the player's country, its army and the diplomacy manager and collects the rules that
 * were broken; afterwards ChallengeRuleValidator compares the final figures with the rule values
 * and asks the tracker about the rest. Setup therefore has to run before the events it should
 * catch, and the verdict has to be taken before Dispose, which empties the set. A challenge with a
 * rules list is judged by that list alone, without its single-value fields.
 */
using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Challenges;

/// <summary>Derives a challenge's effective rules and judges a won campaign against them.</summary>
public static class ChallengeRuleValidator
{
    /// <summary>The rules list when it has entries, else the rules the single-value fields set (0 there is not set).</summary>
    public static List<ChallengeRuleEntry> GetEffectiveRules(ChallengeData? challenge)
    {
        if (challenge is null) return [];
        // Null entries are dropped, but an entry whose type text is not recognised stays in, so
        // readers still have to test TryGetRuleType.
        if (challenge.HasRules) return [.. challenge.Rules!.Where(r => r is not null)];
        var rules = new List<ChallengeRuleEntry>();
        if (challenge.PlayAsId > 0) rules.Add(new() { Type = nameof(ChallengeRuleType.PlayAs), Value = challenge.PlayAsId });
        if (challenge.DifficultyIndex > 0) rules.Add(new() { Type = nameof(ChallengeRuleType.Difficulty), Value = challenge.DifficultyIndex });
        if (challenge.MaxTurns > 0) rules.Add(new() { Type = nameof(ChallengeRuleType.MaxTurns), Value = challenge.MaxTurns });
        return rules;
    }

    /// <summary>The value of the first effective rule of that kind; false and 0 when there is none.</summary>
    public static bool TryGetEffectiveRuleValue(ChallengeData? challenge, ChallengeRuleType ruleType, out int value)
    {
        // With MaxTurns entries of 30 and 20 this gives 30, while ValidateRules applies both, so a
        // win in 25 turns is refused.
        foreach (var rule in GetEffectiveRules(challenge))
        {
            if (!rule.TryGetRuleType(out var kind) || kind != ruleType) continue;
            value = rule.Value;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>Whether a won campaign meets the challenge: its campaign, then every rule.</summary>
    public static bool ValidateAll(ChallengeData? challenge, int campaignId, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker)
    {
        // A challenge without a positive campaign id is never met, even when the caller passes 0
        // too.
        if (challenge is null || challenge.CampaignId <= 0 || challenge.CampaignId != campaignId) return false;
        return challenge.HasRules
            ? ValidateRules(challenge.Rules!, playerId, difficultyIndex, turnsTaken, tracker)
            : ValidateLegacy(challenge, playerId, difficultyIndex, turnsTaken);
    }

    public static bool ValidateRules(IEnumerable<ChallengeRuleEntry?> rules, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker)
    {
        foreach (var rule in rules)
        {
            // An entry of no known type neither passes nor fails, so a list holding nothing else
            // returns true.
            if (rule is null || !rule.TryGetRuleType(out var type)) continue;
            if (!ValidateRule(type, rule.Value, playerId, difficultyIndex, turnsTaken, tracker)) return false;
        }

        return true;
    }

    /// <summary>
    /// A field of zero or less demands nothing, so difficulty 0 can't be required here, unlike in
    /// ValidateRule. The turn limit is inclusive: MaxTurns 20 accepts 20 turns and refuses 21.
    /// </summary>
    public static bool ValidateLegacy(ChallengeData challenge, int playerId, int difficultyIndex, int turnsTaken) =>
        !(challenge.DifficultyIndex > 0 && challenge.DifficultyIndex != difficultyIndex)
        && !(challenge.PlayAsId > 0 && challenge.PlayAsId != playerId)
        && !(challenge.MaxTurns > 0 && challenge.MaxTurns < turnsTaken);

    /// <summary>A Difficulty entry of 0 demands Peaceful; PlayAs and MaxTurns below 1 demand nothing.</summary>
    public static bool ValidateRule(ChallengeRuleType ruleType, int value, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker) =>
        ruleType switch
        {
            ChallengeRuleType.PlayAs => value < 1 || value == playerId,
            ChallengeRuleType.Difficulty => value < 0 || value == difficultyIndex,
            ChallengeRuleType.MaxTurns => value < 1 || value >= turnsTaken,
            ChallengeRuleType.NeverLoseTerritory or ChallengeRuleType.OnlyRecruitUnit or ChallengeRuleType.NoAllies =>
                tracker is not null && !tracker.IsRuleFailed(ruleType),
            _ => true,
        };
}

/// <summary>
/// Watches the running campaign for the rules that only play can break (never losing a territory, recruiting only
/// one unit, forming no alliance) and remembers which were broken. Each event is watched once, however many
/// entries name its rule, so disposing lets go of everything.
/// </summary>
public class ChallengeRuleTracker : IDisposable
{
    private readonly HashSet<ChallengeRuleType> _failedRules = [];
    private Country? _playerCountry;
    /// <summary>
    /// Kept so that Unwatch detaches from the very object that was subscribed to, without reading
    /// the country's Army again.
    /// </summary>
    private Army? _army;
    private DiplomacyManager? _diplomacy;
    private bool _watchTerritories;
    /// <summary>
    /// Matters only while _army is set. Unwatch leaves the old value, and Setup overwrites it
    /// before subscribing.
    /// </summary>
    private int _allowedUnitId;

    /// <summary>
    /// Starts a fresh watch and may be called again on the same tracker. failedRules restores
    /// breaches recorded earlier, and is taken in even when there is no country or rules list to
    /// watch.
    /// </summary>
    public void Setup(Country? playerCountry, IEnumerable<ChallengeRuleEntry?>? rules, IEnumerable<ChallengeRuleType>? failedRules)
    {
        // Has to come before _playerCountry is replaced, because the territory handler is detached
        // through the old country.
        Unwatch();
        _failedRules.Clear();
        _playerCountry = playerCountry;
        foreach (var failed in failedRules ?? []) _failedRules.Add(failed);
        if (playerCountry is null || rules is null) return;

        foreach (var rule in rules)
        {
            if (rule is null || !rule.TryGetRuleType(out var type)) continue;
            switch (type)
            {
                // The null test on _diplomacy keeps a second NoAllies entry from subscribing
                // again; Unwatch removes just one handler.
                case ChallengeRuleType.NoAllies when _diplomacy is null && DiplomacyManager.Instance is { } diplomacy:
                    _diplomacy = diplomacy;
                    diplomacy.OnBecomeAllies += OnBecameAllies;
                    break;
                case ChallengeRuleType.OnlyRecruitUnit:
                    // Set for each such entry although the subscription happens once, so with
                    // several entries the last unit id is the allowed one.
                    _allowedUnitId = rule.Value;
                    if (_army is null)
                    {
                        _army = playerCountry.Army;
                        _army.OnUnitRecruited += OnUnitRecruited;
                    }

                    break;
                case ChallengeRuleType.NeverLoseTerritory when !_watchTerritories:
                    _watchTerritories = true;
                    playerCountry.OnTerritoryLost += OnTerritoryLost;
                    break;
            }
        }
    }

    public bool IsRuleFailed(ChallengeRuleType ruleType) => _failedRules.Contains(ruleType);

    /// <summary>
    /// A copy, so it can be handed back to Setup, which clears the set before it reads failedRules.
    /// </summary>
    public List<ChallengeRuleType> GetFailedRules() => [.. _failedRules];

    public void Dispose()
    {
        Unwatch();
        _failedRules.Clear();
        _playerCountry = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// May be called repeatedly: a handler is removed only when its field shows it was added.
    /// _failedRules is left alone, so callers clear it themselves.
    /// </summary>
    private void Unwatch()
    {
        if (_watchTerritories && _playerCountry is not null) _playerCountry.OnTerritoryLost -= OnTerritoryLost;
        _watchTerritories = false;
        if (_army is not null) _army.OnUnitRecruited -= OnUnitRecruited;
        _army = null;
        if (_diplomacy is not null) _diplomacy.OnBecomeAllies -= OnBecameAllies;
        _diplomacy = null;
    }

    private void OnTerritoryLost(Territories.Territory _) => _failedRules.Add(ChallengeRuleType.NeverLoseTerritory);

    private void OnUnitRecruited(UnitDeploy unit)
    {
        // A unit without unitData compares as null, which differs from every id, so it breaks the
        // rule too.
        if (unit.unitData?.unitId.id != _allowedUnitId) _failedRules.Add(ChallengeRuleType.OnlyRecruitUnit);
    }

    private void OnBecameAllies(object? sender, DiplomacyEventArgs e)
    {
        // The player's country may be on either side of the alliance. It is compared by reference,
        // so the event must carry the same Country object that Setup received.
        if (_playerCountry is not null && (ReferenceEquals(e.source, _playerCountry) || ReferenceEquals(e.target, _playerCountry)))
            _failedRules.Add(ChallengeRuleType.NoAllies);
    }
}
