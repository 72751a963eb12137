using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>
/// Who plays a country: it owns the country's five per-turn systems, its tax and food settings and its rebellion
/// count, and offers the per-turn phases. The computer's and the player's controllers run them in their own order.
/// </summary>
public partial class CountryController
{
    /// <summary>The rebellion that ends a country.</summary>
    public const int MaxRebellionAmount = 3;

    public const int MinSetting = 0;
    public const int MaxSetting = 10;

    private readonly Country _myCountry;
    protected readonly TaxSystem taxSystem;
    protected readonly FoodConsumptionSystem foodConsumptionSystem;
    protected readonly ResourceCollectSystem resourceCollectSystem;
    protected readonly HappinessSystem happinessSystem;
    protected readonly MilitaryExpensesSystem militaryExpensesSystem;
    private int _foodConsumeSetting = 1;
    private int _taxIncomeSetting = 1;

    public CountryController(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        _myCountry = country;
        taxSystem = new TaxSystem(country, this);
        foodConsumptionSystem = new FoodConsumptionSystem(country, country.Stockpile, this);
        resourceCollectSystem = new ResourceCollectSystem(country);
        happinessSystem = new HappinessSystem(country, country.Happiness, taxSystem, foodConsumptionSystem, this);
        militaryExpensesSystem = new MilitaryExpensesSystem(country);
    }

    public virtual Country MyCountry => _myCountry;

    public TaxSystem TaxSystem => taxSystem;
    public FoodConsumptionSystem FoodConsumptionSystem => foodConsumptionSystem;
    public ResourceCollectSystem ResourceCollectSystem => resourceCollectSystem;
    public HappinessSystem HappinessSystem => happinessSystem;
    public MilitaryExpensesSystem MilitaryExpensesSystem => militaryExpensesSystem;

    public int TaxIncomeSetting
    {
        get => _taxIncomeSetting;
        set => _taxIncomeSetting = Math.Clamp(value, MinSetting, MaxSetting);
    }

    public int FoodConsumeSetting
    {
        get => _foodConsumeSetting;
        set => _foodConsumeSetting = Math.Clamp(value, MinSetting, MaxSetting);
    }

    public int RebellionCount { get; set; }

    public void ResetLimits()
    {
        MyCountry.AttackLimit = MyCountry.AttackLimitMax;
        MyCountry.DiplomacyLimit = MyCountry.DiplomacyLimitMax;
    }

    /// <summary>Negative relations with friendly countries (allies, puppets, the superior) mend by one a turn.</summary>
    public void IncreaseRelations()
    {
        if (RelationsManager.Instance is not { } relations) return;
        foreach (var other in relations.GetNegativeRelations(MyCountry))
            if (IsFriendly(MyCountry, other)) relations.Add(MyCountry, other, 1);
    }

    private static bool IsFriendly(Country country, Country other) =>
        country.Diplomacy.IsPuppet(other)
        || country.Diplomacy.AmIPuppetOf(other)
        || (DiplomacyManager.Instance?.IsAlly(country, other) ?? false);

    public Dictionary<Product, int> CollectResources() => resourceCollectSystem.CollectResources();

    public float CollectTaxes()
    {
        var tax = taxSystem.CollectTaxes();
        // The tax experience value goes to the score; experience itself is not changed.
        if (tax > 0) MyCountry.Score += RulesData.GameData.collectTaxesXp;
        return tax;
    }

    public float CollectMilitaryExpenses() => militaryExpensesSystem.CollectMilitaryExpenses();

    public int ConsumeFood() => foodConsumptionSystem.Consume();

    public float UpdateHappiness() => happinessSystem.UpdateHappiness();

    /// <summary>Counts down every recruit in training; those done join the army. Returns them in the order they finished.</summary>
    public List<UnitDeploy> HandleUnitsPending()
    {
        var finished = new List<UnitDeploy>();
        var army = MyCountry.Army;
        var data = RulesData.GameData;
        foreach (var pending in army.GetUnitsPending().ToList())
        {
            pending.remainingTurn--;
            // A recruit queued with no training time joins at the next turn start rather than never.
            if (pending.remainingTurn > 0) continue;
            army.RemoveUnitPending(pending);
            finished.Add(pending.unitDeploy);
            army.AddUnit(pending.unitDeploy);
            MyCountry.LevelSystem.AddExperience(data.unitRecruitXp);
            MyCountry.Score += data.unitRecruitScore;
        }

        return finished;
    }

    /// <summary>
    /// A rebellion when the people are desperate: the first two cost territories, units, money and stock; the third
    /// ends the country. The count is never lowered.
    /// </summary>
    public bool CheckRebellionAndTrigger()
    {
        if (!CanRebel() || !ShouldRebel()) return false;
        RebellionCount = Math.Min(RebellionCount + 1, MaxRebellionAmount);
        if (RebellionCount >= MaxRebellionAmount)
        {
            Popups.Get<CountryGoneRebellionPopupBox>()?.WithCountry(MyCountry.Data).Show();
            MyCountry.Kill(false);
            return true;
        }

        MyCountry.Rebel();
        return true;
    }

    /// <summary>More than one territory without a battle on it.</summary>
    public bool CanRebel() => MyCountry.Territories.Count(t => !t.HasBattle) > 1;

    /// <summary>The chance is drawn every time, also when the people are content.</summary>
    public bool ShouldRebel()
    {
        var difficulty = (Difficulty)(CampaignManager.Instance?.GetDifficulty() ?? (int)Difficulty.Normal);
        var chance = GameUtils.GetRebelProbability(difficulty) + MyCountry.Territories.Count;
        var drawn = UtilsClass.TestChance(chance, 100);
        return drawn && MyCountry.Happiness.Value < 5;
    }

    /// <summary>The expected money change of the next turn.</summary>
    public float GetMoneyReport() => taxSystem.CalculateTax() - militaryExpensesSystem.GetReport();

    /// <summary>
    /// Shows a box at once, or, while the computer countries play, queues it for the player's next turn begin.
    /// </summary>
    public void AddPopupToShow(PopupBox? popupBox)
    {
        if (popupBox is null) return;
        if (TurnManager.DuringTurnTransitions && PlayerController.Instance is { } player)
            player.Sequence.Append(popupBox);
        else
            popupBox.Show();
    }

    /// <summary>Losing is handled through the country's death.</summary>
    public virtual void CheckIfLostAndTrigger()
    {
    }

    public bool IsAboutToDie()
    {
        var money = MyCountry.Economy.Value;
        var happiness = MyCountry.Happiness.Value;
        return (money <= -1000 && happiness < 30) || (happiness < 30 && money <= 500 && MyCountry.Territories.Count == 0);
    }
}
