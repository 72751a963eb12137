/*
 * Sets up what the daily login tests share: a content store reset to its start, a clock that
 * stands still, a signed-in player and a clean DailyLoginManager. Tests describe a calendar state
 * with Cycle and hand it over with Serve, which applies it as the server's bootstrap answer. The
 * clock, store and manager are static, so Dispose resets or restores them before it releases the
 * account fixture.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Flaglings.Game.Tests.Backend;
using Quorv.Ads;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UI.Accounts;
using Quorv.UI.MainMenu;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>A signed-in player, a fixed UTC day and the daily login calendar state the tests lay down.</summary>
internal sealed class DailyLoginScreenFixture : IDisposable
{
    /// <summary>
    /// Time never advances, so a test cannot cross into the next day while it runs.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Shared by the clock and Cycle, so that "days ago" always counts back from the day the game
    /// believes it is.
    /// </summary>
    public static readonly DateTime Today = new(2026, 12, 28);
    public readonly AccountScreenFixture F = new();
    public readonly ManualAuthService Auth = new();
    private readonly ContentStore? _previousStore = ContentStore.Current;

    public DailyLoginScreenFixture()
    {
        ContentStore.ResetCurrent();
        // Ten in the morning UTC, well away from either midnight.
        EngineClock.Utc = new FixedClock(new DateTimeOffset(Today.AddHours(10), TimeSpan.Zero));
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(Auth);
        Auth.SignIn("P1");
        DailyLoginManager.ResetStatics();
    }

    public void Dispose()
    {
        DailyLoginManager.ResetStatics();
        EngineClock.Reset();
        ContentStore.Current = _previousStore!;
        F.Dispose();
    }

    /// <summary>
    /// Builds a new object at each call, so a test may change an entry without affecting others.
    /// The day field counts from 1, while the position in the list counts from 0.
    /// </summary>
    public static DailyLoginConfig Calendar() => new()
    {
        version = 1,
        days =
        [
            new DailyRewardEntry { day = 1, type = "coins", amount = 100 },
            new DailyRewardEntry { day = 2, type = "gems", amount = 10 },
            new DailyRewardEntry { day = 3, type = "chest", amount = 1, chestType = 0 },
            new DailyRewardEntry { day = 4, type = "coins", amount = 250 },
            new DailyRewardEntry { day = 5, type = "blueprint", amount = 5, blueprintType = "archer" },
            new DailyRewardEntry { day = 6, type = "chest", amount = 1, chestType = 2 },
            new DailyRewardEntry { day = 7, type = "gems", amount = 50 },
        ],
    };

    /// <summary>A cycle that started <paramref name="daysAgo"/> days before today, as the server sends it.</summary>
    public static DailyLoginState Cycle(int daysAgo, int recovered, params int[] claimed)
    {
        // The claimed indexes count from 0: Cycle(3, 0, 0, 1) is a cycle on its fourth day with
        // days 1 and 2 taken. An index outside 0 to 6 throws.
        var days = new bool[7];
        foreach (var d in claimed) days[d] = true;
        return new DailyLoginState { cycleStartDate = Today.AddDays(-daysAgo).ToString("yyyy-MM-dd"), recoveredCount = recovered, claimedDays = days };
    }

    public static void Serve(DailyLoginState state) => DailyLoginManager.ApplyFromBootstrapSync(Calendar(), state);

    public void Step(int frames = 2) => F.Step(frames);
}
