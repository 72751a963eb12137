/*
 * Fills the government pages of the campaign panel by reading a country's live state and writing
 * it into text labels, so each page holds a snapshot that stays until its filling method runs
 * again. The information, management and objectives pages fill themselves in OnInit, while the
 * reports page does so in OnTabEnabled. Only the management page writes back: moving an adjuster
 * stores a setting on the player's controller and then redraws the figures that depend on it. The
 * pages share GovernmentInfoTab.Set, which tolerates a label that is not assigned, and the
 * information and reports pages share RebellionText. Without a player country the information,
 * management and reports pages leave their labels as they are.
 */
using Quorv.Frameworks;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Everything the government pages know of a country, for any country: status, record, economy, friends.</summary>
public class GovernmentInfoTab : CampaignPanelTab
{
    public Image? countryIconImage;
    public Text? countryNameTextMesh;
    public Text? countryIndependentTextMesh;
    public Text? levelTextMesh;
    public Text? rebellionTextMesh;
    public Text? scoreTextMesh;
    public Text? battleJoinedTextMesh;
    public Text? battleWonTextMesh;
    public Text? battleLostTextMesh;
    public Text? happinessTextMesh;
    public Text? powerTextMesh;
    public Text? moneyTextMesh;
    public Text? territoryTextMesh;
    public Text? armyTextMesh;
    public Text? foodTextMesh;
    public Text? woodTextMesh;
    public Text? leatherTextMesh;
    public Text? ironTextMesh;
    public Text? coalTextMesh;
    public Text? diamondTextMesh;
    public CountrySlotSpawnArea? alliesSpawnArea;
    public CountrySlotSpawnArea? enemiesSpawnArea;
    public CountrySlotSpawnArea? puppetsSpawnArea;

    /// <summary>
    /// The page opens on the player's own country; Init is separate and public so that the same
    /// labels can be filled for another one.
    /// </summary>
    public override void OnInit()
    {
        if (CampaignManager.PlayerCountry is { } player) Init(player);
    }

    /// <summary>
    /// Takes any country but not null, which throws before a label is touched. Widgets are optional
    /// one by one, since each write checks its own target.
    /// </summary>
    public void Init(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        var culture = CultureInfo.CurrentCulture;
        if (countryIconImage is not null) countryIconImage.Sprite = country.Data.Icon;
        Set(countryNameTextMesh, country.Data.NameLocal);
        Set(countryIndependentTextMesh, Texts.Get(country.Diplomacy.AmIPuppet ? "puppet_state" : "independent", "diplomacy"));
        Set(levelTextMesh, country.LevelSystem.Level.ToString(culture));
        Set(rebellionTextMesh, RebellionText(country));
        Set(scoreTextMesh, GameUtils.KFormatter(country.Score));
        // Battles joined are not read from a count of their own but summed from the other two: 3
        // won and 2 lost show as 5.
        Set(battleJoinedTextMesh, (country.BattleWonAmount + country.BattleLostAmount).ToString(culture));
        Set(battleWonTextMesh, country.BattleWonAmount.ToString(culture));
        Set(battleLostTextMesh, country.BattleLostAmount.ToString(culture));
        Set(happinessTextMesh, country.Happiness.Value.ToString(culture));
        // Set only writes the text, so the colour needs its own null check.
        if (happinessTextMesh is not null) happinessTextMesh.Color = GameUtils.GetHappinessColor(country.Happiness.MyState);
        Set(powerTextMesh, country.Power.ToString(culture));
        Set(moneyTextMesh, GameUtils.KFormatter(country.Economy.Value));
        Set(territoryTextMesh, country.Territories.Count.ToString(culture));
        Set(armyTextMesh, country.Army.UnitCount.ToString(culture));
        Set(foodTextMesh, country.Stockpile.GetProduct(Product.Food).ToString(culture));
        Set(woodTextMesh, country.Stockpile.GetProduct(Product.Wood).ToString(culture));
        Set(leatherTextMesh, country.Stockpile.GetProduct(Product.Leather).ToString(culture));
        Set(ironTextMesh, country.Stockpile.GetProduct(Product.Iron).ToString(culture));
        Set(coalTextMesh, country.Stockpile.GetProduct(Product.Coal).ToString(culture));
        Set(diamondTextMesh, country.Stockpile.GetProduct(Product.Diamond).ToString(culture));
        alliesSpawnArea?.Spawn(country.Diplomacy.GetAllies(), null);
        enemiesSpawnArea?.Spawn(country.Diplomacy.GetEnemies(), null);
        puppetsSpawnArea?.Spawn([.. country.Diplomacy.GetPuppets()], null);
    }

