using Flaglings.Engine.Content;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>France takes up arms two years into the campaign, with a conqueror's personality when the computer plays it.</summary>
[DataAsset("NapoleonicWarsWorldEvent")]
public class NapoleonicWarsWorldEvent : WorldEventData
{
    public const string FranceName = "France";

    public CountryCampaignAI? napoleonicAI;
    public CountryCampaignAI? napoleonicAIEasy;
    public UnitInfo[] unitsInfo = [];
    public int moneyAddition;
    public int foodAddition;
    public int woodAddition;
    public int ironAddition;
    public int coalAddition;
    public int diamondAddition;
    public UnitInfo[] unitsInfoEasy = [];
    public int moneyAdditionEasy;
    public int foodAdditionEasy;
    public int woodAdditionEasy;
    public int ironAdditionEasy;
    public int coalAdditionEasy;
    public int diamondAdditionEasy;
    public UnitInfo[] unitsInfoNormal = [];
    public int moneyAdditionNormal;
    public int foodAdditionNormal;
    public int woodAdditionNormal;
    public int ironAdditionNormal;
    public int coalAdditionNormal;
    public int diamondAdditionNormal;

    /// <summary>Always the second year, whatever the asset's range says.</summary>
    public override int CalculateArrivalTurn() => GameUtils.DatePassEachTurnAmount * 2;

    public override bool CanTrigger() => Find(FranceName) is { } france && HoldsTerritory(france);

    /// <summary>
    /// The catalogue's own copy of the profile when it has one of that name: a profile remembers the country it
    /// plays for, so the shared asset itself must not be handed out.
    /// </summary>
    private static CountryCampaignAI? OwnCopy(CountryCampaignAI? profile)
    {
        if (profile is not { aiName: { Length: > 0 } name }) return profile;
        return AIGetter.GetAI(name) is { } copy && copy.aiName == name ? copy : profile;
    }

    public override void Trigger()
    {
        if (Find(FranceName) is not { } france) return;
        if (france.Controller is AIController computer && !(CampaignManager.CurrentSave?.isRandomizedAI ?? false))
        {
            var difficulty = (Difficulty)Get.Diff;
            computer.ChangeAI(OwnCopy(difficulty is Difficulty.Easy or Difficulty.Normal ? napoleonicAIEasy : napoleonicAI));
        }

        AddUnits(france, ByDifficulty(unitsInfo, unitsInfoEasy, unitsInfoNormal));
        france.Economy.Add(ByDifficulty(moneyAddition, moneyAdditionEasy, moneyAdditionNormal));
        AddProducts(france,
            food: ByDifficulty(foodAddition, foodAdditionEasy, foodAdditionNormal),
            wood: ByDifficulty(woodAddition, woodAdditionEasy, woodAdditionNormal),
            iron: ByDifficulty(ironAddition, ironAdditionEasy, ironAdditionNormal),
            coal: ByDifficulty(coalAddition, coalAdditionEasy, coalAdditionNormal),
            diamond: ByDifficulty(diamondAddition, diamondAdditionEasy, diamondAdditionNormal));
        FlyTo(france);
        Announce(this);
    }
}
