/*
 * Tests rewarded offers and the start of the ads service with a settable clock, a scripted consent
 * service and a local ads service. The constructor resets the statics and then installs these
 * fakes; Started creates the manager and steps a frame, in which the start-up sequence runs.
 * Consent tests set up FormConsent before that call and read its Calls afterwards. Offer tests
 * collect callback outcomes and compare them with the uses left in RewardedAdLimiter, whose counts
 * live in preferences under the UTC date.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Ads;
using Quorv.Data;

namespace Flaglings.Game.Tests.Progression;

/// <summary>Rewarded offers within their caps per UTC day, the consent-then-start sequence and campaign numbering.</summary>
public sealed class RewardedOfferTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test assigns Now, so a day changes only where the test says so.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A consent service that needs its form before ads may be requested, unless told otherwise.</summary>
    private sealed class FormConsent : IConsentService
    {
        /// <summary>
        /// Keeps the calls in order, so a test can check both which steps ran and that the update
        /// came before the form.
        /// </summary>
        public readonly List<string> Calls = [];
        public bool Allowed;
        /// <summary>
        /// Passed to the update's callback as it is; null means that the update succeeded.
        /// </summary>
        public string? UpdateError;
        public bool FormGrants = true;
        /// <summary>
        /// Worked out from Allowed, as CanRequestAds is, so the two cannot disagree.
        /// </summary>
        public ConsentStatus Status => Allowed ? ConsentStatus.Obtained : ConsentStatus.Required;
        public bool CanRequestAds => Allowed;
        public bool IsPrivacyOptionsRequired => false;

        public void RequestInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete)
        {
            // The callback runs inside the call, so the whole consent sequence finishes within the
            // frame that starts it.
            Calls.Add($"update eea={parameters.DebugGeography == ConsentDebugGeography.Eea} underage={parameters.TagForUnderAgeOfConsent}");
            onComplete(UpdateError);
        }

        public void LoadAndShowFormIfRequired(Action<string?> onComplete)
        {
            Calls.Add("form");
            // Set before the callback, because the manager may ask CanRequestAds from inside it. A
            // form closed without consent still reports no error; only Allowed tells the
            // difference.
            Allowed = FormGrants;
            onComplete(null);
        }

        public void ShowPrivacyOptionsForm(Action<string?> onComplete) => onComplete(null);
    }

    /// <summary>
    /// Two hours before midnight UTC, so that adding three hours reaches the next day.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 3, 5, 22, 0, 0, TimeSpan.Zero));
    private readonly HeadlessHost _host = new();
    private readonly Foundation.TempContent _content = new();
    private readonly FormConsent _consent = new();
    private readonly LocalAdsService _ads = new();
    private int _initializedEvents;

    public RewardedOfferTests()
    {
        // The reset has to come first, since it would otherwise undo the preferences, content,
        // clock and services set below.
        global::PlayModeReset.ResetAllStatics();
        Preferences.UseMemory();
        // Content of their own, whatever an earlier test left current: it holds no first-time battle, which would
        // hold the ads start back.
        ContentStore.Current = new ContentStore(_content.Path);
        EngineClock.Utc = _clock;
        PlatformServices.Consent = _consent;
        PlatformServices.Ads = _ads;
        // Subscribed before a manager exists, so an event raised during start-up is counted too.
        AdsManager.OnAdsInitialized += () => _initializedEvents++;
    }

    public void Dispose()
    {
        EngineClock.Reset();
        PlatformServices.Reset();
        global::PlayModeReset.ResetAllStatics();
        ContentStore.ResetCurrent();
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The setUp action runs after the manager is created but before its first frame, the only
    /// moment when a setting such as enableAds can still affect start-up. Without a host no frame
    /// is stepped.
    /// </summary>
    private static AdsManager Started(Action<AdsManager>? setUp = null, HeadlessHost? host = null)
    {
        var manager = AdsManager.CreateHost();
        setUp?.Invoke(manager);
        host?.StepFrame();
        return manager;
    }

    [Theory]
    [InlineData(AppRewardType.EnergyRefill, 3)]
    [InlineData(AppRewardType.DoubleDailyQuest, 2)]
    [InlineData(AppRewardType.BonusChest, 1)]
    public void ACappedOfferGrantsUpToItsCapThenFailsUntilTheNextUtcDay(AppRewardType type, int cap)
    {
        var ads = Started(host: _host);
        var outcomes = new List<string>();
        var remaining = new List<int>();
        // Runs one time more than the cap allows. With a cap of 3 the uses left, read before each
        // offer, are 3, 2, 1, 0, and the outcomes are three grants and one failure.
        for (var i = 0; i <= cap; i++)
        {
            remaining.Add(RewardedAdLimiter.GetRemainingUses(type));
            ads.ShowRewardAd(type, () => outcomes.Add("granted"), () => outcomes.Add("failed"));
        }

        Assert.Equal([.. Enumerable.Repeat("granted", cap), "failed"], outcomes);
        Assert.Equal(Enumerable.Range(0, cap + 1).Select(i => cap - i), remaining);
        // The key holds the offer type and the UTC date. The count stops at the cap, so the failed
        // try added nothing.
        Assert.Equal(cap, Preferences.GetInt($"ad_reward_{type}_2026-03-05"));

        // 22:00 UTC plus three hours is past 00:00 UTC: a new count, whatever the local zone.
        _clock.Now = _clock.Now.AddHours(3);
        Assert.Equal(cap, RewardedAdLimiter.GetRemainingUses(type));
        // Uses the path that shows no ad, which must also grant again on the new day.
        ads.GrantRewardWithoutAd(type, () => outcomes.Add("granted"), () => outcomes.Add("failed"));
        Assert.Equal("granted", outcomes[^1]);
    }

    [Fact]
    public void AnUncappedOfferAlwaysGrants()
    {
        var ads = Started(host: _host);
        var granted = 0;
        // Ten grants go through with no failure callback given, and an uncapped offer reports
        // int.MaxValue uses left, not a count that runs down.
        for (var i = 0; i < 10; i++) ads.ShowRewardAd(AppRewardType.GetHint, () => granted++, null);
        Assert.Equal(10, granted);
        Assert.Equal(int.MaxValue, RewardedAdLimiter.GetRemainingUses(AppRewardType.GetHint));
    }

    /// <summary>
    /// Each row gives a label, the step that stores the reward and whether the offer should be
    /// granted. An exception from that step counts as a failure and does not reach the caller, and
    /// a missing step fails as well.
    /// </summary>
    public static TheoryData<string, Func<bool>?, bool> Persistence => new()
    {
        { "stored", () => true, true },
        { "refused", () => false, false },
        { "threw", () => throw new IOException("disk full"), false },
        { "no persistence step", null, false },
    };

    [Theory]
    [MemberData(nameof(Persistence))]
    public void ADurableOfferCountsOnlyOnceItsRewardIsStored(string because, Func<bool>? persist, bool granted)
    {
        var ads = Started(host: _host);
        var outcomes = new List<string>();
        // Both durable paths are tried, with and without an ad, on types with different caps. A
        // stored reward leaves 0 of 1 chest and 1 of 2 quests; otherwise 1 and 2 remain, so a
        // failed reward does not cost the player a use.
        ads.ShowRewardAdDurable(AppRewardType.BonusChest, persist, () => outcomes.Add("granted"), () => outcomes.Add("failed"));
        ads.GrantRewardWithoutAdDurable(AppRewardType.DoubleDailyQuest, persist, () => outcomes.Add("granted"), () => outcomes.Add("failed"));
        Assert.True(outcomes.All(o => o == (granted ? "granted" : "failed")) && outcomes.Count == 2, because);
        Assert.Equal(granted ? 0 : 1, RewardedAdLimiter.GetRemainingUses(AppRewardType.BonusChest));
        Assert.Equal(granted ? 1 : 2, RewardedAdLimiter.GetRemainingUses(AppRewardType.DoubleDailyQuest));
    }

    [Fact]
    public void ConsentFromTheFormStartsTheAdsServiceOnce()
    {
        var ads = Started(host: _host);
        Assert.Equal(["update eea=True underage=False", "form"], _consent.Calls);
        Assert.True(ads.IsInitialized);
        // The player's consent has to be passed on to the ads service itself, not only kept by the
        // manager.
        Assert.True(_ads.ConsentMetadata[AdsManager.ConsentMetadataKey]);
        Assert.Equal(1, _initializedEvents);

        // Both entry points are called again after a finished start. They must neither ask for
        // consent a second time nor raise the event again, so the counts stay at 2 and 1.
        ads.InitializeAtStartup();
        ads.InitializeAfterFtueIfNeeded();
        Assert.Equal(2, _consent.Calls.Count);
        Assert.Equal(1, _initializedEvents);
    }

    [Fact]
    public void ConsentFromAnEarlierRunStartsTheServiceBeforeTheUpdateAndNeedsNoForm()
    {
        // Set before Started, because start-up reads it. The information update still runs, but
        // with ads already allowed no "form" entry follows.
        _consent.Allowed = true;
        var ads = Started(host: _host);
        Assert.Equal(["update eea=True underage=False"], _consent.Calls);
        Assert.True(ads.IsInitialized);
        Assert.Equal(1, _initializedEvents);
    }

    /// <summary>
    /// The first row has a form that would grant, so the service staying off shows that a failed
    /// update ends the sequence before the form can give consent.
    /// </summary>
    [Theory]
    [InlineData("update failed", true)]
    [InlineData(null, false)] // the form was dismissed without consent
    public void WithoutConsentTheServiceStaysOffAndOffersStillGrant(string? updateError, bool formGrants)
    {
        _consent.UpdateError = updateError;
        _consent.FormGrants = formGrants;
        var ads = Started(host: _host);
        Assert.False(ads.IsInitialized);
        Assert.False(_ads.IsInitialized);
        var granted = false;
        // GetHint has no cap, so the missing ads service is the only thing that could block the
        // reward, and it must not.
        ads.ShowRewardAd(AppRewardType.GetHint, () => granted = true, null);
        Assert.True(granted);
    }

    [Fact]
    public void WithAdsSwitchedOffNeitherConsentNorTheServiceRun()
    {
        var ads = Started(m => m.enableAds = false, _host);
        // Start-up counts as attempted even when ads are off, so code that waits for the attempt
        // can go on.
        Assert.True(ads.IsStartupAttempted);
        Assert.Empty(_consent.Calls);
        Assert.False(_ads.IsInitialized);
        Assert.False(ads.TryShowTurnProgressionInterstitial(4));
    }

    [Fact]
    public void NewCampaignsAreNumberedInTurnAndAnExistingNumberStays()
    {
        // The counter holds the last number given out, so after 7 the new campaigns get 8 and 9.
        Preferences.SetInt(AdsManager.CampaignSequenceCounterKey, 7);
        SaveData first = new(), second = new(), loaded = new() { adCampaignSequence = 3 };
        AdsManager.AssignCampaignMonetizationMetadata(first);
        AdsManager.AssignCampaignMonetizationMetadata(second);
        AdsManager.AssignCampaignMonetizationMetadata(loaded);
        // Null is accepted and uses up no number. Neither does the loaded campaign, which keeps
        // its 3, so the counter ends at 9.
        AdsManager.AssignCampaignMonetizationMetadata(null);
        Assert.Equal((8, 9, 3), (first.adCampaignSequence, second.adCampaignSequence, loaded.adCampaignSequence));
        Assert.Equal(9, Preferences.GetInt(AdsManager.CampaignSequenceCounterKey));
    }
}
