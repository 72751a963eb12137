using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Progression;
using Quorv.UI.Accounts;

namespace Quorv.UI.MainMenu;

/// <summary>The top bar: the wallet, the collection counter and the account area with its sign-in, link and logout.</summary>
public sealed partial class MainMenuScreenView
{
    public const string CountryCounterCustomOwnedClass = "collection-counter-label--custom-owned";
    public const string CountryCounterCompleteClass = "collection-counter-label--complete";
    public const string LoadingBalanceText = "...";
    public const int DisplayNameRetryAttempts = 12;
    public const long DisplayNameRetryIntervalMs = 250;

    /// <summary>What the account area reads and starts; the backend facade unless a test hands another.</summary>
    public IAccountFacade Account { get; set; } = GameAccountFacade.Instance;

    /// <summary>The collection counter's figures.</summary>
    public readonly record struct CountryCounterState(int UnlockedCount, int TotalCount, bool HasOwnedCustomCountry)
    {
        public string Text => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", UnlockedCount, TotalCount);

        public bool IsComplete => TotalCount >= 1 && TotalCount == UnlockedCount;
    }

    private Label? _coinCount;
    private Label? _gemCount;
    private Label? _flaglingCount;
    private Element? _profileArea;
    private Element? _profilePic;
    private Label? _displayName;
    private Button? _logout;
    private Button? _login;
    private Button? _linkAccount;
    private ScheduledItem? _displayNameRetrySchedule;
    private int _displayNameRetryAttemptsRemaining;
    private readonly CancellationTokenSource _life = new();

    public int DisplayNameRetryAttemptsRemaining => _displayNameRetryAttemptsRemaining;

    // ---- wallet ---------------------------------------------------------------------------------------------------

    public void RefreshCurrencyDisplay()
    {
        if (_coinCount is null || _gemCount is null) return;
        // While the sign-in that decides whose wallet this is still runs, the device's guest copy is no one's balance.
        if (PlayerWallet.ShouldShowLoadingBalance || LocalProfileScope.IsAuthResolutionPending)
        {
            _coinCount.Text = _gemCount.Text = LoadingBalanceText;
            return;
        }

        _coinCount.Text = PlayerWallet.Coins.ToString("N0", CultureInfo.CurrentCulture);
        _gemCount.Text = PlayerWallet.Gems.ToString("N0", CultureInfo.CurrentCulture);
    }

    // ---- collection counter ---------------------------------------------------------------------------------------

    /// <summary>Signed out of a sign-in service, the collection on the device may be another profile's: the counter hides.</summary>
    public static bool ShouldHideCountryCounterForSignedOutProfile() =>
        PlayFabServiceManager.HasAuthService && !GamePlayFabManagerLoggedIn();

    private static bool GamePlayFabManagerLoggedIn() => PlayFab.Adapters.GamePlayFabManager.LoggedIn;

    /// <summary>
    /// The catalogue's own countries (each id once) with those unlocked, plus every owned custom country. A custom
    /// country registered in the catalogue counts only as a custom one, and only while it is owned.
    /// </summary>
    public static CountryCounterState GetCountryCounterState()
    {
        var ids = new HashSet<int>();
        int unlocked = 0, total = 0;
        var custom = false;
        var definitions = CustomCountryManager.GetAllLoadedCountryData();
        foreach (var country in FlaglingGetter.GetAllCountries() ?? [])
        {
            if (country is null || country.isModded || definitions.ContainsKey(country.Id) || !ids.Add(country.Id)) continue;
            total++;
            if (FlaglingGetter.IsUnlocked(country)) unlocked++;
        }

        foreach (var (id, country) in definitions)
        {
            if (country is null || !CustomCountryManager.IsOwned(id) || !ids.Add(id)) continue;
            unlocked++;
            total++;
            custom = true;
        }

        return new CountryCounterState(unlocked, total, custom);
    }

    public void UpdateCountryCount()
    {
        if (_flaglingCount is null) return;
        var chip = _flaglingCount.Parent ?? _flaglingCount;
        if (ShouldHideCountryCounterForSignedOutProfile())
        {
            chip.AddClass(HiddenClass);
            return;
        }

        chip.RemoveClass(HiddenClass);
        var state = GetCountryCounterState();
        _flaglingCount.Text = state.Text;
        _flaglingCount.Style.Color = null;
        _flaglingCount.EnableClass(CountryCounterCustomOwnedClass, state.HasOwnedCustomCountry);
        _flaglingCount.EnableClass(CountryCounterCompleteClass, !state.HasOwnedCustomCountry && state.IsComplete);
    }

    // ---- account area ---------------------------------------------------------------------------------------------

    private bool IsRecoverable => Account.CurrentLoginType != LoginType.Anonymous || Account.HasRecoverableLogin;

