using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Quorv.Services;

/// <summary>
/// Asks a guest, at a few moments of play, to secure the progress by signing in to a recoverable account: at most
/// one prompt a session, two sessions apart at least, and each milestone prompt once per device. A session is one
/// run of the app, which makes one instance; "yes" runs the action that opens the sign-in panel.
/// </summary>
public sealed class GuestConversionService
{
    public const string SessionCountKey = "GuestConversion_SessionCount";
    public const string LastPromptSessionKey = "GuestConversion_LastPromptSession";
    public const string TotalPromptsShownKey = "GuestConversion_TotalPromptsShown";
    public const string DismissedForeverKey = "GuestConversion_DismissedForever";
    public const string FirstBattleWinPromptedKey = "GuestConversion_FirstBattleWin";
    public const string FirstCampaignWinPromptedKey = "GuestConversion_FirstCampaignWin";
    public const string BattleMilestonePromptedKey = "GuestConversion_BattleMilestone";

    public const int MaxPromptsPerSession = 1;
    public const int SessionCooldownBetweenPrompts = 2;
    public const int BattleWinMilestone = 5;
    public const int SessionMilestone = 3;
    public const int MinSessionForBattleWinPrompt = 2;

    /// <summary>The main-menu prompt keeps further from the last one than the others do.</summary>
    public const int MainMenuSessionsSinceLastPrompt = 3;

    public const string Table = "ai_translation_1";
    public const string TitleKey = "save_progress";
    public const string BattleWinKey = "save_progress_battle_win";
    public const string CampaignWinKey = "save_progress_campaign_win";
    public const string MilestoneKey = "save_progress_milestone";
    public const string MainMenuKey = "save_progress_cloud_description";

    private readonly Func<LoginType> _loginType;
    private readonly Func<bool> _hasRecoverableLogin;
    private int _promptsThisSession;
    private readonly int _currentSession;
    private Action? _openLoginPanel;

    public GuestConversionService(Action? openLoginPanel) : this(openLoginPanel, () => GamePlayFabManager.CurrentLoginType, () => GamePlayFabManager.HasRecoverableLogin)
    {
    }

    /// <summary>With the account read from the given sources instead of the sign-in facade.</summary>
    public GuestConversionService(Action? openLoginPanel, Func<LoginType> loginType, Func<bool> hasRecoverableLogin)
    {
        _loginType = loginType;
        _hasRecoverableLogin = hasRecoverableLogin;
        _openLoginPanel = openLoginPanel;
        _currentSession = Preferences.GetInt(SessionCountKey) + 1;
        Preferences.SetInt(SessionCountKey, _currentSession);
        Preferences.Save();
    }

    public int CurrentSession => _currentSession;

    public int PromptsThisSession => _promptsThisSession;

    public bool IsGuest => _loginType() == LoginType.Anonymous && !_hasRecoverableLogin();

    public bool CanPrompt
    {
        get
        {
            if (!IsGuest || Preferences.GetInt(DismissedForeverKey) == 1 || _promptsThisSession >= MaxPromptsPerSession) return false;
            var last = Preferences.GetInt(LastPromptSessionKey);
            return last < 1 || _currentSession - last >= SessionCooldownBetweenPrompts;
        }
    }

    /// <summary>When the player's country has won a map battle; once ever, from the second session on.</summary>
    public bool TryPromptAfterBattleWin() =>
        TryMilestone(_currentSession >= MinSessionForBattleWinPrompt, FirstBattleWinPromptedKey, BattleWinKey);

    /// <summary>Right after <see cref="TryPromptAfterBattleWin"/>, with the country's count of battles won.</summary>
    public bool TryPromptAfterBattleMilestone(int totalBattlesWon) =>
        TryMilestone(totalBattlesWon >= BattleWinMilestone, BattleMilestonePromptedKey, MilestoneKey);

    /// <summary>When the player wins the campaign; once ever.</summary>
    public bool TryPromptAfterCampaignWin() => TryMilestone(true, FirstCampaignWinPromptedKey, CampaignWinKey);

    /// <summary>A while after the main menu became usable: from the third session on, three sessions after the last prompt.</summary>
    public bool TryPromptOnMainMenu()
    {
        if (!CanPrompt || _currentSession < SessionMilestone) return false;
        var last = Preferences.GetInt(LastPromptSessionKey);
        if (last != 0 && _currentSession - last < MainMenuSessionsSinceLastPrompt) return false;
        Show(MainMenuKey);
        return true;
    }

    /// <summary>Drops the sign-in action: the menu that gave it is gone.</summary>
    public void Reset() => _openLoginPanel = null;

