/*
 * Builds and runs the weekly challenge panel. Initialize finds the elements and subscribes once;
 * SetupChallenge fills in the challenge, SetupLeaderboard the rows, and Show and Hide start and
 * stop what runs only while the panel is open: countdown, glow and picture fetches. Update redraws
 * the countdown each second. A claim goes from OnClaimClicked to the backend and returns through
 * OnClaimResult or OnClaimFailed, guarded by _claimInProgress. Backend reads go through
 * replaceable delegates, and the state is asked for anew when needed rather than kept.
 */
using System.Globalization;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.UI.Profile;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The weekly challenge over the hub: its number, the time to the next one, the campaign with its splash art, the
/// rules, the rewards (a cosmetic or a unit can be previewed), the claim button once it is won, and the week's
/// leaderboard. The hub hands it the challenge and the leaderboard rows, then shows it.
/// </summary>
public sealed partial class WeeklyChallengePanelView : DocumentPanelView<WeeklyChallengePanelView>
{
    public const string LayoutPath = "UI/WeeklyChallenge/WeeklyChallenge.layout";
    public const string ObjectName = "WeeklyChallengePanel";
    public const string ChallengesTable = "challenges";
    public const string RewardTable = "ai_translation_1";
    public const string InfoTable = "infos";
    // Two degrees thirty times a second: the same turn as one a frame, and half the frames drawn for it.
    public const int GlowIntervalMs = 33;
    public const int PreviewTextureSize = 512;

    /// <summary>Over the hub and its inventory, under the chest shop and the profile card it opens.</summary>
    public const float DocumentSortingOrder = 45;

    /// <summary>
    /// The colour of the time label once the reward is claimed, when it says so instead of counting
    /// down.
    /// </summary>
    public static readonly Color ClaimedColor = new(0.22f, 0.69f, 0.38f, 1f);

    /// <summary>
    /// Set by Build. BindRow shows the rank number for a podium place whose sprite is null.
    /// </summary>
    public Sprite? goldBadge;
    public Sprite? silverBadge;
    public Sprite? bronzeBadge;

    // What the panel reads of the backend; the facade unless a test hands others.
    public Func<bool> IsClaimedThisWeek { get; set; } = () => GamePlayFabManager.IsWeeklyChallengeClaimedThisWeek;
    public Func<bool> IsCompletedThisWeek { get; set; } = () => GamePlayFabManager.IsWeeklyChallengeCompletedThisWeek;
    /// <summary>
    /// Asked again after a successful claim; when it has none, the challenge on show is used.
    /// </summary>
    public Func<ChallengeData?> HeldWeeklyChallenge { get; set; } = () => GamePlayFabManager.WeeklyChallenge;
    public Action<Action<WeeklyClaimResult>, Action<PlayFabError>> ClaimWeekly { get; set; } = (ok, failed) => GamePlayFabManager.ClaimWeekly(ok, failed);
    /// <summary>
    /// Gives the id that marks the player's own row and sends their picture through the local
    /// route.
    /// </summary>
    public Func<string> LocalPlayerId { get; set; } = () => GamePlayFabManager.PlayFabId;

    /// <summary>
    /// Set only once the document is found, so a call that comes too early is simply repeated by
    /// the next one.
    /// </summary>
    private bool _initialized;
    private Element? _root;
    private Element? _panelRoot;
    private PopupPanel? _popup;
    private Label? _weekNumber;
    private Label? _timeLeft;
    private Label? _campaignName;
    private Element? _splashArt;
    private Element? _rulesList;
    private Element? _rewardsRow;
    private Button? _claimButton;
    private readonly LayoutTexts _texts = new();
    private LocalizationDatabase? _locales;