    public void UpdateLoggedInArea()
    {
        var signedIn = Account.LoggedIn;
        _profileArea?.EnableClass(HiddenClass, !signedIn);
        _login?.EnableClass(HiddenClass, signedIn);
        _linkAccount?.EnableClass(HiddenClass, !signedIn || IsRecoverable);
        if (!signedIn)
        {
            StopDisplayNameRetry();
            if (_displayName is not null) _displayName.Text = "";
            if (_profilePic is not null) _profilePic.Style.BackgroundImage = StyleBackground.None;
            return;
        }

        var name = Account.UserDisplayName ?? "";
        if (name.Length == 0)
        {
            if (_displayName is not null) _displayName.Text = "";
            StartDisplayNameRetry();
        }
        else
        {
            StopDisplayNameRetry();
            if (_displayName is not null) _displayName.Text = name;
        }

        if (SummonerIconManager.HasIcon) _ = LoadSummonerIconAsync();
        else SetPicture(SummonerIconManager.GetDefaultIconSprite());
    }

    private void SetPicture(Sprite? sprite)
    {
        if (_profilePic is not null) _profilePic.Style.BackgroundImage = sprite is null ? StyleBackground.None : StyleBackground.FromAsset(sprite);
    }

    // The chosen icon once it has loaded; an empty one gives the default; a failed load leaves the picture as it was.
    private async Task LoadSummonerIconAsync()
    {
        try
        {
            var icon = await SummonerIconManager.GetIconAsync(_life.Token);
            if (_life.IsCancellationRequested) return;
            SetPicture(icon ?? SummonerIconManager.GetDefaultIconSprite());
        }
        catch (Exception)
        {
            // The menu went away or the picture could not be had.
        }
    }

    private void OnSummonerIconChanged()
    {
        if (Account.LoggedIn) UpdateLoggedInArea();
    }

    /// <summary>The backend may give the display name a little after the sign-in: ask again every 250 ms, 12 times.</summary>
    public void StartDisplayNameRetry()
    {
        if (_root is null || !Account.LoggedIn || !string.IsNullOrEmpty(Account.UserDisplayName)) return;
        _displayNameRetryAttemptsRemaining = DisplayNameRetryAttempts;
        if (_displayNameRetrySchedule is { } schedule) schedule.Resume();
        else _displayNameRetrySchedule = _root.Schedule.Execute(TryRefreshDisplayName).Every(DisplayNameRetryIntervalMs);
    }

    public void StopDisplayNameRetry()
    {
        _displayNameRetryAttemptsRemaining = 0;
        _displayNameRetrySchedule?.Pause();
        _displayNameRetrySchedule = null;
    }

    private void TryRefreshDisplayName()
    {
        if (!Account.LoggedIn)
        {
            StopDisplayNameRetry();
            return;
        }

        var name = Account.UserDisplayName ?? "";
        if (name.Length > 0)
        {
            if (_displayName is not null) _displayName.Text = name;
            StopDisplayNameRetry();
            return;
        }

        if (--_displayNameRetryAttemptsRemaining <= 0) StopDisplayNameRetry();
    }

    private void OnDisplayNameSet()
    {
        StopDisplayNameRetry();
        if (_displayName is not null) _displayName.Text = Account.UserDisplayName ?? "";
    }

    private void SetupProfile()
    {
        Wire(_logout, OnLogoutClicked);
        Wire(_login, OpenSignInHub);
        Wire(_linkAccount, OpenSignInHub);
        if (_profileArea is not null) _profileArea.RegisterCallback<ClickEvent>(OnProfileAreaClicked);
    }

    private void OnLogoutClicked() => AuthPrompts.Logout(Account, OpenSignInHub, () =>
    {
        Account.Logout();
        UpdateLoggedInArea();
    });

    /// <summary>The sign-in panel's hub: where a player signs in, and where a guest links the account to a way of signing in.</summary>
    private void OpenSignInHub()
    {
        if (!PlatformServices.Reachability.IsReachable)
        {
            ShowNoInternet();
            return;
        }

        AuthPanelView.OpenMainLoginPanel();
    }

    private static void ShowNoInternet() => AuthPrompts.ErrorBox(AuthTexts.Extra("no_internet_title"), AuthTexts.Extra("no_internet_message"));

    /// <summary>Whether a tap on the account area was meant for one of its buttons rather than the area itself.</summary>
    public static bool IsProfileAreaActionClick(Element? target)
    {
        if (target is null) return false;
        for (var at = target; at is not null; at = at.Parent)
        {
            if (at.Name is "btn-logout" or "btn-link-account") return true;
            if (at is Button) return false;
        }

        return false;
    }

    private void OnProfileAreaClicked(ClickEvent evt)
    {
        if (IsProfileAreaActionClick(evt.Target as Element) || !Account.LoggedIn) return;
        AudioManager.Play(SoundCategory.UI, "click1");
        OpenProfile();
    }
}
