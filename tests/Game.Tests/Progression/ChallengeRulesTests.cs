/*
 * Checks the rules that are watched during play and the final verdict on a campaign result. A
 * small scripted campaign raises real events (territory lost, unit recruited, alliance made),
 * ChallengeRuleTracker records which rules they broke, and ChallengeRuleValidator combines that
 * record with campaign, country and turn count. The tracker has to be set up before an event
 * happens in order to notice it.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Challenges;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The in-play rules watched over a scripted campaign, and results judged against a challenge's rules.</summary>
public sealed class ChallengeRulesTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");

    /// <summary>
    /// The player owns two territories, so losing t2 in a test still leaves t1.
    /// </summary>
    public ChallengeRulesTests() => _c.Map("t1-t2 t2-t3").Owns("Player", "t1 t2").Owns("Rome", "t3");

    public void Dispose() => _c.Dispose();

    private static ChallengeRuleEntry Rule(ChallengeRuleType type, int value = 0) => new() { Type = type.ToString(), Value = value };

    /// <summary>
    /// The unit is only put in the pending queue, which is already enough for the recruiting rule
    /// to judge it.
    /// </summary>
    private void Recruit(int unitId) =>
        _c["Player"].Army.AddUnitPending(new Army.UnitPending(new UnitDeploy(new UnitData { unitId = new IntId { id = unitId }, salary = 1 }, 1, _c["Player"].Data), 2));

    /// <summary>
    /// Turns the names in the theory rows into campaign events; a name without a case does nothing.
    /// </summary>
    private void Act(string action)
    {
        switch (action)
        {
            case "lose": _c["Player"].RemoveTerritory(_c.T("t2")); break;
            case "recruit 7": Recruit(7); break;
            case "recruit 8": Recruit(8); break;
            case "ally player": _c.Diplomacy.SetAlly(_c["Rome"], _c["Player"]); break;
            case "ally others": _c.Diplomacy.SetAlly(_c["Rome"], _c["Gaul"]); break;
        }
    }

    /// <summary>
    /// Rules are paired with an event that breaks them and a similar one that must not, such as an
    /// alliance between two other countries. MaxTurns has no breaking event, as it is judged from
    /// the turn count.
    /// </summary>
    public static TheoryData<ChallengeRuleType, string, bool> Actions => new()
    {
        { ChallengeRuleType.NeverLoseTerritory, "lose", true },
        { ChallengeRuleType.NeverLoseTerritory, "recruit 8", false },
        { ChallengeRuleType.OnlyRecruitUnit, "recruit 8", true },
        { ChallengeRuleType.OnlyRecruitUnit, "recruit 7", false },
        { ChallengeRuleType.NoAllies, "ally player", true },
        { ChallengeRuleType.NoAllies, "ally others", false },
        { ChallengeRuleType.MaxTurns, "lose", false },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachInPlayRuleBreaksOnlyOnItsOwnEvent(ChallengeRuleType rule, string action, bool broken)
    {
        var tracker = new ChallengeRuleTracker();
        // The value 7 matters to OnlyRecruitUnit, where it is the one unit allowed: recruiting 8
        // breaks the rule and 7 does not.
        tracker.Setup(_c["Player"], [Rule(rule, 7)], null);

        Act(action);

        Assert.Equal(broken, tracker.IsRuleFailed(rule));
        Assert.Equal(broken ? [rule] : [], tracker.GetFailedRules());
        // The result below is judged at 10 turns, so MaxTurns needs a limit of 30; with 7 it would
        // fail whatever the tracker says.
        var challenge = new ChallengeData { CampaignId = 1, Rules = [Rule(rule, rule == ChallengeRuleType.MaxTurns ? 30 : 7)] };
        Assert.Equal(!broken, ChallengeRuleValidator.ValidateAll(challenge, 1, 0, 2, 10, tracker));
    }

    [Fact]
    public void RulesNamedTwiceAreWatchedOnceAndADisposedTrackerHearsNothing()
    {
        var tracker = new ChallengeRuleTracker();
        // Gives each rule once with 5 and then once with 7, so the later value can be told from
        // the earlier one.
        var twice = new[] { ChallengeRuleType.NoAllies, ChallengeRuleType.NeverLoseTerritory, ChallengeRuleType.OnlyRecruitUnit }.SelectMany(r => new[] { Rule(r, 5), Rule(r, 7) }).ToList();
        tracker.Setup(_c["Player"], twice, [ChallengeRuleType.NoAllies]);
        Assert.True(tracker.IsRuleFailed(ChallengeRuleType.NoAllies)); // restored from the save
        Recruit(7); // the last OnlyRecruitUnit value is the allowed unit
        Assert.False(tracker.IsRuleFailed(ChallengeRuleType.OnlyRecruitUnit));

        tracker.Dispose();
        Assert.Empty(tracker.GetFailedRules());
        // The same events break these rules for a live tracker, so the empty list shows that its
        // subscriptions are gone.
        foreach (var action in new[] { "lose", "recruit 8", "ally player" }) Act(action);
        Assert.Empty(tracker.GetFailedRules());
    }

    [Fact]
    public void InPlayRulesFailWithoutATrackerAndTheOlderFieldsIgnoreIt()
    {
        var rules = new ChallengeData { CampaignId = 1, Rules = [Rule(ChallengeRuleType.NoAllies)] };
        // Without a tracker nothing shows that the rule was kept, so it counts as broken; a
        // tracker with no recorded failure passes.
        Assert.False(ChallengeRuleValidator.ValidateAll(rules, 1, 0, 2, 10, null));
        Assert.True(ChallengeRuleValidator.ValidateAll(rules, 1, 0, 2, 10, new ChallengeRuleTracker()));

        var legacy = new ChallengeData { CampaignId = 1, PlayAsId = 12, MaxTurns = 30 };
        Assert.Equal(["PlayAs", "MaxTurns"], ChallengeRuleValidator.GetEffectiveRules(legacy).Select(r => r.Type));
        // The turn limit is inclusive: 30 passes and 31 fails. Neither older field needs a
        // tracker, and a result from campaign 2 fails although country and turns fit.
        Assert.True(ChallengeRuleValidator.ValidateAll(legacy, 1, 12, 0, 30, null));
        Assert.False(ChallengeRuleValidator.ValidateAll(legacy, 1, 12, 0, 31, null));
        Assert.False(ChallengeRuleValidator.ValidateAll(legacy, 2, 12, 0, 30, null));
        Assert.True(ChallengeRuleValidator.TryGetEffectiveRuleValue(legacy, ChallengeRuleType.MaxTurns, out var max) && max == 30);
        // A MaxTurns of 0 means no limit was set, so no rule is reported.
        Assert.False(ChallengeRuleValidator.TryGetEffectiveRuleValue(new ChallengeData { MaxTurns = 0 }, ChallengeRuleType.MaxTurns, out _));
    }
}
