/*
 * Runs a computer country's diplomacy: seeking and dropping allies, forming coalitions, declaring
 * war and offering peace. OnEnter resets the flags and takes snapshots, Execute goes through
 * candidate countries until one deal is made, and popups gathered in Sequence are shown and
 * awaited at the end. The recently... lists on the AI are shared by these actions and stop one
 * from promptly undoing another's work, such as offering peace to a country just attacked. Random
 * tests skip some candidates, so the same situation does not always lead to the same move.
 */
using Flaglings.Engine.Content;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>The base of the actions that tell the player by popups and wait until all are closed.</summary>
public abstract class WaitingAction : Action, IActionWaiter
{
    [NonSerialized] private PopupSequence _sequence = Popups.Sequence();

    // Every action of a profile is bound at the start of each play and most are not chosen in it, so the play's
    // sequence is made when first asked for.
    [NonSerialized] private bool _sequenceDue;

    public PopupSequence Sequence
    {
        get
        {
            // The flag is cleared before NewSequence runs, so a read of Sequence from inside that
            // call gets the old sequence instead of recursing.
            if (_sequenceDue)
            {
                _sequenceDue = false;
                _sequence = ActionSteps.NewSequence(this);
            }

            return _sequence;
        }
        set
        {
            // An assigned sequence cancels the pending creation; otherwise the next read would
            // replace it with a new one.
            _sequenceDue = false;
            _sequence = value;
        }
    }

    public bool IsDone { get; set; }

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        // Only marks the sequence as due. The one from the previous play stays in the field until
        // Sequence is read.
        _sequenceDue = true;
    }

    public override void OnExit()
    {
    }

    /// <summary>
    /// Finishes when IsDone turns true, so each action's OnEnter must set it to false first or a
    /// value left from the last play would end the wait at once.
    /// </summary>
    public Task WaitUntilDone() => ActionSteps.WaitUntil(() => IsDone);

    protected CountryCampaignAI Ai => ai!;

    protected Country Me => country!;

    protected static float TotalPower(List<Country> countries) => countries.Sum(c => c.Power);

    protected static void AddOnce(List<Country> list, Country country)
    {
        if (!list.Contains(country)) list.Add(country);
    }
}

/// <summary>Offers an alliance to one neighbour that is stronger, liked, or facing the same enemy.</summary>
[DataAsset("SearchForAlly")]
public class SearchForAlly : WaitingAction
{
    /// <summary>
    /// The comparison is strict: 14 territories count as small, 15 do not.
    /// </summary>
    public const int SmallTerritoryCount = 15;

