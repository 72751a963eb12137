using Flaglings.Engine.UI;
using Quorv.DailyLogin.Client;
using Quorv.PlayFab.Adapters;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Flaglings.Engine;

namespace Quorv.UI.MainMenu;

/// <summary>
/// The daily-login side button: its badge says a reward waits ("!") or today's is taken ("✓"), and the calendar
/// opens by itself once per sign-in when a reward waits, after the pending rewards were shown, behind any dialog and the meta game's notice.
/// </summary>
public sealed partial class MainMenuScreenView
{
    public const string AttentionBadgeText = "!";
    public const string ClaimedBadgeText = "✓";
    public const string ClaimedBadgeClass = "side-action-badge--claimed";

    /// <summary>The login calendar of this scene; the side button opens it.</summary>
    public DailyLoginPanelView? dailyLoginPanel;

    private Button? _dailyLoginButton;
    private Element? _dailyLoginBadge;
    private Label? _dailyLoginBadgeText;
    private Action? _pendingAutoOpenHandler;
    private ModalService? _pendingAutoOpenModal;
    private bool _ftueDrainComplete;
    private bool _dailyLoginSubscribed;

    /// <summary>Whether a calendar auto-open waits for the dialog queue to drain.</summary>
    public bool HasParkedDailyLoginAutoOpen => _pendingAutoOpenHandler is not null;

    private void SetupDailyLogin()
    {
        _dailyLoginButton = _root!.Q<Button>("btn-daily-login");
        _dailyLoginBadge = _root.Q("daily-login-badge");
        _dailyLoginBadgeText = _root.Q<Label>("daily-login-badge-text");
        if (_dailyLoginButton is not null)
        {
            _dailyLoginButton.AddManipulator(new TintHoverManipulator());
            Wire(_dailyLoginButton, OnDailyLoginClicked);
        }
        DailyLoginManager.LoadFromCache();
        if (!_dailyLoginSubscribed)
        {
            DailyLoginManager.OnStateChanged += UpdateDailyLoginBadge;
            _dailyLoginSubscribed = true;
        }
        UpdateDailyLoginBadge();
    }

    private void TeardownDailyLogin()
    {
        if (_dailyLoginSubscribed) DailyLoginManager.OnStateChanged -= UpdateDailyLoginBadge;
        _dailyLoginSubscribed = false;
    }

    private void OnDailyLoginClicked()
    {
        if (!GamePlayFabManager.LoggedIn)
        {
            OpenSignInHub();
            return;
        }
        dailyLoginPanel.OrNull()?.Show();
    }

    public void UpdateDailyLoginBadge()
    {
        if (_dailyLoginBadge is null) return;
        if (!DailyLoginManager.CanPresentRewardUi() || !DailyLoginManager.HasAuthoritativeState) _dailyLoginBadge.AddClass(HiddenClass);
        else if (DailyLoginManager.ShouldShowAttentionBadge()) SetDailyLoginBadge(AttentionBadgeText, claimed: false);
        else if (DailyLoginManager.ShouldShowClaimedBadge()) SetDailyLoginBadge(ClaimedBadgeText, claimed: true);
        else _dailyLoginBadge.AddClass(HiddenClass);
        if (_ftueDrainComplete) TryAutoOpenDailyLogin();
    }

    private void SetDailyLoginBadge(string text, bool claimed)
    {
        _dailyLoginBadge!.RemoveClass(HiddenClass);
        _dailyLoginBadge.EnableClass(ClaimedBadgeClass, claimed);
        if (_dailyLoginBadgeText is not null) _dailyLoginBadgeText.Text = text;
    }

    /// <summary>The pending rewards were shown: from now on a waiting reward may open the calendar.</summary>
    private void CompletePendingRewardsDrain()
    {
        _ftueDrainComplete = true;
        TryAutoOpenDailyLogin();
    }

    // The hub has no press-to-start intro to wait for: it is passed as soon as the hub shows.
    private const bool IntroPassed = true;

    public void TryAutoOpenDailyLogin()
    {
        if (!DailyLoginManager.ShouldAutoOpenPanel(IntroPassed) || dailyLoginPanel.OrNull() is not { } panel) return;
        if (HeldByMetaNotice(TryAutoOpenDailyLogin)) return;
        if (ModalService.Instance is { } modal && (modal.IsShowing || modal.HasQueuedContent))
        {
            if (_pendingAutoOpenHandler is not null) return;
            Action? retry = null;
            retry = () =>
            {
                modal.OnQueueDrained -= retry;
                _pendingAutoOpenHandler = null;
                _pendingAutoOpenModal = null;
                if (this.OrNull() is not null) TryAutoOpenDailyLogin();
            };
            _pendingAutoOpenHandler = retry;
            _pendingAutoOpenModal = modal;
            modal.OnQueueDrained += retry;
            return;
        }

        if (panel.Show()) DailyLoginManager.HasShownAutoPopupThisSession = true;
    }

    private void ReleaseDailyLoginAutoOpen()
    {
        if (_pendingAutoOpenHandler is not null && _pendingAutoOpenModal.OrNull() is { } modal) modal.OnQueueDrained -= _pendingAutoOpenHandler;
        _pendingAutoOpenHandler = null;
        _pendingAutoOpenModal = null;
    }
}
