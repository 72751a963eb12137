/*
 * Turns connection state and feature capabilities into display values for an offline banner and a
 * feature badge. Both presenters work alike: Attach subscribes to the source and to locale
 * changes, and Refresh recomputes the values and raises Changed only if one of them differs. The
 * owner draws from the public properties and calls Detach when done, since the shared localization
 * database otherwise keeps a handler to the presenter.
 */
using Flaglings.Engine.Text;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Quorv.UIToolkit.OfflineBanner
{
    /// <summary>
    /// Decides whether a screen's offline banner shows and what it says; the screen owns the label and re-reads
    /// <see cref="CurrentVisibility"/> and <see cref="CurrentMessage"/> on <see cref="Changed"/>.
    /// </summary>
    public sealed class OfflineBannerPresenter(IOfflineState? state, Func<string, string, string>? textLookup = null)
    {
        public const string LocalizationTable = "ai_translation_1";
        public const string KeyOffline = "capability.blocked.generic";
        public const string KeyResolutionPending = "capability.resolution_pending";

        private readonly IOfflineState? _state = state;
        private readonly Func<string, string, string> _textLookup = textLookup ?? Texts.Get;
        private LocalizationDatabase? _locales;
        private bool _subscribed;

        /// <summary>
        /// Written only by Refresh, so it stays false until the first Attach or Refresh.
        /// </summary>
        public bool CurrentVisibility { get; private set; }

        /// <summary>
        /// Shows the banner's message on a label, or hides and clears it; answers true when the banner was showing
        /// at the last call and is not now (the connection came back, so the screen should draw itself again).
        /// </summary>
        public static bool ApplyTo(OfflineBannerPresenter? banner, Flaglings.Engine.UI.Label label, ref bool wasVisible)
        {
            // A null banner is treated like a hidden one, so the caller needs no check of its own.
            if (banner is { CurrentVisibility: true })
            {
                label.Text = banner.CurrentMessage;
                label.RemoveClass("hidden");
                wasVisible = true;
                return false;
            }

            label.AddClass("hidden");
            label.Text = "";
            // The old value is saved before the reset so that the return is reported once: with
            // wasVisible true, this call answers true and the next hidden one answers false.
            var cameBack = wasVisible;
            wasVisible = false;
            return cameBack;
        }

        public string CurrentMessage { get; private set; } = "";

        public event Action? Changed;

        /// <summary>
        /// A repeated call does nothing, which keeps each handler subscribed once. The closing
        /// Refresh picks up whatever changed while the presenter was detached.
        /// </summary>
        public void Attach()
        {
            if (_subscribed) return;
            _subscribed = true;
            if (_state is not null) _state.Changed += OnStateChanged;
            // The instance is remembered so that Detach removes the handler from the same object
            // it was added to.
            _locales = LocalizationDatabase.Shared;
            _locales.LocaleChanged += OnLocaleChanged;
            Refresh();
        }

        /// <summary>
        /// Leaves visibility and message as they last were and raises no event; the next Attach
        /// brings them up to date.
        /// </summary>
        public void Detach()
        {
            if (!_subscribed) return;
            _subscribed = false;
            if (_state is not null) _state.Changed -= OnStateChanged;
            if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
            _locales = null;
        }

        public void Refresh()
        {
            // A pending resolution shows the banner even when the link is neither offline nor
            // degraded. Without a state object the banner stays hidden.
            var visible = _state is not null
                && (_state.Link is Connectivity.Offline or Connectivity.Degraded || _state.Resolution == AuthResolution.Pending);
            // Pending takes precedence over the link: offline and pending together give the
            // resolution message, offline alone the generic one.
            var message = !visible || _state is null
                ? ""
                : _textLookup(_state.Resolution == AuthResolution.Pending ? KeyResolutionPending : KeyOffline, LocalizationTable);
            // The message is compared too, so a new language redraws a visible banner. While
            // hidden the message is empty in any language, and a locale change passes silently.
            if (visible == CurrentVisibility && message == CurrentMessage) return;
            CurrentVisibility = visible;
            CurrentMessage = message;
            Changed?.Invoke();
        }

        /// <summary>
        /// The event serves only as a signal; Refresh reads the current values from the state
        /// object.
        /// </summary>
        private void OnStateChanged(OfflineStateChangedEvent evt) => Refresh();

        private void OnLocaleChanged(Locale locale) => Refresh();
    }
}