    /// <summary>
    /// Ends the loop over neighbours; set from the answer to an offer, not when the offer is sent.
    /// </summary>
    [NonSerialized] public bool _becameAlly;
    [NonSerialized] public List<Country> myFriends = [];
    [NonSerialized] public int myTerritoryCount;

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        myFriends = [];
    }

    public override void OnEnter()
    {
        IsDone = false;
        _becameAlly = false;
        myFriends = Me.Diplomacy.GetFriends();
        myTerritoryCount = Me.Territories.Count;
    }

    public override async Task Execute()
    {
        var me = Me;
        foreach (var n in me.GetNeighborCountries())
        {
            if (_becameAlly) break;
            if (me.Diplomacy.IsFriendly(n) || me.Diplomacy.IsEnemy(n)) continue;
            // A successful test skips the neighbour, so the 30 is the chance of passing over, not
            // of making an offer.
            if (UtilsClass.TestChance(30, 100)) continue;
            if (Ai.recentlyRemovedAlly.Contains(n) || Ai.recentlySignedPeace.Contains(n) || Ai.recentlyBecameAlly.Contains(n)
                || Ai.recentlyDeclinedAllyRequest.Contains(n)) continue;

            // A shared enemy is a reason to ally only on a won toss, while a neighbour at war with
            // one of my friends is ruled out outright.
            var common = false;
            var hostileToFriend = false;
            foreach (var x in n.Diplomacy.GetEnemies())
            {
                if (me.Diplomacy.IsEnemy(x)) common = UtilsClass.TossCoin();
                if (me.Diplomacy.IsFriendly(x)) hostileToFriend = true;
            }

            if (hostileToFriend) continue;
            // A country with at most one friend and little land wants allies whatever the balance
            // of power.
            var small = myFriends.Count <= 1 && myTerritoryCount < SmallTerritoryCount;
            // Each side is weighed with its friends: 4 plus friends worth 2 makes 6, against 5
            // plus 3 makes 8, so the country wants this alliance.
            var mine = me.Power + TotalPower(myFriends);
            var theirs = n.Power + TotalPower(n.Diplomacy.GetFriends());
            var want = small || mine < theirs || ActionSteps.Relations(me, n) > 5;
            // Two separate ways to an offer: wanting it without a rivalry, or sharing an enemy
            // while the people are not angry. The second one holds even between rivals.
            if (!((want && !ActionSteps.HaveRivalry(me, n)) || (common && me.Happiness.MyState != Happiness.State.Angry))) continue;

            var offer = new AllyOffer(me, n);
            // Subscribed before Send, so an answer given during the call is not missed.
            offer.OnResult += (_, result) =>
            {
                if (result.result == DiplomaticRequestResult.Declined) AddOnce(Ai.recentlyDeclinedAllyRequest, n);
                else if (result.result == DiplomaticRequestResult.Accepted && !Ai.recentlyBecameAlly.Contains(n))
                {
                    Ai.recentlyBecameAlly.Add(n);
                    _becameAlly = true;
                }

                // A result without an action ends the search as well; otherwise the action's
                // popups join the sequence shown at the end.
                if (result.diplomaticAction is null) _becameAlly = true;
                else ActionSteps.AppendAll(Sequence, result.diplomaticAction);
            };
            offer.Send(Sequence);
        }

        await ActionSteps.ShowAndWait(this);
    }
}

/// <summary>Breaks off one alliance that no longer pays: disliked, far weaker, or at war with other allies.</summary>
[DataAsset("SearchForAllyRemoval")]
public class SearchForAllyRemoval : WaitingAction
{
    public const float PowerRatio = 1.3f;

    [NonSerialized] public bool _removedAlly;
    [NonSerialized] public List<Country> _myEnemies = [];

    public override void OnEnter()
    {
        IsDone = false;
        _removedAlly = false;
        _myEnemies = Me.Diplomacy.GetEnemies();
    }

    public override async Task Execute()
    {
        var me = Me;
        // A copy, because RemoveAlly changes the alliances while the loop runs; the count of
        // hostile allies below uses the same snapshot.
        var allies = me.Diplomacy.GetAllies().ToList();
        var starting = CampaignManager.Instance?.GetCampaignData()?.startingDiplomacies ?? [];
        foreach (var a in allies)
        {
            if (_removedAlly) break;
            if (UtilsClass.TestChance(40, 100)) continue;
            if (Ai.recentlyBecameAlly.Contains(a)) continue;
            // Alliances that the campaign's starting diplomacy places on one side are kept,
            // whichever of its two groups holds both countries.
            if (starting.Any(d => d is not null && (BothIn(d.countriesA, me, a) || BothIn(d.countriesB, me, a)))) continue;

            var aEnemies = a.Diplomacy.GetEnemies();
            // A shared enemy protects the alliance from every reason below.
            if (_myEnemies.Intersect(aEnemies).Any()) continue;
            // Counts how many of my allies this ally is fighting; two are enough to drop it, even
            // with good relations.
            var hostile = aEnemies.Count(allies.Contains);
            if (!(ActionSteps.Relations(me, a) < -5 || ActionSteps.Outweighs(me.Power, PowerRatio, a.Power) || hostile >= 2)) continue;

            me.Diplomacy.RemoveAlly(a);
            var box = DiploPopupUtils.GetAllyRemovalPopup(me, a);
            AddOnce(Ai.recentlyRemovedAlly, a);
            _removedAlly = true;
            Sequence.Append(box);
        }

        await ActionSteps.ShowAndWait(this);
    }

