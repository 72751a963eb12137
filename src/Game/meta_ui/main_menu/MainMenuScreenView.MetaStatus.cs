using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI.Accounts;
using Quorv.Utils;

namespace Quorv.UI.MainMenu;

/// <summary>
/// What the hub tells the player about the meta game's records: one line under the top bar saying why the meta
/// game is unavailable, a message once when the records were restored from a backup, and the choice between
/// signing in and starting as a guest when the automatic sign-in found signs of an earlier account but no account.
/// </summary>
public sealed partial class MainMenuScreenView
{
    public const string MetaStatusTable = "meta_status";
    public const string MetaStatusLineName = "meta-status-line";
    public const string NoServerKey = "metaUnavailableNoServer";

    private Label? _metaStatus;
    private bool _progressNotFoundShown;

    // The restore message or the progress-not-found choice while on screen. The calendar and the hub's queued
    // dialogs draw over the box layer, so they wait until the player closed it.
    private Task? _noticeClosed;
    private readonly List<Action> _afterNotice = [];

    /// <summary>Whether the restore message or the progress-not-found choice is on screen.</summary>
    public bool IsMetaNoticeOpen => _noticeClosed is { IsCompleted: false };

    /// <summary>The line's text key: the reason the app gave, else an unreachable server's; null while the meta game may be reached.</summary>
    public static string? MetaUnavailableKey() =>
        MetaGameNotice.UnavailableReasonKey
        ?? (Flaglings.Engine.Platform.PlatformServices.Reachability.IsReachable ? null : NoServerKey);

    private void SetupMetaStatus()
    {
        if (_root is null) return;
        _metaStatus = new Label("") { Name = MetaStatusLineName, PickingMode = PickingMode.Ignore };
        _metaStatus.Style.WhiteSpace = WhiteSpace.Normal;
        _metaStatus.Style.FontSize = 20;
        _metaStatus.Style.MarginLeft = 24;
        _metaStatus.Style.Color = new Flaglings.Engine.Color(1f, 0.86f, 0.55f, 1f);
        var top = _root.Q("top-bar");
        var at = top is not null && top.Parent == _root ? _root.IndexOf(top) + 1 : 0;
        _root.Insert(at, _metaStatus);
        MetaGameNotice.Changed += RefreshMetaStatus;
        // The offline profile's wallet is read when the sign-in gives up; the balance shown follows.
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnRetriesExhaustedForStatus);
        Flaglings.Engine.Platform.PlatformServices.Reachability.Changed += OnReachabilityChangedForStatus;
        RefreshMetaStatus();
    }

    private void TeardownMetaStatus()
    {
        MetaGameNotice.Changed -= RefreshMetaStatus;
        PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnRetriesExhaustedForStatus);
        Flaglings.Engine.Platform.PlatformServices.Reachability.Changed -= OnReachabilityChangedForStatus;
    }

    private void OnRetriesExhaustedForStatus(LoginRetriesExhaustedEvent _) => RefreshMetaStatus();

    private void OnReachabilityChangedForStatus(Flaglings.Engine.Platform.NetworkReachability _) => RefreshMetaStatus();

    public void RefreshMetaStatus()
    {
        if (_metaStatus is not null)
        {
            var key = MetaUnavailableKey();
            _metaStatus.Text = key is null ? "" : Texts.Get(key, MetaStatusTable);
            _metaStatus.EnableClass(HiddenClass, key is null);
        }

        RefreshCurrencyDisplay();
        ShowRestoredNotice();
        ShowProgressNotFound();
    }

    private void ShowRestoredNotice()
    {
        if (MetaGameNotice.RestoredShown || MetaGameNotice.RestoredFromBackupUtc is not { } taken) return;
        MetaGameNotice.RestoredShown = true;
        var when = taken.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        if (Popups.Get<InfoPopupBox>() is not { } box) return;
        box.WithTitle(Texts.Get("metaRestoredTitle", MetaStatusTable)).WithDesc(Texts.Get("metaRestoredMsg", MetaStatusTable, [when]));
        box.Show();
        HoldOthersWhileOpen(box);
    }

    private void HoldOthersWhileOpen(PopupBox box)
    {
        if (!box.IsActive) return;
        _noticeClosed = box.WaitClosed();
        FunctionUpdater.Create(() =>
        {
            if (!this.IsAlive()) return true;
            if (IsMetaNoticeOpen) return false;
            var waiting = _afterNotice.ToArray();
            _afterNotice.Clear();
            foreach (var resume in waiting) resume();
            return true;
        });
    }

    /// <summary>While the meta game's notice is on screen: <paramref name="resume"/> runs once it is closed, and true.</summary>
    private bool HeldByMetaNotice(Action resume)
    {
        if (!IsMetaNoticeOpen) return false;
        if (!_afterNotice.Contains(resume)) _afterNotice.Add(resume);
        return true;
    }

    /// <summary>Once a menu: start as a guest (a new account), or sign in by e-mail to the old one.</summary>
    private void ShowProgressNotFound()
    {
        if (_progressNotFoundShown || !MetaGameNotice.ProgressNotFound || Account.LoggedIn) return;
        _progressNotFoundShown = true;
        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithTitle(Texts.Get("progressNotFoundTitle", MetaStatusTable))
            .WithDesc(Texts.Get("progressNotFoundMsg", MetaStatusTable));
        box.WithButtonTexts(Texts.Get("progressNotFoundGuest", MetaStatusTable), Texts.Get("progressNotFoundSignIn", MetaStatusTable));
        box.WithClick((popup, button) =>
        {
            popup.Hide();
            if (button == BoxButtonType.Apply) Account.ContinueAsGuest();
            else OpenSignInHub();
        });
        box.Show();
        HoldOthersWhileOpen(box);
    }
}