    /// <summary>Rebellions so far out of the most a country survives, "1/3".</summary>
    public static string RebellionText(Country country) =>
        string.Format(CultureInfo.CurrentCulture, "{0}/{1}", country.Controller?.RebellionCount ?? 0, CountryController.MaxRebellionAmount);

    /// <summary>
    /// Shared by the other pages too. A null label is skipped, but the caller's value has already
    /// been worked out by then, so any call made to build it still runs.
    /// </summary>
    internal static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>The player's two settings, taxes and food rations, with what each does to money, food and happiness.</summary>
public class GovernmentManageTab : CampaignPanelTab
{
    /// <summary>
    /// Placeholder 0 is the value; each change then takes three in a row: colour, sign and amount.
    /// The number of changes passed to Format has to match the constant, two here and one below,
    /// because too few arguments make string.Format throw.
    /// </summary>
    private const string TwoChangesFormat = "{0} <color={1}>({2}{3})</color> <color={4}>({5}{6})</color>";
    private const string OneChangeFormat = "{0} <color={1}>({2}{3})</color>";

    public AdjustableElement? taxAdjustable;
    public AdjustableElement? foodConsumptionAdjustable;
    public Text? moneyTextMesh;
    public Text? foodTextMesh;
    public Text? happinessTextMesh;

    /// <summary>
    /// Taken in OnInit and used by the later handlers, so the page keeps working on that country.
    /// While it is null, or has no controller, the methods below return without doing anything.
    /// </summary>
    private Country? _player;

    /// <summary>
    /// The adjusters get their starting setting and text before the handlers are attached, so a
    /// change raised during Setup would not be written back to the controller.
    /// </summary>
    public override void OnInit()
    {
        _player = CampaignManager.PlayerCountry;
        if (_player?.Controller is not { } controller) return;
        UpdateValues();
        taxAdjustable?.Setup(controller.TaxIncomeSetting, controller.TaxSystem.GetReport());
        // The report gives what is eaten as an amount, so it is negated to read as a loss: 12 is
        // passed as -12.
        foodConsumptionAdjustable?.Setup(controller.FoodConsumeSetting, -controller.FoodConsumptionSystem.GetReport());
        if (taxAdjustable is not null) taxAdjustable.OnValueChange += UpdateValueTax;
        if (foodConsumptionAdjustable is not null) foodConsumptionAdjustable.OnValueChange += UpdateValueFoodConsumption;
        TutorialModalHelper.TryShowHappiness();
    }

    /// <summary>
    /// Redraws all three lines, since one setting can move more than one of them. Military costs
    /// and food eaten are negated to stand as losses beside tax and production, and a harvest
    /// report without food counts as 0.
    /// </summary>
    public void UpdateValues()
    {
        if (_player?.Controller is not { } controller) return;
        var tax = controller.TaxSystem.GetReport();
        var military = -controller.MilitaryExpensesSystem.GetReport();
        GovernmentInfoTab.Set(moneyTextMesh, Format(TwoChangesFormat, _player.Economy.Value, tax, military));
        var produced = controller.ResourceCollectSystem.GetReport().GetValueOrDefault(Product.Food);
        var eaten = -controller.FoodConsumptionSystem.GetReport();
        GovernmentInfoTab.Set(foodTextMesh, Format(TwoChangesFormat, _player.Stockpile.GetProduct(Product.Food), produced, eaten));
        GovernmentInfoTab.Set(happinessTextMesh, Format(OneChangeFormat, _player.Happiness.Value, controller.HappinessSystem.GetReport()));
    }