    private static bool BothIn(CountryData[]? group, Country a, Country b) =>
        group is not null && group.Contains(a.Data) && group.Contains(b.Data);
}

/// <summary>Lets a country of the top five unite others against a power that dominates it.</summary>
[DataAsset("SearchForCoalitionAction")]
public class SearchForCoalitionAction : WaitingAction
{
    public const int TopCount = 5;
    public const int MaxInvited = 4;
    /// <summary>
    /// A target with 9 enemies is still taken, one with 10 is passed over.
    /// </summary>
    public const int MaxTargetEnemies = 9;

    [NonSerialized] public bool _alreadyDone;
    [NonSerialized] public List<Country> top5PowerfulCountries = [];
    [NonSerialized] public bool shouldSkip;

    public override void OnEnter()
    {
        shouldSkip = false;
        IsDone = false;
        _alreadyDone = false;
        top5PowerfulCountries = [];
        // The cheap random test comes first, so many plays end before any power is calculated.
        if (UtilsClass.TestChance(40, 100))
        {
            shouldSkip = true;
            return;
        }

        var me = Me;
        var countries = CampaignManager.Instance?.GetCountries() ?? [];
        // Only a country among the five strongest goes on; most are not, and five stronger ones are usually found
        // among the first few, without every country's power.
        if (!MayBeAmongStrongest(countries, me))
        {
            shouldSkip = true;
            return;
        }

        // The powers share indexes with the countries, which lets the ranking sort indexes.
        // OrderByDescending is stable, so equals keep list order, the tie rule MayBeAmongStrongest
        // also applies.
        var powers = PowerCalculator.CalculatePowers(countries);
        top5PowerfulCountries = Enumerable.Range(0, countries.Count).OrderByDescending(i => powers[i]).Take(TopCount).Select(i => countries[i]).ToList();
        // If the country itself is strongest, nobody dominates it and there is no one to unite
        // against.
        if (top5PowerfulCountries.Count == 0 || top5PowerfulCountries[0] is null || top5PowerfulCountries[0] == me)
        {
            shouldSkip = true;
            return;
        }

        // A target must lead by at least twice the top group's average power. With powers 100, 20,
        // 15, 10 and 5, and the country at 5, the average is 30 and the lead needed is 60: 100
        // stays with a lead of 95, while 20 goes with 15.
        var average = top5PowerfulCountries.Sum(c => c.Power) / Math.Max(1, top5PowerfulCountries.Count);
        var amongThem = false;
        foreach (var c in top5PowerfulCountries.ToList())
        {
            // Must be noted before the removal below, which drops the country itself because its
            // power equals its own.
            if (c == me) amongThem = true;
            if (me.Power >= c.Power || c.Power - me.Power < 2 * average) top5PowerfulCountries.Remove(c);
        }

        if (!amongThem) shouldSkip = true;
    }

    /// <summary>
    /// Whether the country would be among the first <see cref="TopCount"/> of the countries ranked by power, strongest
    /// first and in list order among equals (the ranking's stable sort).
    /// </summary>
    private static bool MayBeAmongStrongest(List<Country> countries, Country me)
    {
        var mine = countries.IndexOf(me);
        if (mine < 0) return false;
        var power = me.Power;
        var ahead = 0;
        for (var i = 0; i < countries.Count; i++)
        {
            if (i == mine) continue;
            // Uses the default comparer, as the ranking's sort does, so both order unusual values
            // such as NaN alike.
            var order = Comparer<float>.Default.Compare(countries[i].Power, power);
            // Stops at the fifth country ahead. An equal counts as ahead only when it comes
            // earlier in the list.
            if ((order > 0 || (order == 0 && i < mine)) && ++ahead >= TopCount) return false;
        }

        return true;
    }

