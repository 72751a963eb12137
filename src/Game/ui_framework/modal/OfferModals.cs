/*
 * Supplies the content of four dialogs: a bonus reward claim, a client update prompt, a retry
 * after a refused starter country commit, and the tutorial crate. A content object is handed to
 * ModalService, builds its elements in BuildContent and answers clicks in the action methods. An
 * action returns Close when it is done with the dialog, or KeepOpen when the dialog must stay for
 * another try or a pending server call. OnHidden then settles what is left: it declines an
 * unanswered offer, stops the countdown or clears the tutorial flag.
 */
using Flaglings.Engine.UI;
using Quorv.Ads;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Shop;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// Offers a bonus reward that the player claims with the primary button, within the ads service's daily caps.
/// Exactly one of granted and declined runs per offer; leaving the dialog in any other way declines.
/// </summary>
public sealed class RewardedAdOfferContent : IModalContent
{
    private readonly string _title;
    private readonly string _description;
    private readonly AppRewardType _rewardType;
    private readonly Action? _onGranted;
    private readonly Action? _onDeclined;
    private readonly MetaResourceType? _previewResource;
    private readonly int _previewAmount;
    private readonly string? _primaryButtonLabelOverride;
    /// <summary>
    /// When given, this switches OnPrimaryAction to the durable grant, where a failed attempt keeps
    /// the dialog open. Null selects the plain grant, where a refusal declines the offer and
    /// closes.
    /// </summary>
    private readonly Func<bool>? _tryPersistGrant;
    private readonly Func<bool>? _canPersistGrant;
    private Label? _statusLabel;
    /// <summary>
    /// Set by Resolve and not reset, so one instance serves one offer; shown again, it would close
    /// on the primary button without granting anything.
    /// </summary>
    private bool _resolved;
    private bool _completionInvoked;

    public RewardedAdOfferContent(string? title, string? description, AppRewardType rewardType, Action? onGranted, Action? onDeclined,
        MetaResourceType? previewResource = null, int previewAmount = 0, string? primaryButtonLabelOverride = null,
        Func<bool>? tryPersistGrant = null, Func<bool>? canPersistGrant = null)
    {
        _title = title ?? "";
        _description = description ?? "";
        _rewardType = rewardType;
        _onGranted = onGranted;
        _onDeclined = onDeclined;
        _previewResource = previewResource;
        _previewAmount = previewAmount;
        _primaryButtonLabelOverride = primaryButtonLabelOverride;
        _tryPersistGrant = tryPersistGrant;
        _canPersistGrant = canPersistGrant;
    }

    public static void Show(string? title, string? description, AppRewardType rewardType, Action? onGranted, Action? onDeclined,
        MetaResourceType? previewResource = null, int previewAmount = 0, string? primaryButtonLabelOverride = null,
        Func<bool>? tryPersistGrant = null, Func<bool>? canPersistGrant = null)
    {
        // Without a modal service nothing can be shown, so the offer counts as declined at once
        // and the caller's flow can go on.
        if (ModalService.Instance is not { } modal)
        {
            onDeclined?.Invoke();
            return;
        }
        modal.Show(new RewardedAdOfferContent(title, description, rewardType, onGranted, onDeclined, previewResource, previewAmount,
            primaryButtonLabelOverride, tryPersistGrant, canPersistGrant));
    }

    public string GetTitleText() => _title;

    /// <summary>
    /// A null, empty or blank override falls back to the localized claim text.
    /// </summary>
    public string GetPrimaryButtonText() =>
        string.IsNullOrWhiteSpace(_primaryButtonLabelOverride) ? Texts.Get("claim_reward", "infos") : _primaryButtonLabelOverride;

