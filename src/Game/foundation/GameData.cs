using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Academies;

namespace Quorv.Data;

/// <summary>
/// The tuning values of the rules: starting values, yields per territory, happiness factors, experience and score
/// rewards, loot and AI answer weights, and the camera's input speeds. One shared instance, loaded at start-up.
/// The rules read it without checking for it, so a missing asset is reported as an error.
/// </summary>
[DataAsset("GameData")]
public class GameData : DataAsset
{
    public const string ResourcePath = "GameData";

    /// <summary>The upgrade choices a country gets when it levels up.</summary>
    public AcademyData? levelUpgradesData;

    /// <summary>An interstitial ad is considered every this many turns.</summary>
    public int turnAdShowMod;

    public int moneyPerTerritory;
    public int resourceGainPerTerritory;
    public float foodConsumptionPerTerritory;

    /// <summary>Product yield factor by number of territories.</summary>
    public KeyframeCurve resourceGainTerritoryCurve = new();

    /// <summary>Tax factor by number of territories.</summary>
    public KeyframeCurve taxGainTerritoryCurve = new();

    /// <summary>Experience needed for each country level.</summary>
    public int[] experienceToNextLevel = [];

    public float puppetAskPowerMultiplier;
    public float allyRequestAnswerPowerMultiplier;
    public float peaceAnswerPowerMultiplier;
    public int maxAllyLimitAllyRequestAnswer;
    public int maxTolerancePeaceAnswer;

    /// <summary>Base battle loot per territory.</summary>
    public float battleLootMin;

    public float maxArmyPowerForMaxBattleLoot;
    public float lootMultiplier;

    public float moneyStart;
    public float happinessStart;
    public int attackLimitStart;
    public int diploLimitStart;
    public int unitJoinLimitStart;
    public int foodStart;
    public int woodStart;
    public int leatherStart;
    public int ironStart;
    public int coalStart;
    public int diamondStart;

    public float playerMoneyStartNightmare;
    public float playerHappinessStartNightmare;
    public int playerAttackLimitStartNightmare;
    public int playerDiploLimitStartNightmare;
    public float aiMoneyStartNightmare;
    public float aiHappinessStartNightmare;

    public float moneyStartSuperpower;
    public float happinessStartSuperpower;
    public int foodStartSuperpower;
    public int woodStartSuperpower;
    public int leatherStartSuperpower;
    public int ironStartSuperpower;
    public int coalStartSuperpower;
    public int diamondStartSuperpower;

    /// <summary>Happiness change of each tax setting, indexed by the setting.</summary>
    public int[] taxSettingFactors = [];

    /// <summary>Happiness change of each food-consumption setting, indexed by the setting.</summary>
    public int[] foodConsSettingFactors = [];

    public int noFoodHappinessFactor;
    public int noMoneyHappinessFactor;

    /// <summary>Happiness change of the owner of each contested territory when a map battle ends, whoever won.</summary>
    public int territoryLostFactor;

    public int battleLostFactor;
    public int battleWonFactor;
    public int terribleStateFactor;

    public int unitUnlockXp;
    public int unitRecruitXp;
    public int unitUpgradeXp;
    public int collectTaxesXp;
    public int battleWonXp;
    public int puppetDemandXp;
    public int territoryCaptureXp;

    public int unitUnlockScore;
    public int unitRecruitScore;
    public int unitUpgradeScore;
    public int gameWonScore;
    public int battleWonScore;
    public int allianceScore;
    public int puppetDemandScore;
    public int warDeclarationScore;
    public int tradeCreationScore;
    public int acceptTradeScore;

    /// <summary>The unit each country starts with.</summary>
    public UnitData? startingUnitData;

    /// <summary>The player's starting unit on Easy.</summary>
    public UnitData? startingUnitDataEasy;

    /// <summary>The extra unit of the superpower start.</summary>
    public UnitData? superpowerPackUnit;

    public float swipeSpeedVerySlow;
    public float swipeSpeedSlow;
    public float swipeSpeedNormal;
    public float swipeSpeedFast;
    public float swipeSpeedVeryFast;

    /// <summary>Finger travel before a touch counts as a map swipe.</summary>
    public float swipeThreshold;

    public float combatSwipeThreshold;
    public float zoomSpeedVerySlow;
    public float zoomSpeedSlow;
    public float zoomSpeedNormal;
    public float zoomSpeedFast;
    public float zoomSpeedVeryFast;

    /// <summary>The zoom speed where it does not follow the option.</summary>
    public float zoomSpeedCombat;

    /// <summary>Given to the scroll views of the campaign screens.</summary>
    public float scrollRectSensitivity;

    public static GameData? Instance { get; set; }

    /// <summary>Loads the asset in the background, looking once a frame whether it is there; at once when it is held already.</summary>
    public static async Task Init()
    {
        var request = ContentStore.Current.LoadAsync<GameData>(ResourcePath);
        while (!request.IsDone) await Async.NextFrame();
        Instance = Loaded(request.Asset, request.Exception);
    }

    public static void InitWaitForResult()
    {
        GameData? asset = null;
        Exception? failure = null;
        try
        {
            asset = ContentStore.Current.Load<GameData>(ResourcePath);
        }
        catch (ContentException e)
        {
            failure = e;
        }

        Instance = Loaded(asset, failure);
    }

    public static void ResetStatics() => Instance = null;

    private static GameData? Loaded(GameData? asset, Exception? failure)
    {
        if (failure is not null)
            Log.Error($"[GameData] The data asset \"{ResourcePath}\" could not be loaded: {failure.Message}");
        else if (asset is null)
            Log.Error($"[GameData] The data asset \"{ResourcePath}\" is missing (no GameData at '{ResourcePath}'); the rules have no tuning values.");
        return asset;
    }
}
