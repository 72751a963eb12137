/*
 * Plays a small campaign to its loss and checks the two events that
 * GamePlayFabManager.GameEventDropped reports. The router has to be attached and a login raised
 * before a start is reported. The constructor subscribes first, so _events holds everything handed
 * over, in order.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>A played campaign hands its start and end to the facade's game events, which go no further.</summary>
public sealed class CampaignEventTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly List<(string Name, Dictionary<string, object> Data)> _events = [];

    public CampaignEventTests() =>
        GamePlayFabManager.GameEventDropped += (name, data) => _events.Add((name, (Dictionary<string, object>)data!));

    public void Dispose() => _start.Dispose();

    [Fact]
    public void StartingAndLosingACampaignWhileSignedInHandsOverBothEvents()
    {
        AnalyticsRouter.Attach();
        var campaign = CampaignStart.SmallCampaign();
        _start.StartNew(CampaignStart.Choices(campaign));
        Assert.Empty(_events); // nobody is signed in yet

        // Raises only the login event; the same campaign is then started again, and this time its
        // start is reported.
        GamePlayFabManager.RaiseLoginSuccess();
        var choices = CampaignStart.Choices(campaign, Difficulty.Hard);
        var record = _start.StartNew(choices);
        PlayerController.Instance!.PlayerLosesTheGame();
        PlayerController.Instance.PlayerLosesTheGame(); // an ended campaign ends once

        Assert.Equal(["campaign_started", "campaign_finished"], _events.Select(e => e.Name));
        var started = _events[0].Data;
        Assert.Equal((campaign.Name, "Hard", choices.gamemode.ToString(), choices.player!.Name, "1.22"),
            ((string)started["campaign_name"], (string)started["difficulty"], (string)started["gamemode"], (string)started["country_name"], (string)started["game_version"]));
        Assert.True((int)started["unlocked_countries_length"] >= 0);
        var finished = _events[1].Data;
        // A loss is reported as victory -1, and difficulty is a number here, while the start event
        // carries its name, "Hard".
        Assert.Equal((record.campaignId, record.difficulty, record.playerId, record.turn, -1, "1.22"),
            ((int)finished["campaign_id"], (int)finished["difficulty"], (int)finished["player"], (int)finished["turns_taken"], (int)finished["victory"], (string)finished["game_version"]));
        Assert.Empty(_start.Errors());
    }
}
