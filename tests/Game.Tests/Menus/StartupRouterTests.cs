/*
 * Runs a MainMenuLoader on a frame-stepped test host and checks when it leaves the first scene for
 * the main menu. A test first sets the sign-in flag, the stored preferences and
 * GameManager.initialized, which are static or read through a delegate, and only then starts the
 * router. It then raises a bus event, a login result or the passing of time, and reads
 * IsWaitingForProfile and whether a menu view exists. Nothing moves between frames by itself, so
 * the number of frames stepped is part of each check.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Menus;

/// <summary>Where the first scene's router sends the player once the start-up has run, and the wait for the profile.</summary>
public sealed class StartupRouterTests : IDisposable
{
    private readonly CampaignStart _start = new();
    /// <summary>
    /// Read through the delegate handed to LocalProfileScope, so a test can flip it after the
    /// router has started and the next read sees the new value.
    /// </summary>
    private bool _authPending;

    public StartupRouterTests()
    {
        StartMenus.Register();
        // The first delegate returns null in all these tests: nobody is ever signed in, and only
        // the pending state varies.
        LocalProfileScope.UseSignInState(() => null, () => _authPending);
    }

    public void Dispose() => _start.Dispose();

    private static bool MenuShown => GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>() is not null;

    private MainMenuLoader StartRouter(bool initialized = true)
    {
        // Set before the component is added, so the router finds the value on its very first
        // frame.
        GameManager.initialized = initialized;
        var router = new GameObject(nameof(MainMenuLoader)).AddComponent<MainMenuLoader>();
        _start.Host.StepFrame();
        return router;
    }

    /// <summary>A waiting router, and how many bus handlers are not its three (the backend services' own).</summary>
    private MainMenuLoader StartRouter(out int others)
    {
        var router = StartRouter();
        // Correct only while the router waits with its three handlers attached, so callers set
        // _authPending before calling. Once the wait ends, the bus should be back at exactly this
        // count.
        others = PlayFabEventBus.Bus.HandlerCount - 3;
        return router;
    }

    /// <summary>
    /// The log is joined after the stepping, since arguments are evaluated left to right, so a
    /// failure message includes what was logged during those 200 frames.
    /// </summary>
    private void StepUntilMenu() => Assert.True(_start.Host.StepUntil(() => MenuShown, maxFrames: 200), string.Join("\n", _start.Log.Texts()));

    [Fact]
    public void AfterStartUpTheMainMenuLoadsAndTheServicesStartOnce()
    {
        var router = StartRouter(initialized: false);
        Assert.False(MenuShown);
        // The services start on the router's first frame, before the game counts as initialized;
        // only the menu waits for that.
        Assert.Equal(1, PlayFabInitializer.InitializeCount);

        GameManager.initialized = true;
        RaiseGameInitialized();
        StepUntilMenu();

        // Entering the first scene again starts nothing twice.
        MainMenuLoader.InitializeExternalServices();
        MainMenuLoader.InitializePlayFabOnly();
        Assert.Equal((1, 1), (PlayFabInitializer.InitializeCount, FacebookLoginClient.InitializeCount));
        Assert.False(router.IsWaitingForProfile);
    }

    [Fact]
    public void TheStartUpsFramesRunUncappedUntilTheMainMenuIsUpOrNothingLoads()
    {
        var loop = _start.Host.Loop;
        SceneProgress.Create();
        StartRouter(initialized: false);
        StartupPacing.Begin(loop);
        // Read where each frame draws: the menu's first frame must be drawn at the target rate.
        var liftedWithMenu = new List<bool>();
        var drawer = loop.Drawer;
        // Wraps the loop's own drawer to sample the cap at draw time, and still calls the old one,
        // which may be null.
        loop.Drawer = () =>
        {
            if (MenuShown) liftedWithMenu.Add(loop.FrameCapLifted);
            drawer?.Invoke();
        };

        Assert.True(loop.FrameCapLifted);
        GameManager.initialized = true;
        RaiseGameInitialized();
        Assert.True(SceneProgress.IsActive);
        StepUntilMenu();
        // StepUntilMenu stops as soon as the view exists, so two more frames make sure that it has
        // been drawn and sampled.
        _start.Host.StepFrames(2);
        Assert.False(loop.FrameCapLifted);
        // Without a sample, the next assertion would pass on an empty list and prove nothing.
        Assert.NotEmpty(liftedWithMenu);
        Assert.DoesNotContain(true, liftedWithMenu);
        loop.Drawer = drawer;

        // A start-up that ended with nothing to load (a failure shown instead of the loading screen) ends it at the next frame.
        StartupPacing.Begin(loop);
        _start.Host.StepFrame();
        Assert.False(loop.FrameCapLifted);
    }

    /// <summary>
    /// An event can be invoked only inside its declaring type, so its private static backing field,
    /// which shares the event's name, is read by reflection. The field is null without subscribers
    /// and the call would then throw, so a router must be started first.
    /// </summary>
    private static void RaiseGameInitialized()
    {
        var raise = (Action?)typeof(Bootstrapper).GetField(nameof(Bootstrapper.OnGameInitialized), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null);
        raise!.Invoke();
    }

    [Theory]
    [InlineData(FirstTimeUserCombatFlow.FlowState.None, true)]
    [InlineData(FirstTimeUserCombatFlow.FlowState.InProgress, true)]
    [InlineData(FirstTimeUserCombatFlow.FlowState.Completed, false)]
    public void AnUnresolvedProfileHoldsTheRouteUnlessTheFirstTimeFlowIsDone(FirstTimeUserCombatFlow.FlowState state, bool waits)
    {
        _authPending = true;
        // Saved under the scoped key that applies while sign-in is pending, so it has to be
        // written after _authPending is set and before the router reads it.
        Preferences.SetInt(LocalProfileScope.BuildScopedKey(FTUEStateHelper.FlowStateKey), (int)state);

        var router = StartRouter();
        // Thirty frames are enough for the Completed case to reach the menu, which makes the
        // menu's absence in the other two cases meaningful.
        _start.Host.StepFrames(30);

        Assert.Equal(waits, router.IsWaitingForProfile);
        Assert.Equal(!waits, MenuShown);
    }

    [Fact]
    public void RetryEventsRouteOnceTheProfileIsResolved()
    {
        // Sign-in is still being resolved: a failed sync of nobody settles nothing.
        Preferences.SetString(DeviceManager.LastPlayFabIdKey, "A1");
        _authPending = true;
        var router = StartRouter(out var others);
        PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent("offline"));
        _start.Host.StepFrames(10);
        Assert.True(router.IsWaitingForProfile);

        // A restore that completes while nobody is signed in is not a reason to look again.
        _authPending = false;
        GamePlayFabManager.RaiseAccountStateRestoreComplete();
        Assert.True(router.IsWaitingForProfile);

        // The handler acts inside Publish: no frame is stepped before the wait is seen to be over
        // and the three handlers gone.
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent());
        Assert.False(router.IsWaitingForProfile);
        Assert.Equal(others, PlayFabEventBus.Bus.HandlerCount);
        StepUntilMenu();
    }

    /// <summary>
    /// Sign-in stays pending throughout, so it is the exhausted retries that end the wait. The
    /// remembered id A1 then selects the scope auth:A1, and with a starting country already stored
    /// there, the offline starter choice is refused.
    /// </summary>
    [Fact]
    public void AReturningPlayerOfflinePlaysTheirOwnProfileOnceSignInGivesUp()
    {
        Preferences.SetString(DeviceManager.LastPlayFabIdKey, "A1");
        Preferences.SetInt("FTUE_StartingCountries:auth:A1", 1);
        _authPending = true;
        var router = StartRouter();
        PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent());

        Assert.Equal("auth:A1", LocalProfileScope.GetCurrentScopeKey());
        Assert.False(LocalProfileScope.IsOfflineStarterSelectionAllowed);
        Assert.False(router.IsWaitingForProfile);
        StepUntilMenu();
    }

    /// <summary>
    /// The counterpart without a remembered id or stored country: the same event now permits an
    /// offline starter country to be committed.
    /// </summary>
    [Fact]
    public void AFirstTimePlayerOfflineReachesTheMenuOnceSignInGivesUp()
    {
        _authPending = true;
        var router = StartRouter();
        PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent());

        Assert.True(LocalProfileScope.AllowsOfflineStarterCountryCommit);
        Assert.False(router.IsWaitingForProfile);
        StepUntilMenu();
    }

    /// <summary>
    /// A TimeoutException counts as transient and leaves the router waiting after 30 frames; the
    /// InvalidOperationException is final and leads to the menu, although sign-in is still reported
    /// as pending.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASignInFailureEndsTheWaitOnlyWhenItIsForGood(bool transient, bool menu)
    {
        _authPending = true;
        var router = StartRouter();

        GamePlayFabManager.RaiseLoginFailure(transient ? new TimeoutException() : new InvalidOperationException("banned"));
        _start.Host.StepFrames(30);

        Assert.Equal(!menu, router.IsWaitingForProfile);
        Assert.Equal(menu, MenuShown);
    }

    [Fact]
    public void AProfileThatNeverResolvesStillReachesTheMenuAfterTheTimeout()
    {
        _authPending = true;
        var router = StartRouter();

        // Time is advanced in milliseconds: first to one second short of the limit, then two
        // seconds on, which lands about one second past it.
        _start.Host.Advance((MainMenuLoader.ProfileWaitTimeoutSeconds - 1) * 1000);
        Assert.True(router.IsWaitingForProfile);
        _start.Host.Advance(2000);

        Assert.False(router.IsWaitingForProfile);
        StepUntilMenu();
        Assert.Contains(_start.Log.Texts(), t => t.Contains("[MainMenuLoader] The profile was not resolved", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingTheRouterWhileItWaitsDetachesEveryHandler()
    {
        _authPending = true;
        var router = StartRouter(out var others);
        // Makes sure there is something to detach, or the final count would match trivially.
        Assert.True(PlayFabEventBus.Bus.HandlerCount > others);

        GameObject.Destroy(router.GameObject);
        _start.Host.StepFrame();
        // Sign-in now succeeds and the timeout passes as well, so any handler or timer that
        // outlived the router would have its chance to load the menu.
        _authPending = false;
        GamePlayFabManager.RaiseLoginSuccess();
        _start.Host.Advance(MainMenuLoader.ProfileWaitTimeoutSeconds * 1000 + 1000);

        Assert.Equal(others, PlayFabEventBus.Bus.HandlerCount);
        Assert.False(MenuShown);
    }
}