    /// <summary>
    /// The last challenge that was not null. It survives hiding, so that Show can resume the
    /// countdown and a locale change can fill the panel again.
    /// </summary>
    private ChallengeData? _currentChallenge;
    private bool _timerRunning;
    /// <summary>
    /// Unscaled seconds since the last redraw. It only paces the drawing; the time shown comes from
    /// the clock.
    /// </summary>
    private float _timerAccumulator;
    /// <summary>
    /// Looked up when a challenge is set up, so that the redraw each second needs no text lookup.
    /// </summary>
    private string _timeLeftPrefix = "";
    /// <summary>
    /// True from the press until either answer; it blocks a second claim and greys out the button.
    /// </summary>
    private bool _claimInProgress;
    /// <summary>
    /// Read at each Show. While it is empty, no row is marked as the player's own.
    /// </summary>
    private string _localPlayFabId = "";
    /// <summary>
    /// The elements the glow schedule turns, one for each previewable reward; rebuilt with the
    /// reward cards.
    /// </summary>
    private readonly List<Element> _rewardGlowSpinners = [];
    private ScheduledItem? _rewardGlowSchedule;
    private float _rewardGlowAngle;
    /// <summary>
    /// The number of the latest preview request. Raising it by a tap, a hide or the panel's end
    /// makes pending previews out of date.
    /// </summary>
    private int _rewardPreviewRequestVersion;
    private ProfilePanelView? _profilePanel;

    public Element? Root => _root;

    public ChallengeData? CurrentChallenge => _currentChallenge;

    /// <summary>
    /// False before Initialize has found the root element.
    /// </summary>
    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(HiddenClass);

    public bool IsCountdownRunning => _timerRunning;

    public bool IsClaimInProgress => _claimInProgress;

    /// <summary>Whether the claim button is offered: the week's challenge won and its reward not yet claimed.</summary>
    public bool IsClaimShown => _claimButton is not null && _claimButton.Style.Display != DisplayStyle.None;

    /// <summary>Builds the panel's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static WeeklyChallengePanelView Build()
    {
        return BuildHost(ObjectName, LayoutPath, DocumentSortingOrder, view =>
        {
            view.goldBadge = UIKit.IconSprite("BadgeGold");
            view.silverBadge = UIKit.IconSprite("BadgeSilver");
            view.bronzeBadge = UIKit.IconSprite("BadgeBronze");
        });
    }

    protected override void Start()
    {
        ClaimInstance();
        Initialize();
    }