    public override async Task Execute()
    {
        if (shouldSkip)
        {
            // This path doesn't reach ShowAndWait, so the action marks itself done here for anyone
            // waiting on it.
            IsDone = true;
            return;
        }

        var me = Me;
        foreach (var t in top5PowerfulCountries.ToList())
        {
            if (_alreadyDone) break;
            if (t == me || me.Diplomacy.IsFriendly(t) || Ai.recentlySignedPeace.Contains(t) || Ai.recentlyRemovedPuppet.Contains(t)
                || (DiplomacyManager.Instance?.HavePeaceTreaty(me, t) ?? false) || t.Diplomacy.GetEnemyCount() > MaxTargetEnemies) continue;

            var alive = t.GetNeighborCountriesNoPorts().Where(c => CampaignManager.Instance?.IsAliveOnMap(c) ?? false);
            // Strongest first, so the four places go to the most powerful countries that agree.
            // Distinct is needed because a neighbour may also be an enemy of the target or one of
            // the top group.
            var candidates = alive.Concat(t.Diplomacy.GetEnemies()).Concat(top5PowerfulCountries).Distinct()
                .OrderByDescending(c => c.Power).ToList();
            var targets = new List<Country> { t };
            var invited = new List<Country>();
            foreach (var candidate in candidates)
            {
                if (invited.Count >= MaxInvited) break;
                // Only countries run by an AIController with an Ai are considered; others are
                // passed over.
                if (candidate.Controller is not AIController { Ai: { } theirAi }) continue;
                // The candidate's own answer rules are evaluated directly, without sending a
                // request, so the invitation is settled within this loop.
                if (theirAi.GetAnswer<CoalitionRequestAnswer>(Answer.Type.CoalitionRequest) is { } answer
                    && answer.Evaluate(candidate, me, targets))
                    AddOnce(invited, candidate);
            }

            if (!CoalitionUtils.CanCreateCoalition(me, invited, targets)) continue;
            CoalitionUtils.CreateCoalition(me, invited, targets, false);
            _alreadyDone = true;
            // The coalition already exists at this point; without the popup only the announcement
            // is missing.
            if (Popups.Get<CoalitionResultPopupBox>() is { } box)
                Sequence.Append(box.WithCountries([me.Data, .. invited.Select(c => c.Data)], [t.Data]));
        }

        await ActionSteps.ShowAndWait(this);
    }
}

/// <summary>The rules both enemy searches share: how war is declared, and the equal-match rule.</summary>
public abstract class EnemySearchAction : WaitingAction
{
    public bool usePorts;

    [NonSerialized] public List<Country> neighborCountries = [];
    [NonSerialized] public List<Country> neighborNeutralCountries = [];
    [NonSerialized] public List<Country> myFriends = [];
    /// <summary>
    /// Copied in OnEnter and written back in OnExit, so a use of the limit during the play has to
    /// lower this field to be kept.
    /// </summary>
    [NonSerialized] public int diplomacyLimit;
    [NonSerialized] public bool _declaredWar;
    [NonSerialized] public float _myArmyPower;