    private bool TryMilestone(bool condition, string onceKey, string descriptionKey)
    {
        if (!CanPrompt || !condition || Preferences.GetInt(onceKey) == 1) return false;
        Preferences.SetInt(onceKey, 1);
        Show(descriptionKey);
        return true;
    }

    private void Show(string descriptionKey)
    {
        _promptsThisSession++;
        Preferences.SetInt(LastPromptSessionKey, _currentSession);
        Preferences.SetInt(TotalPromptsShownKey, Preferences.GetInt(TotalPromptsShownKey) + 1);
        Preferences.Save();
        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo();
        box.WithTitle(Texts.Get(TitleKey, Table)).WithDesc(Texts.Get(descriptionKey, Table)).WithClick((popup, button) =>
        {
            if (button == BoxButtonType.Apply) _openLoginPanel?.Invoke();
            popup.Hide();
        });
        box.Show();
    }
}

/// <summary>
/// The way to the sign-in panel from code that cannot name it: the panel subscribes its opening to
/// <see cref="OpenRequested"/> while it exists, and <see cref="Open"/> asks it to show its main section. Asked while
/// no panel exists (in a campaign), the request waits until a panel takes it with <see cref="TakePendingRequest"/>.
/// </summary>
public static class SignInPanelLink
{
    public static event Action? OpenRequested;

    public static bool HasPendingRequest { get; private set; }

    /// <summary>Asks the sign-in panel to open; false, and the request kept, when no panel listens.</summary>
    public static bool Open()
    {
        if (OpenRequested is not { } open)
        {
            HasPendingRequest = true;
            return false;
        }

        HasPendingRequest = false;
        open();
        return true;
    }

    /// <summary>True once for a request made while no panel listened; the panel then opens itself.</summary>
    public static bool TakePendingRequest()
    {
        var pending = HasPendingRequest;
        HasPendingRequest = false;
        return pending;
    }

    public static void ResetStatics()
    {
        OpenRequested = null;
        HasPendingRequest = false;
    }
}

/// <summary>
/// Guest conversion on the main menu: the first menu of a run of the app makes the service, which counts the
/// session; every menu offers the main-menu prompt once it has been usable for <see cref="MainMenuPromptDelaySeconds"/>
/// (the service allows one a session). The service stays <see cref="Current"/> for the rest of the run, so the
/// battles and the end of the campaign played from a menu (which replace its scene) still reach it.
/// </summary>
public sealed class GuestConversionSession : Component
{
    public const float MainMenuPromptDelaySeconds = 30f;

    /// <summary>The service of the latest session; null before the first main menu.</summary>
    public static GuestConversionService? Current { get; private set; }

    public static void ResetStatics()
    {
        Current?.Reset();
        Current = null;
    }

    private float _promptDueIn = -1f;

    protected override void Start()
    {
        // One run of the app is one session: the menu opened again after a battle, a campaign or the base goes on
        // with the session it began, and with its one prompt.
        Current ??= new GuestConversionService(OpenSignInPanel);
        _promptDueIn = Current.PromptsThisSession < GuestConversionService.MaxPromptsPerSession ? MainMenuPromptDelaySeconds : -1f;
    }

    /// <summary>The live panel opens itself; with none (the prompt came from a battle or a campaign's end), one is made in the current scene.</summary>
    private static void OpenSignInPanel()
    {
        if (SignInPanelLink.Open()) return;
        SignInPanelLink.TakePendingRequest();
        Quorv.UI.Accounts.AuthPanelView.OpenMainLoginPanel();
    }

    protected override void Update()
    {
        if (_promptDueIn < 0) return;
        _promptDueIn -= Time.UnscaledDeltaTime;
        if (_promptDueIn > 0) return;
        // One box at a time on the hub: the prompt waits until the player has dealt with what is up.
        if (HubShowsABox())
        {
            _promptDueIn = 0f;
            return;
        }

        _promptDueIn = -1f;
        Current?.TryPromptOnMainMenu();
    }

    private static bool HubShowsABox() =>
        Quorv.UIToolkit.Modal.ModalService.Instance is { IsShowing: true } or { HasQueuedContent: true }
        || Popups.Instance is { } popups && (popups.Open.Count > 0 || popups.Waiting.Count > 0)
        || Quorv.UIToolkit.Modal.PendingStarterVillagerPicker.IsShowing
        || Quorv.UI.DailyLoginPanelView.Instance is { IsVisible: true };

    // The delayed prompt belongs to this menu: gone, it never shows.
    protected override void OnDestroy() => _promptDueIn = -1f;
}
