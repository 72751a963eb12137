/*
 * Feeds connectivity and capability values to the offline banner and the feature badge presenters
 * through hand-written fakes, with no host or view involved. A presenter starts listening on
 * Attach, turns what it reads into visibility, message and, for the badge, a style, and raises
 * Changed when that result differs. Tests attach first and then change the fake, so the result has
 * to arrive through the fake's event. Counting Changed events shows which notifications were
 * ignored.
 */
using Quorv.PlayFab.Core;
using Quorv.UIToolkit.Components.FeatureBadge;
using Quorv.UIToolkit.OfflineBanner;

namespace Flaglings.Game.Tests.UI;

/// <summary>The offline banner and the feature badge turn connectivity into a state and a message.</summary>
public sealed class OfflinePresenterTests
{
    /// <summary>
    /// Returns the table and key themselves instead of a translation, so the expected messages
    /// check which entry was asked for and do not depend on any text.
    /// </summary>
    private static string Lookup(string key, string table) => table + "/" + key;

    private sealed class FakeState : IOfflineState
    {
        public AccountType Account => AccountType.Anonymous;
        public AuthResolution Resolution { get; set; } = AuthResolution.Resolved;
        public Connectivity Link { get; set; }
        public bool IsAuthoritativeReachable => Link == Connectivity.Online;
        public bool IsProfileResolutionPending => Resolution == AuthResolution.Pending;
        public event Action<OfflineStateChangedEvent>? Changed;
        public void Refresh(string reason) { }

        public void Set(Connectivity link, AuthResolution resolution)
        {
            // The previous snapshot is taken before the properties are overwritten; taken later,
            // it would equal the new one. The properties are set before the event is raised, so a
            // listener that reads the state object sees the same values as the event carries.
            var previous = new OfflineStateSnapshot(Account, Resolution, Link);
            Link = link;
            Resolution = resolution;
            Changed?.Invoke(new OfflineStateChangedEvent(previous, new OfflineStateSnapshot(Account, resolution, link), "test"));
        }
    }

    private sealed class FakeAvailability : IFeatureAvailability
    {
        public readonly Dictionary<string, Capability> Values = [];
        /// <summary>
        /// A feature with no stored value counts as PlayableOffline, which is why the "shop" badge
        /// starts out hidden.
        /// </summary>
        public Capability Get(string featureKey) => Values.GetValueOrDefault(featureKey, Capability.PlayableOffline);
        public event Action<string, Capability>? Changed;
        // Raises a change that carries a capability, whatever the stored one is.
        public void Raise(string key, Capability carried) => Changed?.Invoke(key, carried);
    }

    [Theory]
    [InlineData(Connectivity.Offline, AuthResolution.Resolved, "ai_translation_1/capability.blocked.generic")]
    [InlineData(Connectivity.Degraded, AuthResolution.Resolved, "ai_translation_1/capability.blocked.generic")]
    [InlineData(Connectivity.Online, AuthResolution.Pending, "ai_translation_1/capability.resolution_pending")]
    [InlineData(Connectivity.Syncing, AuthResolution.Resolved, "")]
    [InlineData(Connectivity.Online, AuthResolution.Resolved, "")]
    public void TheBannerShowsWhileOfflineOrUnresolved(Connectivity link, AuthResolution resolution, string message)
    {
        var state = new FakeState();
        var banner = new OfflineBannerPresenter(state, Lookup);
        banner.Attach();
        state.Set(link, resolution);
        Assert.Equal(message.Length > 0, banner.CurrentVisibility);
        Assert.Equal(message, banner.CurrentMessage);
    }

    [Fact]
    public void UnchangedResultsRaiseNoChangeAndADetachedBannerStopsListening()
    {
        var state = new FakeState();
        var banner = new OfflineBannerPresenter(state, Lookup);
        var changes = 0;
        banner.Changed += () => changes++;
        banner.Attach();
        // Attaching twice must not subscribe twice. One Detach would then leave a handler behind,
        // and the Online change further down would raise the count to 2.
        banner.Attach();
        state.Set(Connectivity.Offline, AuthResolution.Resolved);
        // Offline and Degraded lead to the same visibility and message, so the second state is no
        // change for the banner and the count stays at 1.
        state.Set(Connectivity.Degraded, AuthResolution.Resolved);
        Assert.Equal(1, changes);

        banner.Detach();
        state.Set(Connectivity.Online, AuthResolution.Resolved);
        Assert.Equal(1, changes);
        // Detaching freezes the last result: the banner still reports itself visible although the
        // link is back online.
        Assert.True(banner.CurrentVisibility);
    }

    [Fact]
    public void ABadgeWithoutAvailabilityIsBlocked()
    {
        // With no availability source the badge assumes the strictest state, Blocked, instead of
        // hiding.
        var badge = new FeatureBadgePresenter(null, "shop", Lookup);
        badge.Attach();
        Assert.True(badge.IsVisible);
        Assert.Equal(FeatureBadgeStyle.Blocked, badge.CurrentStyle);
        Assert.Equal("ai_translation_1/capability.blocked.generic", badge.CurrentMessage);
    }

    [Fact]
    public void ABadgeFollowsOnlyItsOwnFeatureAndReadsTheCapabilityAnew()
    {
        var availability = new FakeAvailability();
        var badge = new FeatureBadgePresenter(availability, "shop", Lookup);
        var changes = 0;
        badge.Changed += () => changes++;
        badge.Attach();
        Assert.False(badge.IsVisible);
        Assert.Equal(FeatureBadgeStyle.None, badge.CurrentStyle);

        availability.Values["shop"] = Capability.QueueMutation;
        // The stored "shop" value has changed, but the event names "chests", so the badge must
        // neither update nor raise Changed.
        availability.Raise("chests", Capability.Blocked);
        Assert.Equal(0, changes);

        availability.Values["shop"] = Capability.InFlightPurchase;
        // The event carries ViewCached while the store holds InFlightPurchase. The Purchasing
        // style shows that the badge uses the event only as a signal and reads the value from the
        // source again.
        availability.Raise("shop", Capability.ViewCached);
        Assert.Equal(FeatureBadgeStyle.Purchasing, badge.CurrentStyle);
        Assert.Equal("ai_translation_1/capability.in_flight_purchase", badge.CurrentMessage);
        Assert.Equal(1, changes);
    }
}
