/*
 * Gives an AI country three decisions about puppets: demand one, annex one, let one go. In the
 * first two, OnEnter takes the country lists that Execute then walks, and Execute ends by waiting
 * on the popups gathered in Sequence; the third fetches its puppets inside Execute. The actions
 * are tied together by lists on the AI: a country puppeted by an accepted demand is recorded there
 * and passed over by the other two, and a released one is passed over by annexing.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>Demands that an unhappy neighbouring enemy become a puppet when it is weak or small.</summary>
[DataAsset("SearchPossiblePuppets")]
public class SearchPossiblePuppets : WaitingAction
{
    public const int PuppetExperience = 200;
    public const int SmallTerritoryCount = 4;

    public bool usePorts;

    [NonSerialized] public List<Country> enemiesList = [];
    [NonSerialized] public bool _puppeted;
    [NonSerialized] public float _puppetAskPowerMultiplier;
    [NonSerialized] public List<Country> neighborCountries = [];

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        // Without a tuning asset the multiplier is 0, so any positive power passes the power test
        // in Execute.
        _puppetAskPowerMultiplier = ActionSteps.Tuning?.puppetAskPowerMultiplier ?? 0f;
    }

    public override void OnEnter()
    {
        IsDone = false;
        _puppeted = false;
        enemiesList = Me.Diplomacy.GetEnemies();
        neighborCountries = usePorts ? Me.GetNeighborCountries() : Me.GetNeighborCountriesNoPorts();
    }

    public override async Task Execute()
    {
        var me = Me;
        foreach (var e in enemiesList.ToList())
        {
            // The OnResult handler sets this flag, so the loop stops once a demand has been
            // accepted, while a declined one lets the next enemy be asked.
            if (_puppeted) break;
            if (e.Diplomacy.AmIPuppet || Ai.recentlyDeclinedPuppetDemand.Contains(e) || !neighborCountries.Contains(e)) continue;
            if (e.Happiness.MyState != Happiness.State.Angry) continue;
            // Either ground is enough: with a multiplier of 2 and an enemy power of 50, own power
            // must exceed 100, but an enemy with 3 territories qualifies whatever its power.
            if (!(me.Power > _puppetAskPowerMultiplier * e.Power || e.Territories.Count < SmallTerritoryCount)) continue;

            var demand = new PuppetDemand(me, e);
            // The handler is attached before Send so that an answer raised during the call is not
            // missed.
            demand.OnResult += (_, result) =>
            {
                ActionSteps.AppendAll(Sequence, result.diplomaticAction);
                if (result.result == DiplomaticRequestResult.Accepted)
                {
                    AddOnce(Ai.recentlyBecamePuppet, e);
                    Sequence.Append(DiploPopupUtils.GetPuppetResultPopup(me, e));
                    me.LevelSystem.AddExperience(PuppetExperience);
                    _puppeted = true;
                }
                else Ai.recentlyDeclinedPuppetDemand.Add(e);
            };
            demand.Send(Sequence);
        }

        await ActionSteps.ShowAndWait(this);
    }
}

/// <summary>Annexes one weak, unarmed neighbouring puppet, for a diplomacy point.</summary>
[DataAsset("SearchForAnnexPuppet")]
public class SearchForAnnexPuppet : WaitingAction
{
    /// <summary>
    /// Percent chance that a puppet is passed over, rolled for each one; a higher value means fewer
    /// annexations.
    /// </summary>
    public int passChance = 40;

    [NonSerialized] public List<Country> myPuppets = [];
    [NonSerialized] public List<Country> neighborCountries = [];
    /// <summary>
    /// Working copy of the country's DiplomacyLimit: read in OnEnter, lowered in Execute and
    /// written back in OnExit, so OnExit relies on OnEnter having run.
    /// </summary>
    [NonSerialized] public int diplomacyPoint;

    public override void OnEnter()
    {
        IsDone = false;
        myPuppets = Me.Diplomacy.GetPuppets().ToList();
        neighborCountries = Me.GetNeighborCountries();
        diplomacyPoint = Me.DiplomacyLimit;
    }

    public override async Task Execute()
    {
        var me = Me;
        foreach (var p in myPuppets)
        {
            if (UtilsClass.TestChance(passChance, 100)) continue;
            if (Ai.recentlyBecamePuppet.Contains(p) || Ai.recentlyRemovedPuppet.Contains(p) || !neighborCountries.Contains(p)) continue;
            if (!me.Diplomacy.CanAnnex(p)) continue;

            // AnnexPuppet does the work and must stay on the left; a missing popup box only drops
            // the message, not the annexation.
            if (me.Diplomacy.AnnexPuppet(p) && Popups.Get<AnnexPuppetResultPopupBox>() is { } box)
            {
                var text = Texts.Get("country_annex_puppet", "diplomacy",
                    new Dictionary<string, object> { ["source"] = me.Data.NameLocal, ["target"] = p.Data.NameLocal });
                box.WithCountries(me.Data, p.Data).WithDesc(text);
                Sequence.Append(box);
            }

            diplomacyPoint--;
            break;
        }

        await ActionSteps.ShowAndWait(this);
    }

    public override void OnExit() => Me.DiplomacyLimit = diplomacyPoint;
}

/// <summary>Sets free one puppet that has become negligible or whose people have lost all content.</summary>
[DataAsset("SearchForPuppetRemoval")]
public class SearchForPuppetRemoval : Action
{
    public const float PowerRatio = 3.6f;

    [NonSerialized] public PopupSequence Sequence = Popups.Sequence();
    [NonSerialized] public bool _removedPuppet;

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        Sequence = Popups.Sequence();
    }

    public override void OnEnter() => _removedPuppet = false;

    public override async Task Execute()
    {
        var me = country!;
        // The loop breaks at the top of the next pass, so the enumerator still advances after
        // RemovePuppet; the copy keeps that legal even if the source collection changes.
        foreach (var p in me.Diplomacy.GetPuppets().ToList())
        {
            if (_removedPuppet) break;
            if (UtilsClass.TestChance(60, 100)) continue;
            if (ai!.recentlyBecamePuppet.Contains(p)) continue;
            // Happiness at 0 or below is enough by itself, even for a puppet too strong for the
            // power ratio.
            if (!(ActionSteps.Outweighs(me.Power, PowerRatio, p.Power) || p.Happiness.Value <= 0)) continue;

            ai.recentlyRemovedPuppet.Add(p);
            me.Diplomacy.RemovePuppet(p);
            _removedPuppet = true;
        }

        Sequence.Execute();
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}