namespace Quorv.UIToolkit.Components.FeatureBadge
{
    /// <summary>
    /// None has to stay 0: CurrentStyle starts at the enum's default, which must match a badge that
    /// is not shown yet.
    /// </summary>
    public enum FeatureBadgeStyle
    {
        None = 0,
        Blocked = 1,
        Queued = 2,
        Cached = 3,
        Verifying = 4,
        Purchasing = 5,
    }

    // Nothing in this desktop game calls it: no screen shows a feature badge; OfflineBannerPresenter says what is unavailable offline.
    /// <summary>Maps one feature's capability to a badge: whether it shows, its style and its message.</summary>
    public sealed class FeatureBadgePresenter(IFeatureAvailability? availability, string featureKey, Func<string, string, string>? textLookup = null)
    {
        public const string LocalizationTable = "ai_translation_1";

        /// <summary>
        /// A null key means no badge, since Refresh derives visibility from it. The Blocked entry
        /// must remain, because Refresh falls back to it by index and would throw without it.
        /// </summary>
        public static readonly IReadOnlyDictionary<Capability, (string? Key, FeatureBadgeStyle Style)> CapabilityMapping =
            new Dictionary<Capability, (string?, FeatureBadgeStyle)>
            {
                [Capability.PlayableOffline] = (null, FeatureBadgeStyle.None),
                [Capability.ViewCached] = ("capability.cached.notice", FeatureBadgeStyle.Cached),
                [Capability.QueueMutation] = ("capability.queued.generic", FeatureBadgeStyle.Queued),
                [Capability.PendingVerification] = ("capability.pending_verification", FeatureBadgeStyle.Verifying),
                [Capability.InFlightPurchase] = ("capability.in_flight_purchase", FeatureBadgeStyle.Purchasing),
                [Capability.Blocked] = ("capability.blocked.generic", FeatureBadgeStyle.Blocked),
            };

        private readonly IFeatureAvailability? _availability = availability;
        private readonly string _featureKey = featureKey ?? "";
        private readonly Func<string, string, string> _textLookup = textLookup ?? Texts.Get;
        private LocalizationDatabase? _locales;
        private bool _subscribed;

        public bool IsVisible { get; private set; }

        public string CurrentMessage { get; private set; } = "";

        public FeatureBadgeStyle CurrentStyle { get; private set; }

        public event Action? Changed;

        /// <summary>
        /// Subscribes at most once, then refreshes so that the badge is current even if no event
        /// ever follows.
        /// </summary>
        public void Attach()
        {
            if (_subscribed) return;
            _subscribed = true;
            if (_availability is not null) _availability.Changed += OnAvailabilityChanged;
            _locales = LocalizationDatabase.Shared;
            _locales.LocaleChanged += OnLocaleChanged;
            Refresh();
        }

        /// <summary>
        /// Does nothing unless attached; the last badge values remain readable afterwards.
        /// </summary>
        public void Detach()
        {
            if (!_subscribed) return;
            _subscribed = false;
            if (_availability is not null) _availability.Changed -= OnAvailabilityChanged;
            if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
            _locales = null;
        }

        public void Refresh()
        {
            // Without an availability source the feature counts as Blocked, so the badge shows,
            // unlike the banner, which hides when it has no state.
            var capability = _availability?.Get(_featureKey) ?? Capability.Blocked;
            // A capability missing from the table is also shown as Blocked. QueueMutation, by
            // contrast, is found and gives a visible badge with the Queued style.
            if (!CapabilityMapping.TryGetValue(capability, out var entry)) entry = CapabilityMapping[Capability.Blocked];
            var visible = entry.Key is not null;
            var message = visible ? _textLookup(entry.Key!, LocalizationTable) : "";
            // Style is compared as well, because two capabilities could have the same translated
            // text and still need a different look.
            if (visible == IsVisible && message == CurrentMessage && entry.Style == CurrentStyle) return;
            // All three values are stored before Changed is raised, so a handler reads a matching
            // set.
            IsVisible = visible;
            CurrentMessage = message;
            CurrentStyle = entry.Style;
            Changed?.Invoke();
        }

        // The event's capability is not trusted: the badge reads the current one.
        private void OnAvailabilityChanged(string key, Capability capability)
        {
            // Changes to other features are ignored; the comparison is exact, including case.
            if (string.Equals(key, _featureKey, StringComparison.Ordinal)) Refresh();
        }

        /// <summary>
        /// Capability and style stay the same here, so Changed follows only if the translated
        /// message differs.
        /// </summary>
        private void OnLocaleChanged(Locale locale) => Refresh();
    }
}
