using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// A development scene's box, filled with sample countries and figures, to look at a box kind in the window
/// (`--scene Scenes/PopupSamples/Request`). Not used by the game.
/// </summary>
public sealed class PopupSamples : Component
{
    /// <summary>"request", "world_event" or "turn_report".</summary>
    public string kind = "request";

    protected override void Start()
    {
        switch (kind)
        {
            case "request":
                ShowRequest();
                break;
            case "world_event":
                ShowWorldEvent();
                break;
            case "turn_report":
                ShowTurnReport();
                break;
            default:
                Log.Warning($"[PopupSamples] No sample named '{kind}'.");
                break;
        }
    }

    private static CountryData? Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name);

    private static void ShowRequest()
    {
        if (Popups.Get<AskPlayerPopupBox>() is not { } box || Country("France") is not { } france || Country("Prussia") is not { } prussia) return;
        box.WithCountries(new Country(france, 0), new Country(prussia, 1), UnitGraphics.Eye.Happy);
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = france.NameLocal }) + ":");
        box.WithDesc("\"" + Texts.Get("ally_request_1", "diplomacy") + "\"");
        box.Show();
    }

    private static void ShowWorldEvent()
    {
        if (Popups.Get<WorldEventPopupBox>() is not { } box) return;
        box.WithTitle(Texts.Get("world_event_title", "popups"));
        box.WithDesc("The German states unite under Prussia: a new empire is proclaimed in the Hall of Mirrors.");
        box.Show();
    }

    private static void ShowTurnReport()
    {
        if (Popups.Get<TurnReportPopupBox>() is not { } box || Country("Prussia") is not { } prussia) return;
        var units = new List<UnitDeploy>();
        foreach (var name in new[] { "Units/Archer", "Units/Dragoon", "Units/FieldCannon" })
            if (ContentStore.Current.Load<UnitData>(name) is { } unit) units.Add(new UnitDeploy(unit, 1, prussia));
        box.WithUnitsRecruited(units)
            .WithInfo(power: 1240, happiness: 4, taxIncome: 380, militaryExpenses: 145, moneyNet: 235,
                foodIncome: 42, foodConsumption: 50, foodNet: -8, woodIncome: 12, woodNet: 12,
                leatherIncome: 3, leatherNet: -2, ironIncome: 0, ironNet: 0, coalIncome: 15000, coalNet: 15000);
        box.WithTitle(Texts.Get("turn_report_title", "popups"));
        box.Show();
    }
}
