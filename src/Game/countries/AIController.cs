using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Controllers;

/// <summary>
/// The controller of a computer country: it registers with the turn manager and, when its turn comes, runs the
/// country's phases and then lets its AI profile decide and act.
/// </summary>
public partial class AIController : CountryController, IPlayTurn
{
    private CountryCampaignAI? _ai;
    private TurnManager? _turnManager;

    public AIController(Country country, CountryCampaignAI? ai) : base(country)
    {
        Ai = ai;
        _turnManager = TurnManager.Instance;
        _turnManager?.Register(this);
        country.OnDied += OnCountryDied;
    }

    /// <summary>The profile; the country it plays for is set again at the start of each turn.</summary>
    public CountryCampaignAI? Ai
    {
        get => _ai;
        set
        {
            _ai = value;
            if (value is not null) value.country = MyCountry;
        }
    }

    public void ChangeAI(CountryCampaignAI? ai) => Ai = ai;

    /// <summary>The computer country's turn: its phases, then the AI's decisions one after another.</summary>
    public async Task OnPlay()
    {
        try
        {
            HandlePreTurn();
            if (Ai is not { } ai)
            {
                var name = MyCountry?.Data?.NameLocal ?? "";
                Log.Warning("AIController: Ai is null for " + name + "; skipping AI brain.");
                return;
            }

            ai.Init(MyCountry!);
            ai.Brain.OnEnter();
            while (ai.CanEnter())
            {
                ai.OnEnter();
                try
                {
                    await ai.OnTrigger();
                }
                finally
                {
                    ai.OnExit();
                }
            }
        }
        finally
        {
            Ai?.ResetBrain();
        }
    }

    /// <summary>The computer country's phases, in their order: battles are settled before any income.</summary>
    public void HandlePreTurn()
    {
        ResetLimits();
        IncreaseRelations();
        ResolveRemainingBattles();
        CollectResources();
        CollectTaxes();
        CollectMilitaryExpenses();
        ConsumeFood();
        UpdateHappiness();
        HandleUnitsPending();
        CheckRebellionAndTrigger();
        CheckIfLostAndTrigger();
    }

    /// <summary>Every battle the country created and still leads is settled without the battle scene.</summary>
    public void ResolveRemainingBattles()
    {
        foreach (var battle in MyCountry.Battles.ToList()) battle.AutoResolve();
    }

    private void OnCountryDied(object? sender, EventArgs e)
    {
        Log.Info("Country dead! " + MyCountry.Territories.Count);
        (_turnManager ?? TurnManager.Instance)?.Deregister(this);
        MyCountry.OnDied -= OnCountryDied;
    }
}
