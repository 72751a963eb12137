/*
 * Follows the chest promotion from its stored counters to the dialog and back. Counters writes the
 * launch, impression and dismissal state under the current profile's keys, TryAutoOpen asks for
 * the dialog, and the fixture's modal presses or hides it so that the changed counters can be read
 * again. Sign-in is simulated through two fields that LocalProfileScope reads through delegates,
 * which lets a test switch profile halfway. Dialogs appear and leave over several frames, so
 * Settle has to run before the result of a request or a press is checked.
 */
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.ShopPanel;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>When the chest promotion opens by itself, and what showing, confirming and dismissing it leave behind.</summary>
public sealed class ChestPromoTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private string? _playerId;
    private bool _resolving;

    public ChestPromoTests()
    {
        // The delegates read the fields at each call, so a test changes the sign-in state just by
        // assigning _playerId or _resolving.
        LocalProfileScope.UseSignInState(() => _playerId, () => _resolving);
        // The featured unit comes from the shipped units, soldiers and all.
        ShippedContent.Open();
        UnitGetter.LoadAll();
    }

    public void Dispose()
    {
        _f.Dispose();
        ShippedContent.Close();
    }

    /// <summary>
    /// The key is built for the profile in force at the moment of the call, so a value set before a
    /// sign-in does not belong to the account that signs in later.
    /// </summary>
    private static void Set(string key, int value) => Preferences.SetInt(ChestPromoCoordinator.ScopedKey(key), value);

    /// <summary>
    /// Writes all five values each time, so a case never inherits a counter from the one before;
    /// the omitted arguments mean a player who has not seen, dismissed or bought anything.
    /// </summary>
    private static void Counters(int launches, int impressions = 0, int lastDismiss = 0, bool consumed = false, bool purchased = false)
    {
        Set(ChestPromoCoordinator.LaunchCountKey, launches);
        Set(ChestPromoCoordinator.ImpressionCountKey, impressions);
        Set(ChestPromoCoordinator.LastDismissLaunchKey, lastDismiss);
        Set(ChestPromoCoordinator.ConsumedKey, consumed ? 1 : 0);
        Set(ChestPromoCoordinator.ChestPurchasedKey, purchased ? 1 : 0);
    }

    private ChestShopView Shop()
    {
        var view = ChestShopView.Build();
        _f.Host.StepFrames(2);
        return view;
    }

    private ChestPromoModalContent? Showing() => _f.Modal.CurrentContent as ChestPromoModalContent;

    [Fact]
    public void EveryFeaturedUnitIsOneAChestHolds()
    {
        var units = UnitGetter.GetAll()!;
        for (var i = 0; i < units.Count; i++)
        {
            // The index only varies the pick: what is checked is that the unit returned is in at
            // least one of the three chests, not that it is the unit at position i.
            var unit = ChestPromoCoordinator.PickFeaturedUnit(i)!;
            Assert.True(unit.isChestWoodenCrate || unit.isChestGoldenChest || unit.isChestDiamondChest, $"{unit.Name} is in no chest");
        }
    }

    [Theory]
    // launches, impressions, launch of the last dismissal, consumed, bought a chest; eligible
    [InlineData(1, 0, 0, false, false, false, "first launch")]
    [InlineData(2, 0, 0, false, false, false, "second launch")]
    [InlineData(3, 0, 0, false, false, true, "third launch")]
    [InlineData(4, 1, 3, false, false, false, "one launch after a dismissal")]
    [InlineData(5, 1, 3, false, false, true, "two launches after a dismissal")]
    [InlineData(9, 2, 0, false, false, true, "two impressions, confirmed")]
    [InlineData(9, 3, 0, false, false, false, "three impressions made")]
    [InlineData(9, 0, 0, true, false, false, "consumed")]
    [InlineData(2, 0, 0, false, true, false, "a chest bought before the third launch")]
    [InlineData(9, 0, 0, false, true, false, "a chest bought")]
    public void EligibilityFollowsLaunchesDismissalsImpressionsAndPurchases(int launches, int impressions, int lastDismiss, bool consumed, bool purchased,
        bool eligible, string _)
    {
        // The cooldown is the launch count less the launch of the last dismissal: 4 - 3 = 1 is
        // refused, 5 - 3 = 2 is accepted. A last dismissal of 0 stands for none, which is why nine
        // launches with two confirmed impressions still pass.
        Counters(launches, impressions, lastDismiss, consumed, purchased);
        Assert.Equal(eligible, ChestPromoCoordinator.IsEligible());
    }

    [Fact]
    public void DismissingCoolsDownConfirmingOpensTheShopAndTheThirdDismissalEndsThePromotion()
    {
        var shop = Shop();
        Counters(3);

        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.NotNull(Showing());
        Assert.Equal(1, ChestPromoCoordinator.ImpressionCount);
        var first = Showing()!.FeaturedUnit;
        Assert.True(first!.rarity >= Rarity.Rare);
        _f.Modal.PressSecondary();
        _f.Settle();
        // The dismissal stores the current launch number, 3, and that alone makes the promotion
        // ineligible until launch 5.
        Assert.Equal(3, ChestPromoCoordinator.LastDismissLaunch);
        Assert.False(ChestPromoCoordinator.IsEligible());

        // Two launches later it comes back with another unit; confirming opens the shop and starts no cooldown.
        Set(ChestPromoCoordinator.LaunchCountKey, 5);
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.NotSame(first, Showing()!.FeaturedUnit);
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.True(shop.IsVisible);
        Assert.Equal(3, ChestPromoCoordinator.LastDismissLaunch);
        // Still eligible within launch 5: two impressions are below the limit of three, and the
        // stored dismissal is still the one from launch 3.
        Assert.True(ChestPromoCoordinator.IsEligible());

        // The third impression dismissed: consumed for good.
        shop.Hide();
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        // A press on the backdrop counts as a dismissal just as the secondary button does, and on
        // the third impression it sets the consumed flag.
        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.Equal(3, ChestPromoCoordinator.ImpressionCount);
        Assert.True(ChestPromoCoordinator.IsConsumed);
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.Null(Showing());
    }

    [Fact]
    public void ThePromotionWaitsForTheDialogsAheadOfItAndARequestThatNeverShowsCostsNoImpression()
    {
        var shop = Shop();
        Counters(3);
        var reward = new RecordingContent("Rewards");
        _f.Modal.Show(reward);
        _f.Settle();

        // Both requests are made while the reward dialog is up. The impression count stays 0 until
        // the promotion is really on screen, and then becomes 1, not 2.
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.Same(reward, _f.Modal.CurrentContent);
        Assert.Equal(0, ChestPromoCoordinator.ImpressionCount);

        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.NotNull(Showing());
        Assert.Equal(1, ChestPromoCoordinator.ImpressionCount);
        Assert.True(Showing()!.IsGlowRunning);
        // The featured unit walks in its own preview, far from the scene, until the dialog goes.
        Assert.True(Showing()!.HasLivePreview);
        Assert.NotNull(Flaglings.Engine.GameObject.FindRoot("[ChestPromoModal UnitPreview]"));

        // Closed programmatically counts as put off; a second hide changes nothing more.
        var promo = Showing()!;
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();
        Assert.False(promo.IsGlowRunning);
        Assert.False(promo.HasLivePreview);
        Assert.Null(Flaglings.Engine.GameObject.FindRoot("[ChestPromoModal UnitPreview]"));
        // Cleared by hand so that a second write would be visible: if OnHidden recorded the
        // dismissal again, the value would go back to 3.
        Set(ChestPromoCoordinator.LastDismissLaunchKey, 0);
        promo.OnHidden(ModalDismissReason.Programmatic);
        Assert.Equal(0, ChestPromoCoordinator.LastDismissLaunch);
    }

    [Fact]
    public void AResetDropsTheRetryWaitingOnTheQueue()
    {
        var shop = Shop();
        Counters(3);
        _f.Modal.Show(new RecordingContent());
        _f.Settle();
        ChestPromoCoordinator.TryAutoOpen(null, shop);

        // The reset comes while the request is still waiting behind the dialog; closing that
        // dialog afterwards must bring up nothing and cost no impression.
        ChestPromoCoordinator.ResetStatics();
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Null(_f.Modal.CurrentContent);
        Assert.Equal(0, ChestPromoCoordinator.ImpressionCount);
    }

    [Fact]
    public void ALaunchDuringSignInCountsForTheProfileThatSignsInAndTheHubsRequestWaitsForIt()
    {
        var shop = Shop();
        _resolving = true;
        // Taken while no player id is set, because the same call gives the account's key once P7
        // has signed in.
        var guestKey = ChestPromoCoordinator.ScopedKey(ChestPromoCoordinator.LaunchCountKey);
        // The account has two launches behind it already.
        var accountKey = LocalProfileScope.BuildScopedKeyForScope(ChestPromoCoordinator.LaunchCountKey, LocalProfileScope.BuildAuthenticatedScopeKey("P7"));
        // Two stored launches plus the one still waiting make 3, the first count at which the
        // promotion may open, so the dialog also proves that the launch reached this account.
        Preferences.SetInt(accountKey, 2);

        ChestPromoCoordinator.OnAppLaunch();
        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.True(ChestPromoCoordinator.IsLaunchWaitingForProfile);
        Assert.Null(Showing());

        // A passing failure leaves the sign-in open; the success settles it.
        GamePlayFabManager.RaiseLoginFailure(new TimeoutException());
        Assert.True(ChestPromoCoordinator.IsLaunchWaitingForProfile);
        // Both fields change before the event is raised, since the handler reads the sign-in state
        // while the event runs.
        _playerId = "P7";
        _resolving = false;
        GamePlayFabManager.RaiseLoginSuccess();
        _f.Settle();

        Assert.Equal(0, Preferences.GetInt(guestKey, 0));
        Assert.Equal(3, Preferences.GetInt(accountKey, 0));
        Assert.NotNull(Showing());
        // One count a run, whatever comes after.
        ChestPromoCoordinator.OnAppLaunch();
        GamePlayFabManager.RaiseLoginSuccess();
        Assert.Equal(3, ChestPromoCoordinator.LaunchCount);
    }

    [Fact]
    public void ASignInThatSettlesWithoutAnEventIsNoticedWhenTheHubAsks()
    {
        var shop = Shop();
        // The waiting launch has to be added before eligibility is judged: with 2 the request
        // would be refused, with 3 it opens.
        Counters(2);
        _resolving = true;
        ChestPromoCoordinator.OnAppLaunch();
        _resolving = false;

        ChestPromoCoordinator.TryAutoOpen(null, shop);
        _f.Settle();
        Assert.False(ChestPromoCoordinator.IsLaunchWaitingForProfile);
        Assert.Equal(3, ChestPromoCoordinator.LaunchCount);
        Assert.NotNull(Showing());
        // The hub's one request shows one dialog.
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Null(Showing());
    }
}