    // The country's side's power, the same for every candidate until a war is declared: the searches compare it
    // with each neighbour's.
    [NonSerialized] private float? _mySidePower;

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        myFriends = [];
    }

    public override void OnEnter()
    {
        var me = Me;
        IsDone = false;
        _declaredWar = false;
        _mySidePower = null;
        diplomacyLimit = me.DiplomacyLimit;
        // Calculated once per play because IsEqualMatch compares it with each candidate's army.
        _myArmyPower = GameUtils.CalculateArmyPower(me.Army);
        myFriends = me.Diplomacy.GetAllies();
        neighborCountries = usePorts ? me.GetNeighborCountries() : me.GetNeighborCountriesNoPorts();
        // Only neutral neighbours remain, so neither allies nor present enemies are considered for
        // war.
        neighborNeutralCountries = neighborCountries.Where(n => n.Diplomacy.IsNeutral(me)).ToList();
    }

    public override void OnExit() => Me.DiplomacyLimit = diplomacyLimit;

    /// <summary>Two sides with as many friends and armies within 0.02 of each other are left in peace.</summary>
    protected bool IsEqualMatch(Country t) =>
        myFriends.Count == t.Diplomacy.GetFriends().Count && Math.Abs(GameUtils.CalculateArmyPower(t.Army) - _myArmyPower) < 0.02f;

    /// <summary>Declares war on the target unless a peace treaty binds them; true when war was declared.</summary>
    protected bool TryDeclare(Country t)
    {
        var me = Me;
        // Asks the diplomacy manager first and turns to the country's own record only when there
        // is no manager.
        if (DiplomacyManager.Instance?.HavePeaceTreaty(me, t) ?? me.Diplomacy.HavePeaceTreaty(t)) return false;
        var war = new WarDeclaration(me, t, true);
        war.Trigger();
        // The declaration may change the powers, so the stored sum is dropped. myFriends stays as
        // it was in OnEnter.
        _mySidePower = null;
        AddOnce(Ai.recentlyDeclaredWar, t);
        _declaredWar = true;
        ActionSteps.AppendAll(Sequence, war);
        return true;
    }

    /// <summary>Allies of the country already at war with t.</summary>
    protected int AlliesAtWarWith(Country t) => t.Diplomacy.GetEnemies().Count(myFriends.Contains);

    /// <summary>
    /// The comparison is strict: 8 plus allies worth 4 beats 7 plus 4, but 12 against 12 is not
    /// stronger.
    /// </summary>
    protected bool IsStronger(Country t) => (_mySidePower ??= Me.Power + TotalPower(myFriends)) > t.Power + TotalPower(t.Diplomacy.GetFriends());
}

/// <summary>Declares war on one neutral neighbour it can beat, hates, or has reason to fight.</summary>
[DataAsset("SearchForEnemy")]
public class SearchForEnemy : EnemySearchAction
{
    /// <summary>
    /// With no enemies, an army of this size goes looking for war when the treasury is empty or the
    /// people are angry.
    /// </summary>
    public const int IdleArmyUnitCount = 25;

    public override async Task Execute()
    {
        var me = Me;
        foreach (var t in neighborNeutralCountries)
        {
            if (_declaredWar) break;
            if (UtilsClass.TestChance(40, 100)) continue;
            if (Ai.recentlySignedPeace.Contains(t) || Ai.recentlyRemovedPuppet.Contains(t)) continue;
            if (IsEqualMatch(t)) continue;

            var k = AlliesAtWarWith(t);
            var calm = me.Happiness.MyState != Happiness.State.Angry;
            var relations = ActionSteps.Relations(me, t);
            // Any one line is enough. An undefended neighbour qualifies above three times my
            // territories: with 4 of mine, 13 will do and 12 won't. Relations below -11 suffice
            // alone, while -6 also needs two allies already at war with the target and a people
            // that is not angry.
            var declare = IsStronger(t)
                || (k >= 2 && calm && ActionSteps.HaveRivalry(me, t))
                || (t.Army.UnitCount == 0 && t.Territories.Count > 3 * me.Territories.Count)
                || (me.Army.UnitCount >= IdleArmyUnitCount && me.Diplomacy.GetEnemyCount() == 0
                    && (me.Economy.Value <= 0 || me.Happiness.MyState == Happiness.State.Angry))
                || (k >= 2 && calm && relations < -5)
                || relations < -11;
            // A peace treaty makes TryDeclare refuse; _declaredWar then stays false and the loop
            // goes on to the next neighbour.
            if (declare) TryDeclare(t);
        }

        await ActionSteps.ShowAndWait(this);
    }
}

