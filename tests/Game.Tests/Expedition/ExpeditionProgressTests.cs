/*
 * Covers the expedition's stored state without a scene: energy regained over time, node progress,
 * the server's sign-in reply, the refill price and the signal that ends the loading screen. This
 * state is static, so the constructor and Dispose both reset it. The constructor also installs
 * in-memory preferences and a manual clock, which makes elapsed time exact: tests write a past
 * time into a record and do not wait.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Dungeon;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>Expedition progress and energy: the regeneration arithmetic, the stored records and the scene-ready signal.</summary>
public sealed class ExpeditionProgressTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 29, 8, 0, 0, TimeSpan.Zero);
    private const int Interval = 1000;
    private readonly ManualClock _clock = new() { Now = T0 };

    public ExpeditionProgressTests()
    {
        PlayModeReset.ResetAllStatics();
        Preferences.UseMemory();
        EngineClock.Utc = _clock;
    }

    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        EngineClock.Utc = null!;
    }

    /// <summary>
    /// Writes times in the service's own format with the invariant culture, so the machine's
    /// regional settings can't change how they are read back. Negative seconds lie before the
    /// clock's present.
    /// </summary>
    private static string At(double secondsFromT0) => T0.UtcDateTime.AddSeconds(secondsFromT0).ToString(EnergyService.TimeFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Elapsed time is split into whole intervals and a rest. For 2500 seconds at 1000 each, two
    /// points turn 3 into 5, and the rest of 500 leaves 500 to wait. For 10,000 seconds the rest is
    /// 0, so a full 1000 is left even though the energy is capped at 7.
    /// </summary>
    public static TheoryData<int, int, double?, int, int, float> EnergyCases => new()
    {
        // stored, max, last change (seconds before now; null = no time), interval → current, seconds to next
        { 7, 7, null, Interval, 7, 0 },                       // fresh record
        { 9, 7, -50, Interval, 7, 0 },                        // above the cap reads as the cap
        { -3, 7, null, Interval, 0, Interval },               // below zero reads as zero
        { 3, 7, -2500, Interval, 5, 500 },                    // 2.5 intervals: two points, half an interval to go
        { 6, 7, -10_000, Interval, 7, 1000 },                 // regeneration stops at the cap; the cycle still counts
        { 3, 7, +5000, Interval, 3, Interval },               // clock moved back: nothing gained
        { 3, 7, -5000, 0, 3, 0 },                             // no interval: no regeneration
    };

    [Theory]
    [MemberData(nameof(EnergyCases))]
    public void CurrentEnergyAndCountdownFollowTheRecord(int stored, int max, double? lastOffset, int interval, int expected, float secondsToNext)
    {
        var data = new EnergyData { current = stored, max = max, regenIntervalSeconds = interval, lastRegenUtc = lastOffset is { } o ? At(o) : "" };

        Assert.Equal(expected, EnergyService.CalculateCurrentEnergy(data));
        Assert.Equal(secondsToNext, EnergyService.GetSecondsUntilNextRegen(data), 2);
    }

    /// <summary>
    /// One hour is 3600 seconds, or 3.6 intervals, and only the 3 whole ones count. Unreadable text
    /// gains nothing and leaves the stored 3.
    /// </summary>
    [Theory]
    [InlineData("2026-12-29T07:00:00", 3 + 3)]          // zone-less server time is UTC: one hour = 3.6 intervals
    [InlineData("2026-12-29T07:00:00Z", 3 + 3)]
    [InlineData("2026-12-29T09:00:00+02:00", 3 + 3)]   // 07:00 UTC
    [InlineData("not a date", 3)]
    public void StoredTimesAreReadAsUtc(string lastRegenUtc, int expected)
    {
        var data = new EnergyData { current = 3, max = 7, regenIntervalSeconds = Interval, lastRegenUtc = lastRegenUtc };

        Assert.Equal(expected, EnergyService.CalculateCurrentEnergy(data));
    }

    [Fact]
    public void DeductionsAndRefillsKeepWholePointsAndRestartTheClock()
    {
        EnergyManager.ApplyServerEnergy(5, 7, At(-900));
        EnergyManager.GetData().regenIntervalSeconds = Interval;
        var changes = 0;
        EnergyManager.OnEnergyChanged += () => changes++;

        // Without a restart 100 seconds would remain of the interval begun 900 seconds ago; after
        // the deduction a full 1000 remain, counted from now.
        EnergyManager.DeductEnergy();
        Assert.Equal((4, Interval), (EnergyManager.Current, (int)EnergyManager.GetSecondsUntilNextRegen()));
        Assert.Equal(At(0), EnergyManager.GetData().lastRegenUtc);

        EnergyManager.ApplyServerEnergy(0, 7, At(-10));
        EnergyManager.DeductEnergy();
        Assert.Equal(0, EnergyManager.Current);

        EnergyManager.AddEnergy(10);
        Assert.Equal(7, EnergyManager.Current);
        EnergyManager.ApplyServerEnergy(2, 7, At(0));
        EnergyManager.RefillToMax();
        Assert.Equal((7, 0f), (EnergyManager.Current, EnergyManager.GetSecondsUntilNextRegen()));
        // Six calls follow the subscription, and the count includes the deduction at zero, which
        // changes no number.
        Assert.Equal(6, changes);
    }

    [Fact]
    public void RecordsSurviveAReloadAndBadStoredTextKeepsTheDefaults()
    {
        DungeonBootstrap.Initialize();
        Assert.Equal((0, 0, 7, 7), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current, EnergyManager.Max));

        DungeonManager.ApplyServerProgress(9, 9);
        // Moving to node 5 lowers the current node but not the highest one, while the server
        // progress applied next lowers both.
        DungeonManager.AdvanceNode(5);
        Assert.Equal((5, 9), (DungeonManager.CurrentNode, DungeonManager.HighestNode));
        DungeonManager.ApplyServerProgress(3, 3);
        EnergyManager.ApplyServerEnergy(2, 8, At(0));
        // Clears the values in memory but not the stored records, so the next Initialize has to
        // read them back.
        DungeonBootstrap.ResetStatics();
        Assert.Equal((0, 7), (DungeonManager.CurrentNode, EnergyManager.Max));

        DungeonBootstrap.Initialize();
        Assert.Equal((3, 3, 2, 8), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current, EnergyManager.Max));

        using var log = CapturingLogSink.Attach();
        ScopedPlayerPrefs.SetString(DungeonManager.PrefsKey, "{broken");
        // This text is valid JSON but yields no record, so it must take the same path as the
        // broken text above: a warning and the defaults.
        ScopedPlayerPrefs.SetString(EnergyManager.PrefsKey, "null");
        DungeonBootstrap.Initialize();
        Assert.Equal((0, 7), (DungeonManager.CurrentNode, EnergyManager.Current));
        Assert.True(log.Contains("[DungeonManager] Failed to parse local data: ", LogLevel.Warning));
        Assert.True(log.Contains("[EnergyManager] Failed to parse local data: ", LogLevel.Warning));
    }

    [Fact]
    public void TheSignInSnapshotReplacesOnlyTheRecordsItCarries()
    {
        DungeonManager.AdvanceNode(12);
        var reply = new BootstrapSyncResponse { dungeonCurrentNode = 4, dungeonHighestNode = 10, dungeonEnergyCurrent = 1, dungeonEnergyMax = 9, dungeonLastRegenUtc = "2026-12-29T08:00:00" };
        // Runs the dungeon steps that accept the reply, as it stands at the time of the call. The
        // same reply can therefore be sent again once its flags are set.
        void Distribute() { foreach (var step in PlayFabBootstrapSyncService.Steps.Where(s => s.Name.StartsWith("dungeon", StringComparison.Ordinal) && s.Applies(reply))) step.Apply(reply); }

        Distribute();
        // The reply already carries numbers, but its exists flags are unset, so the local progress
        // stays.
        Assert.Equal((12, 12, 7), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Max));

        reply.dungeonProgressExists = reply.dungeonEnergyExists = true;
        Distribute();
        // The server's highest node 10 replaces the local 12, so the snapshot is taken as it is
        // and not merged by the larger value.
        Assert.Equal((4, 10, 1, 9), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current, EnergyManager.Max));
    }

    [Fact]
    public void RefillCostFollowsOnlyPositiveServerValues()
    {
        DungeonManager.ApplyRefillGemCost(50);
        DungeonManager.ApplyRefillGemCost(0);
        Assert.Equal(50, DungeonManager.RefillGemCost);
        DungeonManager.ResetStatics();
        Assert.Equal(35, DungeonManager.RefillGemCost);
    }

    [Fact]
    public void TheLoadingScreenWaitsForTheSceneOrItsReplacement()
    {
        // With no load prepared there is nothing to wait for, so the task is already complete.
        Assert.True(DungeonSceneLoadCoordinator.WaitForReadyAsync().IsCompleted);

        DungeonSceneLoadCoordinator.PrepareNextLoad();
        var first = DungeonSceneLoadCoordinator.WaitForReadyAsync();
        Assert.False(first.IsCompleted);
        // Preparing another load releases whoever waits for the earlier one; otherwise that waiter
        // would hang on a scene that has been replaced.
        DungeonSceneLoadCoordinator.PrepareNextLoad();
        Assert.True(first.IsCompleted);

        var second = DungeonSceneLoadCoordinator.WaitForReadyAsync();
        DungeonSceneLoadCoordinator.MarkReady();
        // A repeated signal must do no harm: the waiter is already released and later waits
        // complete at once.
        DungeonSceneLoadCoordinator.MarkReady();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(DungeonSceneLoadCoordinator.WaitForReadyAsync().IsCompleted);

        DungeonSceneLoadCoordinator.PrepareNextLoad();
        // Cancelling ends the wait as a success, not as a cancelled task, so awaiting it doesn't
        // throw.
        DungeonSceneLoadCoordinator.CancelPendingLoad();
        Assert.True(DungeonSceneLoadCoordinator.WaitForReadyAsync().IsCompletedSuccessfully);
    }
}