    /// <summary>
    /// Fetches are cancelled before the pictures are released, so none can be stored afterwards,
    /// and the raised version discards a preview still being built.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        _locales = null;
        CancelIconFetches();
        ReleaseIcons();
        StopGlowRotation();
        _rewardGlowSpinners.Clear();
        _rewardPreviewRequestVersion++;
    }

    /// <summary>Finds the elements and wires them; once, the first time anything needs them.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        // Returns without setting the flag, so that Show or a setup call can try again later.
        if (!TryFindDocument("[WC Panel] No document to show the weekly challenge in.", out var document)) return;

        _initialized = true;
        _root = document.Root;
        _panelRoot = _root.Q("weekly-challenge-root");
        _popup = _root.Q<PopupPanel>("weekly-challenge-panel");
        _weekNumber = _root.Q<Label>("wc-week-number");
        _timeLeft = _root.Q<Label>("wc-time-left");
        _campaignName = _root.Q<Label>("wc-campaign-name");
        _splashArt = _root.Q("wc-splash-art");
        _rulesList = _root.Q("wc-rules-list");
        _rewardsRow = _root.Q("wc-rewards-row");
        _claimButton = _root.Q<Button>("wc-claim-button");
        _profilePanel = ProfilePanelView.Instance ?? GameObject.FindFirstOfType<ProfilePanelView>();
        // Needs _root, which is why it comes after the lookups.
        SetupLeaderboardList();
        _texts.Collect(_root);
        _texts.Apply();
        if (_claimButton is not null)
        {
            _claimButton.Text = Texts.Get("claim_reward", InfoTable);
            Subscriptions.Click(_claimButton, OnClaimClicked);
        }

        // Closing the popup by its own means also runs Hide, so the countdown, glow and pictures
        // stop either way.
        if (_popup is { } popup) Subscriptions.Add(() => popup.OnClosed += Hide, () => popup.OnClosed -= Hide);
        // The local copy lets the unsubscribe reach the same database even after OnDestroy has
        // cleared _locales.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
    }

    // ---- opening and closing ------------------------------------------------------------------------------------

    public void Show()
    {
        Initialize();
        // Read at each showing, because the player may have signed in since the last one.
        _localPlayFabId = LocalPlayerId() ?? "";
        _panelRoot?.RemoveClass(HiddenClass);
        _popup?.Show();
        StartGlowRotation();
        // Hiding stopped the countdown; shown again without a new challenge, it picks up where the week is.
        if (_currentChallenge is not null && !IsClaimedThisWeek() && !_timerRunning)
        {
            _timerAccumulator = 0;
            _timerRunning = true;
            DrawCountdown();
        }

        // Hiding gave the pictures back; rows handed over earlier fetch them again.
        if (_entries.Count > 0 && _iconCts is null) StartIconPass();
        // The rows may have come before the player's id was known: the own row is marked now.
        RefreshLeaderboard();
    }

    public void Hide()
    {
        // Without the root element there is nothing to hide, and nothing below is touched.
        if (_panelRoot is null) return;
        _panelRoot.AddClass(HiddenClass);
        // Also sets _iconCts to null, which lets the next Show start a new pass.
        CancelIconFetches();
        ReleaseIcons();
        StopGlowRotation();
        _timerRunning = false;
        // A preview still waiting for its frame finds an older version and is discarded.
        _rewardPreviewRequestVersion++;
    }

    // ---- the challenge ------------------------------------------------------------------------------------------

    public void SetupChallenge(ChallengeData? challenge)
    {
        // Runs again for the same challenge after a claim and after a locale change, so each step
        // replaces what was there. Null leaves the current challenge in place.
        Initialize();
        if (challenge is null) return;
        _currentChallenge = challenge;
        SetText(_weekNumber, string.Format(CultureInfo.InvariantCulture, "#{0}", challenge.WeekNumber));
        if (IsClaimedThisWeek())
        {
            // Once claimed, the label holds a fixed text; a running countdown would write over it
            // within a second.
            _timerRunning = false;
            if (_timeLeft is not null)
            {
                _timeLeft.Text = Texts.Get("challenge_claimed", ChallengesTable);
                _timeLeft.Style.Color = ClaimedColor;
            }
        }
        else
        {
            _timeLeftPrefix = Texts.Get("challenge_time_left", ChallengesTable);
            // Takes back the claimed colour that an earlier setup may have left on the label.
            if (_timeLeft is not null) _timeLeft.Style.Color = null;
            _timerAccumulator = 0;
            _timerRunning = true;
            // Draws at once; otherwise the label would keep its old text for the first second.
            DrawCountdown();
        }

        var campaign = CampaignGetter.GetCampaign(challenge.CampaignId);
        // An unknown campaign shows "N/A" and no splash art instead of stopping the setup.
        SetText(_campaignName, campaign is null ? "N/A" : campaign.campaignName.GetLocalizedString());
        if (_splashArt is not null)
            _splashArt.Style.BackgroundImage = campaign?.splashArt is { } splash ? StyleBackground.FromAsset(splash) : StyleBackground.None;

        FillRules(challenge);
        FillRewards(challenge);
        UpdateClaimButton();
    }

    /// <summary>
    /// Redraws about once a second. The excess over a second is dropped, which doesn't make the
    /// countdown drift, since each redraw computes the time left from the clock.
    /// </summary>
    protected override void Update()
    {
        if (!_timerRunning) return;
        _timerAccumulator += Time.UnscaledDeltaTime;
        if (_timerAccumulator < 1f) return;
        _timerAccumulator = 0;
        DrawCountdown();
    }

    /// <summary>The time left until Monday 00:00 UTC, when the next challenge starts; on a Monday, the next one.</summary>
    public static TimeSpan TimeToNextWeeklyChallenge(DateTime utcNow)
    {
        // Days until Monday, with Sunday as 0: Wednesday gives (8 - 3) % 7 = 5, Sunday 8 % 7 = 1,
        // Monday 7 % 7 = 0, which becomes 7. Counted from midnight, Wednesday 18:00 gives five
        // days less 18 hours, so 4 days and 6 hours.
        var d = (8 - (int)utcNow.DayOfWeek) % 7;
        if (d == 0) d = 7;
        return utcNow.Date.AddDays(d) - utcNow;
    }

    /// <summary>
    /// The parts are cut to whole numbers: 4 days and 6 hours with the prefix "Left" reads "Left:
    /// 4d 6h 0m 0s". A full week, on Monday at midnight, shows 7d.
    /// </summary>
    public static string FormatCountdown(string prefix, TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}d {2}h {3}m {4}s", prefix, (int)left.TotalDays, left.Hours, left.Minutes, left.Seconds);

    private void DrawCountdown() => SetText(_timeLeft, FormatCountdown(_timeLeftPrefix, TimeToNextWeeklyChallenge(EngineClock.UtcNow)));

    private void FillRules(ChallengeData challenge)
    {
        // The old rows are cleared first, so a repeated setup doesn't list the rules twice.
        if (_rulesList is null) return;
        _rulesList.Clear();
        foreach (var rule in ChallengeRuleValidator.GetEffectiveRules(challenge))
        {
            var row = Make<Element>(_rulesList, "wc-rule-item");
            Make<Element>(row, "wc-rule-bullet");
            var text = Make<Label>(row, "wc-rule-text");
            text.EnableRichText = true;
            text.Text = GameUtils.GetRuleDisplayString(rule);
        }
    }

    private void FillRewards(ChallengeData challenge)
    {
        // Stopped before the spinners go, so the schedule doesn't turn elements that are being
        // replaced.
        StopGlowRotation();
        _rewardGlowSpinners.Clear();
        if (_rewardsRow is null) return;
        _rewardsRow.Clear();
        var index = 0;
        foreach (var entry in ChallengeRewardIcons.GetEffectiveRewards(challenge))
        {
            // Named by place, so scripts can tap a card.
            var card = new Element { Name = "wc-reward-card-" + index++ };
            card.AddClass("wc-reward-card");
            var display = ChallengeRewardIcons.Resolve(entry);
            // A reward with a currency class gets its picture from the stylesheet, others from
            // their sprite; one with neither shows just its label.
            if (ChallengeRewardIcons.GetRewardTypeUssClass(entry) is { } currency)
            {
                Make<Element>(card, "wc-reward-card-currency-icon", currency);
            }
            else if (display.Icon is { } icon)
            {
                var image = Make<Element>(card, "wc-reward-card-icon");
                image.Style.BackgroundImage = StyleBackground.FromAsset(icon);
            }

            Make<Label>(card, "wc-reward-card-label").Text = display.Label;
            // The "or" belongs to the pattern, so both types need the type to have been read
            // successfully. These cards get a glowing wrapper that takes the click; the others go
            // straight into the row.
            if (entry.TryGetRewardType(out var type) && type is ChallengeRewardType.Cosmetic or ChallengeRewardType.Unit)
            {
                card.AddClass("wc-reward-card--clickable");
                card.AddClass("wc-reward-card--glow-target");
                var wrapper = Make<Element>(_rewardsRow, "wc-reward-preview-wrapper");
                // Added before the card, so that it lies behind it, and closed to the pointer so
                // that it doesn't catch the click.
                var spinner = Make<Element>(wrapper, "wc-reward-preview-spinner");
                spinner.PickingMode = PickingMode.Ignore;
                Make<Element>(spinner, "wc-reward-preview-half-a");
                Make<Element>(spinner, "wc-reward-preview-half-b");
                wrapper.Add(card);
                var clicked = entry;
                wrapper.RegisterCallback<ClickEvent>(_ => OnRewardPreviewClicked(clicked));
                _rewardGlowSpinners.Add(spinner);
            }
            else
            {
                _rewardsRow.Add(card);
            }
        }

        // While the panel is hidden, the glow waits for Show to start it.
        if (IsVisible) StartGlowRotation();
    }

    // ---- the glow behind previewable rewards --------------------------------------------------------------------

    private void StartGlowRotation()
    {
        // Ends any earlier schedule first, so two never turn the same spinners at double speed.
        // Without previewable rewards none is started.
        StopGlowRotation();
        _rewardGlowAngle = 0;
        if (_rewardGlowSpinners.Count == 0 || _root is null) return;
        _rewardGlowSchedule = _root.Schedule.Execute(() =>
        {
            // Two degrees every 33 ms make a full turn in 180 steps, about six seconds.
            _rewardGlowAngle += 2f;
            foreach (var spinner in _rewardGlowSpinners) spinner.Style.Rotate = _rewardGlowAngle;
        }).Every(GlowIntervalMs);
    }

    private void StopGlowRotation()
    {
        // Forgetting the schedule is what makes IsGlowRunning false.
        _rewardGlowSchedule?.Pause();
        _rewardGlowSchedule = null;
    }

    public bool IsGlowRunning => _rewardGlowSchedule is not null;

    // ---- claiming -----------------------------------------------------------------------------------------------

    private bool CanClaim => _currentChallenge is not null && IsCompletedThisWeek() && !IsClaimedThisWeek();

    /// <summary>
    /// Shows the button only while a claim is possible, and greys it out while one is under way.
    /// Call it whenever the claim state or _claimInProgress changes, as nothing else updates the
    /// button.
    /// </summary>
    private void UpdateClaimButton()
    {
        if (_claimButton is null) return;
        var shown = CanClaim;
        _claimButton.Style.Display = shown ? null : DisplayStyle.None;
        if (shown) _claimButton.SetEnabled(!_claimInProgress);
    }

    /// <summary>What a press on the claim button does: claims when the challenge is won and not yet claimed, else only redraws the button.</summary>
    public void OnClaimClicked()
    {
        // The state may have changed since the button was drawn, so it is asked for again before a
        // claim is sent.
        if (_claimInProgress || !CanClaim)
        {
            UpdateClaimButton();
            return;
        }

        // Raised before the request goes out, so that a further press is turned away and either
        // callback finds it set and lowers it.
        _claimInProgress = true;
        UpdateClaimButton();
        AudioManager.Play(SoundCategory.UI, "button2");
        // Each of the two callbacks ends this indicator for the same button.
        ServerRequestIndicator.Begin(_claimButton, "wait_challenge_claim", null, sticky: false);
        ClaimWeekly(OnClaimResult, OnClaimFailed);
    }

    private void OnClaimResult(WeeklyClaimResult result)
    {
        // The indicator and the flag are cleared before the check that the panel still lives, so
        // the request is closed off even if the panel has gone.
        ServerRequestIndicator.End(_claimButton, sticky: false);
        _claimInProgress = false;
        if (!this.IsAlive()) return;
        if (result.success)
        {
            // Prefers the challenge the backend holds now, falling back to the one on show.
            var challenge = HeldWeeklyChallenge() ?? _currentChallenge;
            var granted = ChallengeRewardGranter.ApplyConfirmedWeeklyClaim(challenge, result);
            PlayerController.ShowChallengeRewardPopups(granted, result.ShouldApplyRewards, Texts.Get("weekly_challenge_no_reward", RewardTable));
            // Fills the panel again, which moves the label and the button to the claimed state
            // once the backend reports it.
            SetupChallenge(challenge);
            return;
        }

        Popups.GetText()?.WithError().Show(Texts.Get("reward_claim_failed", InfoTable));
        // The flag is down again, so the button can be pressed for another try.
        UpdateClaimButton();
    }

    private void OnClaimFailed(PlayFabError error)
    {
        ServerRequestIndicator.End(_claimButton, sticky: false);
        _claimInProgress = false;
        if (!this.IsAlive()) return;
        Log.Warning("[WC Panel] Weekly challenge claim failed: " + error?.ErrorMessage);
        Popups.GetText()?.WithError().Show(Texts.Get("reward_claim_failed", InfoTable));
        UpdateClaimButton();
    }

    // ---- outside changes ----------------------------------------------------------------------------------------

    private void OnLocaleChanged(Locale _)
    {
        // The layout's own texts come first; the claim button is set separately, and
        // SetupChallenge looks up the countdown prefix, campaign name, rules and rewards again.
        _texts.Apply();
        if (_claimButton is not null) _claimButton.Text = Texts.Get("claim_reward", InfoTable);
        if (_currentChallenge is { } challenge) SetupChallenge(challenge);
        // Binds the rows again, so the scores are formatted with the culture now current.
        RefreshLeaderboard();
    }

    /// <summary>
    /// Lets callers write to a label that the layout may not have.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Creates an element with the given classes and appends it to the parent, so the order of the
    /// calls is the order of the children.
    /// </summary>
    private static T Make<T>(Element parent, params string[] classes) where T : Element, new()
    {
        var element = new T();
        foreach (var c in classes) element.AddClass(c);
        parent.Add(element);
        return element;
    }
}