/// <summary>Declares war on the owners of the profile's territories of interest first, rivals and the worst relations ahead.</summary>
[DataAsset("SearchForEnemyProcedural")]
public class SearchForEnemyProcedural : EnemySearchAction
{
    [NonSerialized] public TerritorySetData? interests;

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        interests = ai.myInterests;
    }

    public override async Task Execute()
    {
        var me = Me;
        var candidates = new List<Country>();
        // An owner is added once per territory of interest it holds, so one holding three gets up
        // to three random tests in the loop below.
        if (interests is { territories.Count: > 0 })
            foreach (var id in interests.territories)
                if (Quorv.Managers.TerritoryManager.GetTerritory(id)?.Owner is { } owner && neighborNeutralCountries.Contains(owner))
                    candidates.Add(owner);
        // With no interests, or none held by a neutral neighbour, all neutral neighbours are
        // considered.
        if (candidates.Count == 0) candidates = neighborNeutralCountries.ToList();

        // True sorts ahead of false in descending order, so rivals lead; within each group the
        // lowest relations come first.
        var sorted = candidates
            .OrderByDescending(c => CampaignManager.Instance?.HaveRivalryBetween(c.Data, me.Data) ?? false)
            .ThenBy(c => ActionSteps.Relations(c, me))
            .ToList();
        foreach (var t in sorted)
        {
            if (_declaredWar) break;
            if (UtilsClass.TestChance(30, 100)) continue;
            if (Ai.recentlySignedPeace.Contains(t) || Ai.recentlyRemovedPuppet.Contains(t)) continue;
            if (IsEqualMatch(t)) continue;
            var k = AlliesAtWarWith(t);
            // Narrower than SearchForEnemy: neither an idle army, an undefended neighbour nor bad
            // relations alone lead to war here, and the people's mood is not asked.
            if (IsStronger(t) || (k >= 2 && ActionSteps.HaveRivalry(me, t)) || (k >= 2 && ActionSteps.Relations(me, t) < -5)) TryDeclare(t);
        }

        await ActionSteps.ShowAndWait(this);
    }
}

/// <summary>Offers peace to one enemy it is losing to, shares an enemy with, or has come to like.</summary>
[DataAsset("SearchOfferPeace")]
public class SearchOfferPeace : WaitingAction
{
    [NonSerialized] public bool _offeredPeace;

    public override void OnEnter()
    {
        IsDone = false;
        _offeredPeace = false;
    }

    public override async Task Execute()
    {
        var me = Me;
        // Copied because an accepted peace changes the enemy list during the loop.
        foreach (var e in me.Diplomacy.GetEnemies().ToList())
        {
            if (_offeredPeace) break;
            if (me.Diplomacy.IsFriendly(e) || Ai.recentlySignedPeace.Contains(e)) continue;
            if (UtilsClass.TestChance(30, 100)) continue;
            // Keeps a war just declared from ending at once, and an enemy that just declined from
            // being asked again.
            if (Ai.recentlyDeclaredWar.Contains(e) || Ai.recentlyDeclinedPeaceOffer.Contains(e)) continue;

            var common = false;
            var skip = false;
            foreach (var x in e.Diplomacy.GetEnemies())
            {
                if (me.Diplomacy.IsFriendly(x))
                {
                    // An enemy that is also fighting one of my friends is left at war on a won
                    // toss. The break matters: one such toss settles it, and further enemies are
                    // not looked at.
                    if (UtilsClass.TossCoin())
                    {
                        skip = true;
                        break;
                    }
                }
                else if (me.Diplomacy.IsEnemy(x)) common = UtilsClass.TossCoin();
            }

            if (skip) continue;
            // Being weaker is enough, as is having no army while the enemy has one, or relations
            // above 5. A shared enemy counts only if its toss was won.
            var offer = me.Power < e.Power
                || (common && me.Diplomacy.IsEnemy(e))
                || (me.Army.UnitCount == 0 && e.Army.UnitCount > 0)
                || ActionSteps.Relations(me, e) > 5;
            if (!offer) continue;

            var request = new OfferPeace(me, e);
            request.OnResult += (_, result) =>
            {
                if (result.result == DiplomaticRequestResult.Declined) AddOnce(Ai.recentlyDeclinedPeaceOffer, e);
                else if (result.result == DiplomaticRequestResult.Accepted)
                {
                    AddOnce(Ai.recentlySignedPeace, e);
                    _offeredPeace = true;
                }

                // Added whatever the answer, so a declined offer can show its popups too.
                ActionSteps.AppendAll(Sequence, result.diplomaticAction);
            };
            request.Send(Sequence);
        }

        await ActionSteps.ShowAndWait(this);
    }
}
