/*
 * Installs a settable clock as the engine's UTC source, then moves it over one midnight to show
 * that the challenge week and the daily count of rewarded offers both follow it. The engine clock
 * is static, so Dispose resets it to keep the fixed time out of other tests.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.Ads;
using Quorv.Challenges;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The meta game's days and weeks follow the one game clock, so a test can move them.</summary>
public sealed class MetaClockTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 8, 23, 59, 0, TimeSpan.Zero)); // a Sunday

    public MetaClockTests()
    {
        EngineClock.Utc = _clock;
        Preferences.UseMemory();
    }

    public void Dispose() => EngineClock.Reset();

    [Fact]
    public void TheWeekAndTheRewardedOfferDayTurnWhenTheClockPassesMidnight()
    {
        // A week is named by the date of its Monday, so Sunday 8 March still belongs to 2 March.
        Assert.Equal("2026-03-02", PlayFabChallengeService.GetCurrentWeekStringUtc());
        RewardedAdLimiter.RecordUse(AppRewardType.DoubleDailyQuest);
        Assert.Equal(1, RewardedAdLimiter.GetUsesToday(AppRewardType.DoubleDailyQuest));

        _clock.Now = _clock.Now.AddMinutes(2); // Monday 00:01
        Assert.Equal("2026-03-09", PlayFabChallengeService.GetCurrentWeekStringUtc());
        Assert.Equal(0, RewardedAdLimiter.GetUsesToday(AppRewardType.DoubleDailyQuest));
    }
}