    public string GetSecondaryButtonText() => Texts.Get("continue", "basics");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        container.Clear();
        container.AddClass("rewarded-ad-offer");
        if (!string.IsNullOrWhiteSpace(_description))
        {
            var description = new Label(_description);
            description.AddClass("rewarded-ad-description");
            container.Add(description);
        }
        // The preview row needs both a resource and a positive amount, so the default amount of 0
        // leaves it out. N0 groups digits by the current culture: 1500 reads +1,500 where a comma
        // separates thousands.
        if (_previewResource is { } resource && _previewAmount > 0)
            container.Add(RewardRows.Build(resource, string.Format("+{0:N0}", _previewAmount)));
        // Built hidden and kept in the field, because SetFailureLine later fills and reveals this
        // same label when a durable claim fails.
        _statusLabel = new Label("");
        _statusLabel.AddClass("rewarded-ad-error");
        _statusLabel.AddClass("hidden");
        container.Add(_statusLabel);
    }

    public void OnShown(ModalService modal) => modal.SetPrimaryButtonIconVisible(true);

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        if (_resolved) return ModalActionBehavior.Close;
        // Takes away the message of an earlier failed attempt before this one is judged.
        SetFailureLine(false);
        // With no ads service there is nothing to grant through, so the offer is declined and
        // closed instead of inviting another try.
        if (AdsManager.Instance is not { } ads)
        {
            Resolve(granted: false);
            return ModalActionBehavior.Close;
        }

        var granted = false;
        if (_tryPersistGrant is not null)
        {
            // Asked before the grant, so a state that cannot be saved stops the claim before the
            // ads service is called. The offer stays unresolved: the player can try again, or
            // leave and thereby decline.
            if (!CanPersistGrant())
            {
                SetFailureLine(true);
                return ModalActionBehavior.KeepOpen;
            }
            // The local granted is read as soon as this call returns, so the success callback
            // counts only if it runs within the call. Otherwise the failure line appears and the
            // offer stays open.
            ads.GrantRewardWithoutAdDurable(_rewardType, _tryPersistGrant, () => granted = true, null);
            if (!granted)
            {
                SetFailureLine(true);
                return ModalActionBehavior.KeepOpen;
            }
            Resolve(granted: true);
            return ModalActionBehavior.Close;
        }

        // This route has no second try: if the callback has not run by the time the call returns,
        // Resolve(false) declines the offer and the dialog closes.
        ads.GrantRewardWithoutAd(_rewardType, () => granted = true, null);
        Resolve(granted);
        return ModalActionBehavior.Close;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal)
    {
        Resolve(granted: false);
        return ModalActionBehavior.Close;
    }

    /// <summary>
    /// May follow a button that has already resolved the offer; Resolve ignores that second call,
    /// so only an unanswered offer is declined here.
    /// </summary>
    public void OnHidden(ModalDismissReason reason) => Resolve(granted: false);

    /// <summary>
    /// A missing check means yes. A check that throws counts as no, so the player sees the failure
    /// line and the exception does not escape the click.
    /// </summary>
    private bool CanPersistGrant()
    {
        if (_canPersistGrant is null) return true;
        try
        {
            return _canPersistGrant();
        }
        catch
        {
            return false;
        }
    }

    /// <summary>
    /// The flags are set before the callback runs, so a callback that hides the dialog and thereby
    /// reaches OnHidden cannot start the other one. After a claim, for instance, OnHidden's
    /// Resolve(false) returns at the first check.
    /// </summary>
    private void Resolve(bool granted)
    {
        if (_resolved || _completionInvoked) return;
        _resolved = true;
        _completionInvoked = true;
        if (granted) _onGranted?.Invoke();
        else _onDeclined?.Invoke();
    }

    /// <summary>
    /// Does nothing until BuildContent has made the label.
    /// </summary>
    private void SetFailureLine(bool visible)
    {
        if (_statusLabel is null) return;
        _statusLabel.Text = visible ? Texts.Get("reward_claim_failed", "infos") : "";
        _statusLabel.EnableClass("hidden", !visible);
    }
}

/// <summary>Tells the player that a newer client exists, or that this one is too old for the server.</summary>
public sealed class UpdatePromptModalContent(bool required) : IModalContent, IModalOutlivesScenes
{
    public bool Required => required;

    public string GetTitleText() => required ? Texts.Get("update_required_title", "infos") : Texts.Get("update_available_title", "infos");

    public string GetPrimaryButtonText() => required ? Texts.Get("update_required_button", "infos") : Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    /// <summary>
    /// A required update cannot be dismissed by the backdrop. As it also has no secondary button
    /// and its primary action answers KeepOpen, this content gives the player no way to close it.
    /// </summary>
    public bool AllowBackdropDismiss => !required;

    public void BuildContent(Element container)
    {
        container.Clear();
        var body = new Label(required ? Texts.Get("update_required_body", "infos") : Texts.Get("update_available_body", "infos"));
        body.Style.WhiteSpace = WhiteSpace.Normal;
        body.Style.TextAlign = TextAlign.Center;
        container.Add(body);
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        if (!required) return ModalActionBehavior.Close;
        // The running client is still too old once the store page is open, so the prompt stays up.
        StoreLink.OpenAppStorePage();
        return ModalActionBehavior.KeepOpen;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
    }
}

/// <summary>After a refused commit of the starter countries: Retry or Later, with the cooldown counting down.</summary>
public sealed class StarterCountryCommitRetryModalContent(Action? onRetry, Action? onLater, Func<float>? cooldownSecondsProvider) : IModalContent
{
    private Label? _bodyLabel;
    private ScheduledItem? _cooldownSchedule;

    /// <summary>
    /// Works out the text anew at each call, for the first build as well as for the timer. Without
    /// a provider, or once the cooldown has run out, it is the plain failure text.
    /// </summary>
    internal string BodyText()
    {
        if (cooldownSecondsProvider is not null)
        {
            // Rounding up keeps the count above 0 while time remains: 2.3 reads 3 and 0.2 reads 1.
            // A negative remainder is raised to 0 and so selects the plain text.
            var seconds = (int)Math.Ceiling(Math.Max(0f, cooldownSecondsProvider()));
            if (seconds > 0) return Texts.Get("starter_country_commit_failed_cooldown_desc", "errors", [seconds]);
        }
        return Texts.Get("starter_country_commit_failed_desc", "errors");
    }

