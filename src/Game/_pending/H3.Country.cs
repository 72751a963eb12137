using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Countries;

// Least form of the country members the per-turn phases and the controllers read and write.
public partial class Country
{
    public List<Battle> Battles { get; } = [];

    public CountryController? Controller { get; set; }

    public Economy Economy { get; } = new();

    public Happiness Happiness { get; } = new();

    public Stockpile Stockpile { get; } = new();

    private LevelSystem? _levelSystem;

    public LevelSystem LevelSystem => _levelSystem ??= new LevelSystem(this);

    public int AttackLimit { get; set; }
    public int DiplomacyLimit { get; set; }
    public int AttackLimitMax { get; set; }
    public int DiplomacyLimitMax { get; set; }
    public int BattleWonAmount { get; set; }
    public int BattleLostAmount { get; set; }
    public int Score { get; set; }

    /// <summary>Stand-in strength until the power rules exist: one point per deployed unit.</summary>
    public float Power => Army.UnitCount;

    /// <summary>A computer controller being replaced stops playing turns before the new one is stored.</summary>
    public void SetController(CountryController? controller)
    {
        if (Controller is IPlayTurn player && !ReferenceEquals(Controller, controller)) TurnManager.Instance?.Deregister(player);
        Controller = controller;
    }

    /// <summary>A rebellion inside the country: happiness back to 100, half of the battle-free territories (rounded down, minus one) lost, half the units, money and stock gone.</summary>
    public void Rebel()
    {
        var free = Territories.Where(t => !t.HasBattle).ToList();
        Happiness.Value = 100;
        var half = free.Count / 2;
        var lost = half > 0 ? UtilsClass.RandValue(0, half) : 0;
        foreach (var territory in free.Take(lost)) territory.Transfer(null);
        var units = Army.GetUnits().ToList();
        for (var i = 0; i < units.Count / 2; i++) Army.RemoveUnit(units[i]);
        Economy.Value = Math.Max(0, Economy.Value - Economy.Value * 0.5f);
        foreach (var product in new[] { Product.Food, Product.Wood, Product.Leather, Product.Iron, Product.Coal, Product.Diamond })
            Stockpile.Remove(product, Stockpile.GetProduct(product) / 2);
    }
}
