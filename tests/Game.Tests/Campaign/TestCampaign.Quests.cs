using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Quests;

namespace Flaglings.Game.Tests.Campaign;

internal sealed partial class TestCampaign
{
    /// <summary>Makes a country of a given definition (one of a catalogue, say) with the next free id.</summary>
    public Country AddCountry(string name, CountryData data)
    {
        var country = new Country(data, _countries.Count);
        _countries[name] = country;
        Registry.AddCountry(country);
        return country;
    }

    /// <summary>
    /// The campaign scene's side of the quests: a turn manager, the player's controller and a game manager whose
    /// quest handler follows the groups (from the stored progress). Returns the handler.
    /// </summary>
    public QuestHandler Quests(params QuestGroupData[] groups)
    {
        var scene = Registry.GameObject;
        if (TurnManager.Instance is null) scene.AddComponent<TurnManager>();
        if (PlayerController.Instance is null)
        {
            var player = CampaignManager.PlayerCountry!;
            player.SetController(new PlayerController(player));
        }

        var manager = GameManager.Instance ?? new GameObject("GameManager").AddComponent<GameManager>();
        manager.InitQuests(groups);
        return manager.QuestHandler!;
    }

    /// <summary>Moves the turn counter to <paramref name="turn"/> and begins that turn.</summary>
    public void BeginTurn(int turn)
    {
        TurnManager.Instance!.SetTurn(turn);
        TurnManager.Instance.BeginNewTurn();
    }
}
