/*
 * Ties a controller to its country and keeps that country's tax and food settings; the AI
 * controller adds a profile that can be swapped later.
 */
using Quorv.AI;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.UI;

namespace Quorv.Controllers;

// Least form of the controller members the country model calls.
public partial class CountryController
{
    private int _taxIncomeSetting = 1;
    private int _foodConsumeSetting = 1;

    public CountryController(Country country) => MyCountry = country;

    public virtual Country MyCountry { get; }

    public int TaxIncomeSetting
    {
        get => _taxIncomeSetting;
        // Values out of range move to the nearest end instead of being refused: 12 is stored as
        // 10, -3 as 0.
        set => _taxIncomeSetting = Math.Clamp(value, 0, 10);
    }

    public int FoodConsumeSetting
    {
        get => _foodConsumeSetting;
        set => _foodConsumeSetting = Math.Clamp(value, 0, 10);
    }

    public int RebellionCount { get; set; }

    /// <summary>
    /// Shows the box at once, without queueing; null is ignored.
    /// </summary>
    public void AddPopupToShow(PopupBox? popupBox) => popupBox?.Show();
}

// Least form of the computer controller: its AI profile.
public partial class AIController : CountryController, IPlayTurn
{
    public AIController(Country country, CountryCampaignAI? ai) : base(country) => Ai = ai;

    public CountryCampaignAI? Ai { get; set; }

    public void ChangeAI(CountryCampaignAI? ai) => Ai = ai;

    /// <summary>
    /// The task is already complete, so awaiting the turn does not wait.
    /// </summary>
    public Task OnPlay() => Task.CompletedTask;
}