    /// <summary>
    /// The setting is stored before the report is read, so that the adjuster's text and the lines
    /// redrawn by UpdateValues are taken after the change.
    /// </summary>
    public void UpdateValueTax(int value)
    {
        if (_player?.Controller is not { } controller) return;
        controller.TaxIncomeSetting = value;
        taxAdjustable?.SetValueText(controller.TaxSystem.GetReport());
        UpdateValues();
    }

    /// <summary>
    /// Follows the same order as the tax handler, with the report negated as in OnInit so the
    /// adjuster keeps showing a loss.
    /// </summary>
    public void UpdateValueFoodConsumption(int value)
    {
        if (_player?.Controller is not { } controller) return;
        controller.FoodConsumeSetting = value;
        foodConsumptionAdjustable?.SetValueText(-controller.FoodConsumptionSystem.GetReport());
        UpdateValues();
    }

    /// <summary>
    /// Builds the arguments in the order the format constants expect. A value of 100 with changes
    /// 20 and -5 gives seven: 100, then colour, sign and 20, then colour, sign and -5.
    /// </summary>
    private static string Format(string format, float value, params float[] changes)
    {
        var args = new List<object> { value };
        foreach (var change in changes)
        {
            args.Add(GameUtils.GetColorPlusMinus(change));
            args.Add(GameUtils.GetSymbolPlusMinus(change));
            args.Add(change);
        }

        // The list is spread into separate arguments; passed whole, it would count as placeholder
        // 0 alone and the rest would be missing.
        return string.Format(CultureInfo.CurrentCulture, format, [.. args]);
    }
}

/// <summary>The campaign's goals with the player's progress, one slot each.</summary>
public class GovernmentObjectivesTab : CampaignPanelTab
{
    /// <summary>
    /// These three arrays run in parallel: one index stands for the same slot in each.
    /// </summary>
    public GameObject?[] objectiveObjects = [];
    public Text?[] objectiveLabels = [];
    public Text?[] objectiveResults = [];

    /// <summary>Shown instead of the slots when the campaign has no objectives; optional.</summary>
    public GameObject? noObjectivesObject;

    public override void OnInit()
    {
        // No campaign manager and no objectives array are both treated as an empty list.
        var objectives = CampaignManager.Instance?.objectives ?? [];
        noObjectivesObject?.SetActive(objectives.Length == 0);
        // The shortest array sets the limit, so an index below it is valid in all three. With 5
        // objects, 4 labels and 4 results there are 4 slots, and the fifth object is switched off
        // below.
        var slots = Math.Min(objectiveObjects.Length, Math.Min(objectiveLabels.Length, objectiveResults.Length));
        for (var i = 0; i < objectiveObjects.Length; i++) objectiveObjects[i]?.SetActive(i < objectives.Length && i < slots);

        // More objectives than slots: the ones without a slot are left out rather than written past the slots.
        for (var i = 0; i < Math.Min(objectives.Length, slots); i++)
        {
            var objective = objectives[i];
            if (objective is null) continue;
            // Runs before the label, result and completion are read, so that they are taken from
            // the refreshed objective.
            objective.Update();
            GovernmentInfoTab.Set(objectiveLabels[i], objective.GetLabelString() + ":");
            if (objectiveResults[i] is not { } result) continue;
            result.Value = objective.GetResultString();
            // Both cases set a colour, so a slot that was green before turns white again for an
            // unfinished objective.
            result.Color = objective.IsCompleted() ? new Color(0, 1, 0, 1) : Color.White;
        }
    }
}

/// <summary>The coming turn's forecast for the player: stocks with their changes, income and costs; rebuilt at each opening.</summary>
public class GovernmentReportsTab : CampaignPanelTab
{
    public Text? happinessTextMesh;
    public Text? moneyTextMesh;
    public Text? foodTextMesh;
    public Text? woodTextMesh;
    public Text? leatherTextMesh;
    public Text? ironTextMesh;
    public Text? coalTextMesh;
    public Text? diamondTextMesh;
    public Text? taxIncomeTextMesh;
    public Text? militaryExpensesTextMesh;
    public Text? foodConsumptionTextMesh;
    public Text? foodProducedTextMesh;
    public Text? turnTextMesh;
    public Text? rebellionTextMesh;

