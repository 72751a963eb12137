using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Map;
using Quorv.UI;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>The campaign as the game builds it: the turn interface takes the map interface's place while the computers play.</summary>
public sealed class TurnInterfaceTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Fact]
    public void WhileTheComputersPlayTheTurnInterfaceNamesTheCountryNowPlayingAndTheMapInterfaceIsGone()
    {
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var (mapUI, turnUI) = (CampaignStart.Catalogue.mapUI, CampaignStart.Catalogue.turnUI);
        Assert.True(CampaignStart.IsLoaded(mapUI));
        Assert.False(CampaignStart.IsLoaded(turnUI));
        var player = PlayerController.Instance!.MyCountry;
        var turns = TurnManager.Instance!;
        var played = new List<string>();
        turns.OnPlay += (_, e) => played.Add(e.country!.Data.NameLocal);

        _start.Host.Run(() =>
        {
            turns.EndTurn();
            return Task.CompletedTask;
        });
        Assert.True(_start.Host.StepUntil(() => CampaignStart.IsLoaded(turnUI), maxFrames: 10), "The turn interface did not come up.");

        // The player's controls are gone while the turn changes hands: no end-turn button to press.
        Assert.True(TurnManager.DuringTurnTransitions);
        Assert.False(CampaignStart.IsLoaded(mapUI));
        Assert.Null(GameObject.FindFirstOfType<EndTurnButtonSetter>());
        var nowPlaying = GameObject.FindAllOfType<TurnUISetter>().Single().countryNameText!;
        Assert.NotEmpty(played);
        Assert.Equal(played[^1], nowPlaying.Value);
        Assert.NotEqual(player.Data.NameLocal, nowPlaying.Value);

        Assert.True(_start.Host.StepUntil(() => !TurnManager.DuringTurnTransitions && CampaignStart.IsLoaded(mapUI), maxFrames: 600));
        _start.Host.StepFrames(2);
        Assert.False(CampaignStart.IsLoaded(turnUI));
        Assert.NotNull(GameObject.FindFirstOfType<EndTurnButtonSetter>());
        Assert.Equal(2, turns.Turn);
        // The diplomatic minimap is drawn anew for the player once the map interface is back.
        Assert.Same(player, MinimapRenderer.Instance!.SelectedCountry);
        Assert.Empty(_start.Errors());
    }
}