    public string GetTitleText() => Texts.Get("starter_country_commit_failed_title", "errors");

    public string GetPrimaryButtonText() => Texts.Get("retry", "basics");

    public string GetSecondaryButtonText() => Texts.Get("later", "basics");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        _bodyLabel = new Label(BodyText());
        _bodyLabel.Style.WhiteSpace = WhiteSpace.Normal;
        _bodyLabel.Style.TextAlign = TextAlign.Left;
        container.Add(_bodyLabel);
    }

    public void OnShown(ModalService modal)
    {
        // BuildContent must have run, since the timer rewrites the label made there. Without a
        // provider the text has nothing to count, so no timer starts.
        if (cooldownSecondsProvider is null || _bodyLabel is null) return;
        var label = _bodyLabel;
        _cooldownSchedule = label.Schedule.Execute(() => label.Text = BodyText()).Every(500);
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        // The countdown is display only at this point: onRetry runs even while seconds remain.
        onRetry?.Invoke();
        return ModalActionBehavior.Close;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal)
    {
        onLater?.Invoke();
        return ModalActionBehavior.Close;
    }

    public void OnHidden(ModalDismissReason reason)
    {
        // Ends the polling of the provider together with the dialog. Neither callback runs here,
        // so only the two buttons report a choice.
        _cooldownSchedule?.Pause();
        _cooldownSchedule = null;
    }
}

/// <summary>
/// The free wooden crate of the first-time battle: granted and opened on the server, then revealed. The pending
/// flag goes only once the crate was granted, so a refused grant offers it again at the next main-menu visit.
/// </summary>
public sealed class TutorialChestRewardContent(string prefsKey) : IModalContent
{
    public const string GrantSource = "tutorial_reward";
    public const string GrantSourceId = "ftue_completion";

    /// <summary>
    /// Kept for OnGranted and OnOpened, which run as callbacks and receive no modal of their own.
    /// </summary>
    private ModalService? _modal;
    /// <summary>
    /// Records that the crate was granted, whether or not it could then be opened; OnHidden decides
    /// by this alone.
    /// </summary>
    private bool _granted;

    public string PrefsKey => prefsKey;

    public string GetTitleText() => Texts.Get("tutorial_chest_title", "shop");

    public string GetPrimaryButtonText() => Texts.Get("tutorial_chest_open", "shop");

    public string GetSecondaryButtonText() => Texts.Get("later", "basics");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        var icon = new Element();
        icon.AddClass("tutorial-chest-icon");
        container.Add(icon);
        var name = new Label(Texts.Get("wooden_chest_name", "basics"));
        name.AddClass("tutorial-chest-name");
        container.Add(name);
        var description = new Label(Texts.Get("tutorial_chest_desc", "shop"));
        description.AddClass("tutorial-chest-desc");
        container.Add(description);
    }

    public void OnShown(ModalService modal) => _modal = modal;

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        _modal = modal;
        // Locked while the request runs, so a second click cannot ask for another crate. Nothing
        // here unlocks the dialog again, because each path through OnGranted and OnOpened ends in
        // Hide.
        modal.SetButtonsEnabled(false);
        modal.SetBackdropDismissEnabled(false);
        ChestManager.GrantCrate(GrantSource, GrantSourceId, OnGranted);
        return ModalActionBehavior.KeepOpen;
    }

    private void OnGranted(bool granted)
    {
        if (!granted)
        {
            ShowError();
            _modal?.Hide(ModalDismissReason.Programmatic);
            return;
        }

        // Must be set before any Hide below, because OnHidden reads it. From here on a failed
        // opening no longer brings the offer back.
        _granted = true;
        var crates = ChestManager.GetChestsByType(ChestType.WoodenCrate);
        // With no wooden crate listed there is nothing to open, so the dialog closes as completed.
        // The check also guards crates[^1], which would throw on an empty list.
        if (crates.Count == 0)
        {
            _modal?.Hide(ModalDismissReason.Completed);
            return;
        }
        ServerRequestIndicator.Begin(null, "wait_chest_open", "infos", sticky: false);
        // Opens the last wooden crate in the list, which is index 2 when there are three.
        ChestManager.OpenChest(crates[^1].chestId, OnOpened);
    }

    private void OnOpened(ChestOpenResult? result)
    {
        // A successful open queued its reveal behind this dialog; closing it lets the reveal in.
        _modal?.Hide(ModalDismissReason.Completed);
        // A null result counts as a failure, just like one without success.
        if (result is not { success: true }) ShowError();
    }

    private static void ShowError() => Popups.GetText()?.WithError().Show(Texts.Get("tutorial_chest_grant_failed_desc", "errors"));

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
        // The dismiss reason plays no part: Later and a refused grant both arrive with _granted
        // false and keep the flag.
        if (_granted) PendingTutorialChestReward.ClearFlag(prefsKey);
    }
}