    /// <summary>
    /// Nothing is filled here, because OnTabEnabled does all of it.
    /// </summary>
    public override void OnInit()
    {
    }

    public override void OnTabEnabled()
    {
        if (CampaignManager.PlayerCountry is not { } player) return;
        var culture = CultureInfo.CurrentCulture;
        var resources = new Dictionary<Product, int>();
        // Every product gets an entry, 0 when the report lacks it or the player has no controller,
        // so the lookups by product below cannot miss a key.
        foreach (var product in Enum.GetValues<Product>())
            resources[product] = player.Controller?.ResourceCollectSystem.GetReport().GetValueOrDefault(product) ?? 0;

        GovernmentInfoTab.Set(happinessTextMesh, Pair(player.Happiness.Value.ToString(culture), GameUtils.GetHappinessPredictedIncome(player)));
        GovernmentInfoTab.Set(moneyTextMesh, Pair(GameUtils.KFormatter(player.Economy.Value), GameUtils.GetMoneyPredictedIncome(player)));
        GovernmentInfoTab.Set(taxIncomeTextMesh, GameUtils.GetIncomeFormattedString(player.Controller?.TaxSystem.GetReport() ?? 0f, false));
        // Food's change is worked out by a helper from the whole harvest, while the next line
        // shows the gathered amount alone. The other goods use what is gathered as their change
        // directly.
        GovernmentInfoTab.Set(foodTextMesh, Pair(Stock(player, Product.Food), GameUtils.GetFoodGainPredictedIncome(player, resources)));
        GovernmentInfoTab.Set(foodProducedTextMesh, GameUtils.GetIncomeFormattedString(resources[Product.Food], false));
        GovernmentInfoTab.Set(woodTextMesh, Pair(Stock(player, Product.Wood), resources[Product.Wood]));
        GovernmentInfoTab.Set(leatherTextMesh, Pair(Stock(player, Product.Leather), resources[Product.Leather]));
        GovernmentInfoTab.Set(ironTextMesh, Pair(Stock(player, Product.Iron), resources[Product.Iron]));
        GovernmentInfoTab.Set(coalTextMesh, Pair(Stock(player, Product.Coal), resources[Product.Coal]));
        GovernmentInfoTab.Set(diamondTextMesh, Pair(Stock(player, Product.Diamond), resources[Product.Diamond]));
        GovernmentInfoTab.Set(militaryExpensesTextMesh, GameUtils.GetIncomeFormattedString(GameUtils.GetMilitaryExpensesPredicted(player), false));
        GovernmentInfoTab.Set(foodConsumptionTextMesh, GameUtils.GetIncomeFormattedString(GameUtils.GetFoodConsumptionPredicted(player), false));
        GovernmentInfoTab.Set(turnTextMesh, (TurnManager.Instance?.Turn ?? 0).ToString(culture));
        // The same count out of three as the information page, rather than a fixed placeholder.
        GovernmentInfoTab.Set(rebellionTextMesh, GovernmentInfoTab.RebellionText(player));
    }

    private static string Stock(Country country, Product product) => country.Stockpile.GetProduct(product).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Puts a stock already turned into text before its forecast change. The change is formatted
    /// with the flag true, whereas the figures that stand alone on this page pass false.
    /// </summary>
    private static string Pair(string value, float change) =>
        string.Format(CultureInfo.CurrentCulture, "{0} {1}", value, GameUtils.GetIncomeFormattedString(change, true));
}
