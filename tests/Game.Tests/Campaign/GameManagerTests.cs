/*
 * Checks how the game manager picks, applies and stores a map style, and how campaign objectives
 * measure the player's progress. The style tests write to the in-memory preferences first and then
 * call StartManager, because the saved style is looked up while the manager starts. The objective
 * tests need no manager: they change the campaign's state, call Update and read the result.
 * Dispose ends the campaign and switches to memory preferences again.
 */
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Objectives;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>The run's game manager: the map style it keeps, and the campaign objectives.</summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly TestCampaign _campaign = new("Player");
    private readonly MemoryPreferences _preferences = Preferences.UseMemory();

    public void Dispose()
    {
        _campaign.Dispose();
        Preferences.UseMemory();
    }

    /// <summary>
    /// Each style's index equals its place in the array, so 0 to 2 are valid, with border
    /// thicknesses 0.5, 1.5 and 2.5.
    /// </summary>
    private static CustomMapsData ThreeStyles() => new()
    {
        maps = Enumerable.Range(0, 3).Select(i => new CustomMapsData.MapData { values = new MapRenderer.Values { index = i, borderThickness = i + 0.5f } }).ToArray(),
    };

    /// <summary>
    /// The styles are assigned before the frame step, so they are in place when the manager settles
    /// on its MapValues during startup.
    /// </summary>
    private GameManager StartManager()
    {
        var manager = new GameObject("Game").AddComponent<GameManager>();
        manager.customMaps = ThreeStyles();
        _campaign.Host.StepFrame();
        return manager;
    }

    [Fact]
    public void WithoutASavedStyleTheFirstStyleIsUsed()
    {
        var manager = StartManager();

        Assert.Equal(0, manager.MapValues!.index);
        Assert.Null(manager.GetSavedMapStyle());
    }

    [Fact]
    public void ASavedStyleIsReadBack()
    {
        // The stored thickness of 7 differs from the 2.5 of the built-in style 2, so the test can
        // tell the saved values from a lookup by index.
        _preferences.SetString(GameManager.MapValuesKey, JsonDialect.Serialize(new MapRenderer.Values { index = 2, borderThickness = 7, enableTexture = true }));

        var manager = StartManager();

        Assert.Equal((2, 7f, true), (manager.MapValues!.index, manager.MapValues.borderThickness, manager.MapValues.enableTexture));
    }

    [Theory]
    [InlineData("{\"index\": 2, \"borderThickness\": ")]
    [InlineData("not a style")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ADamagedSavedStyleFallsBackToTheFirstStyle(string stored)
    {
        // The sink is attached before the manager starts, since the warning is logged during
        // startup.
        using var log = CapturingLogSink.Attach();
        _preferences.SetString(GameManager.MapValuesKey, stored);

        var manager = StartManager();

        Assert.Equal(0, manager.MapValues!.index);
        Assert.Null(manager.GetSavedMapStyle());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[GameManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void ChoosingAStyleByIndexAppliesAndStoresItAndAnIndexBeyondChangesNothing()
    {
        var manager = StartManager();

        manager.SetNewCustomMapStyle(2);
        Assert.Equal(2, manager.MapValues!.index);
        Assert.Equal(2, manager.GetSavedMapStyle()!.index);

        // The key is deleted first so that a write by the next call would show. Index 3 is one
        // past the last style, so the applied style stays 2 and nothing is stored.
        _preferences.DeleteKey(GameManager.MapValuesKey);
        manager.SetNewCustomMapStyle(3);
        Assert.Equal(2, manager.MapValues.index);
        Assert.False(_preferences.HasKey(GameManager.MapValuesKey));
    }

    [Fact]
    public void TheManagerIsMadeOnceAndOutlivesSceneLoads()
    {
        // Clears any manager kept in static state, so that the first GetOrCreate has to make one.
        GameManager.ResetStatics();

        var first = GameManager.GetOrCreate();

        Assert.Same(first, GameManager.GetOrCreate());
        Assert.True(first.GameObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void MoneyObjectiveNeedsTheWholeTarget()
    {
        var objective = new HaveMoneyObjective { targetMoneyAmount = 1000 };

        // Half a unit short still counts as incomplete, so the amount is not rounded up to the
        // target; exactly 1000 completes it.
        _campaign["Player"].Economy.Value = 999.5f;
        objective.Update();
        Assert.False(objective.IsCompleted());
        Assert.Equal("999.5/1000", objective.GetResultString());

        _campaign["Player"].Economy.Value = 1000;
        objective.Update();
        Assert.True(objective.IsCompleted());
        Assert.Equal(1000, objective.GetResultAmount());
    }

    [Fact]
    public void TerritoryAndPuppetObjectivesCountWhatThePlayerHolds()
    {
        _campaign.AddCountry("Rome");
        // Three owned territories meet the target of 3, while one puppet against a target of 2
        // gives 1/2.
        _campaign.Map("a-b b-c").Owns("Player", "a b c").Puppet("Player", "Rome");
        var territories = new CaptureTerritoryObjective { totalTerritoryAmount = 3 };
        var puppets = new HavePuppetsObjective { targetPuppetCount = 2 };

        territories.Update();
        puppets.Update();

        Assert.True(territories.IsCompleted());
        Assert.Equal("3/3", territories.GetResultString());
        Assert.False(puppets.IsCompleted());
        Assert.Equal("1/2", puppets.GetResultString());
    }
}
