using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Movement;
using Quorv.States;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// The shipped world campaign played end to end: a new game in a slot, turns played unattended, the slot written,
/// restored into a fresh campaign scene and written again, and play going on from the restored campaign.
/// </summary>
public sealed class WorldCampaignPlayTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    private void PlayTurns(int count)
    {
        var turns = TurnManager.Instance!;
        for (var i = 0; i < count; i++) _start.Host.Await(_start.Host.Run(turns.EndTurnTest), maxFrames: 100_000).GetAwaiter().GetResult();
    }

    private void AssertNoErrors()
    {
        var errors = _start.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20)));
    }

    [Fact]
    public void PlayedTurnsSurviveTheSlotRoundTripAndPlayGoesOnFromTheRestoredCampaign()
    {
        GameRandom.Seed(1815);
        var choices = CampaignStart.Choices(CampaignStart.World, Difficulty.Hard);
        choices.didSelectStartingDiplomacy = true;
        _start.StartNew(choices);
        var slot = GameManager.Instance!.SaveData.slot;

        PlayTurns(6);
        Assert.True(CampaignSerializer.TrySave(true, out var played));
        Assert.Equal(7, played.turn);

        _start.LoadCampaignScene();
        GameManager.Instance!.BindSaveData(SaveSystem.Load(slot), slot);
        CampaignInitializer.LoadGame(GameManager.Instance.SaveData.data, isSlotLoad: true, onComplete: null);
        _start.UntilInitialized(2);
        Assert.True(CampaignSerializer.TrySave(true, out var restored));

        Assert.Equal(JsonDialect.Serialize(played), JsonDialect.Serialize(restored));
        Assert.Equal(JsonDialect.Serialize(played), JsonDialect.Serialize(SaveSystem.Load(slot)!));

        PlayTurns(3);
        Assert.Equal(10, TurnManager.Instance!.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);
        Assert.Contains(CampaignManager.Instance!.GetCountriesThatHaveTerritories(), c => c != PlayerController.Instance!.MyCountry);
        AssertNoErrors();
    }
}

/// <summary>What the start-up leaves on the map for the player, and the battle round trip of a campaign without a slot.</summary>
public sealed class CampaignRuntimeTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Fact]
    public void TheMapComesUpWithItsClickHandlerInObserveModeAndZoomLimitsThatHoldTheOpeningView()
    {
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));

        var handler = Assert.IsType<TerritoryGameClickHandler>(TerritoryManager.Instance!.ClickHandler);
        Assert.Equal(MapStateManager.State.ObserveMode, MapStateManager.CurrentState);
        Assert.IsType<TerritoryClickObserveState>(handler.CurrentState);

        // The new-game view is far wider than the default limits: the first zoom must start from it, not snap.
        var zoom = CameraZoom.Instance!;
        var rig = GameObject.FindFirstOfType<VirtualCamera>()!;
        Assert.Equal(CampaignInitializer.NewGameCameraOrtSize, rig.OrthographicSize);
        Assert.True(zoom.maxZoom >= rig.OrthographicSize, $"max zoom {zoom.maxZoom}");
        zoom.Zoom(-1, 1);
        Assert.Equal(CampaignInitializer.NewGameCameraOrtSize - 1, rig.OrthographicSize);
    }

    [Fact]
    public void WithoutASlotTheBattleRoundTripRestoresWhatWasPlayedNotTheCreatedRecord()
    {
        var campaign = CampaignStart.SmallCampaign();
        _start.LoadCampaignScene();
        var created = CampaignInitializer.CreateNewGame(CampaignStart.Choices(campaign));
        GameManager.Instance!.BindSaveData(created, SaveSystem.NoFreeSlot);
        _start.UntilInitialized();

        _start.Host.Await(_start.Host.Run(TurnManager.Instance!.EndTurnTest), maxFrames: 10_000).GetAwaiter().GetResult();
        var player = PlayerController.Instance!.MyCountry;
        player.Economy.Value = 4321;
        var lastTerritory = CampaignStart.Id(3);
        TerritoryManager.GetTerritory(lastTerritory)!.Transfer(player);

        // Entering the battle scene writes the campaign and parks the maps; leaving it rebuilds the campaign.
        Assert.True(CampaignSerializer.TrySave(true, out var written));
        Assert.Same(written, GameManager.Instance.SaveData.data);
        GameManager.Instance.CacheGameMaps();
        _start.LoadCampaignScene();
        CampaignInitializer.ReloadAfterBattle(null);
        _start.UntilInitialized(2);

        Assert.Equal(2, TurnManager.Instance!.Turn);
        player = PlayerController.Instance!.MyCountry;
        Assert.Equal(4321, player.Economy.Value);
        Assert.Same(player, TerritoryManager.GetTerritory(lastTerritory)!.Owner);
        Assert.Equal(1, created.turn);
        Assert.Equal(SaveSystem.NoFreeSlot, GameManager.Instance.SaveData.slot);
        Assert.Equal("game_save_failed", CampaignSerializer.SaveOnRequest().key);
        Assert.Empty(_start.Errors());
    }
}

/// <summary>
/// A campaign of a regional map comes up on that map: its own scenes, colour map, minimap and territory table, every
/// territory of which is on the map and reachable from the player's first one, and a turn plays without errors.
/// </summary>
public sealed class RegionalMapCampaignTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Theory]
    [InlineData(21, CampaignData.Map.AmericanMap, 3584, 2688)]
    [InlineData(31, CampaignData.Map.ItalyMap, 2048, 2112)]
    public void TheCampaignComesUpOnItsOwnMapWithEveryTerritoryReachable(int campaignId, CampaignData.Map map, int width, int height)
    {
        var campaign = CampaignGetter.GetCampaign(campaignId)!;
        Assert.Equal(map, campaign.map);
        _start.StartNew(CampaignStart.Choices(campaign));

        var catalogue = CampaignStart.Catalogue;
        var (mapScene, minimapScene) = map == CampaignData.Map.AmericanMap
            ? (catalogue.americanMapScene, catalogue.americanMapMinimapScene)
            : (catalogue.italyMapScene, catalogue.italyMapMinimapScene);
        Assert.True(CampaignStart.IsLoaded(mapScene) && CampaignStart.IsLoaded(minimapScene));
        Assert.False(CampaignStart.IsLoaded(catalogue.worldMap1Scene));
        Assert.Equal((width, height), (MapRenderer.Instance!.Width, MapRenderer.Instance.Height));
        Assert.Equal((width / 4, height / 4), (MinimapRenderer.Instance!.Width, MinimapRenderer.Instance.Height));
        Assert.Equal(campaign.mapData!.list.Count, TerritoryManager.Count);

        // Over land borders and sea links, as armies move.
        var start = PlayerController.Instance!.MyCountry.Territories[0];
        var reached = new HashSet<Territory> { start };
        var queue = new Queue<Territory>(reached);
        while (queue.TryDequeue(out var territory))
            foreach (var next in territory.GetNeighbors())
                if (reached.Add(next)) queue.Enqueue(next);
        Assert.Equal(TerritoryManager.Count, reached.Count);

        _start.Host.Await(_start.Host.Run(TurnManager.Instance!.EndTurnTest), maxFrames: 100_000).GetAwaiter().GetResult();
        Assert.Equal(2, TurnManager.Instance.Turn);
        var errors = _start.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20)));
    }
}
