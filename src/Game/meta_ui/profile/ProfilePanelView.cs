/*
 * Fills one profile card from either the device's records or a remote player's data, and runs the
 * buttons on it. Start finds the elements, wires the handlers and sets the flag without which
 * ShowLocalPlayer and ShowForPlayer return at once. Both of those open the panel, put a profile in
 * _currentProfile and call Refresh, which writes the labels, decides which controls show and can
 * start LoadIconAsync. Backend replies arrive later, so they are checked against _currentProfile
 * before they change the card. Hide cancels a running profile load; OnDestroy also gives back the
 * loaded picture.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.UI.Accounts;
using Quorv.Utils;

namespace Quorv.UI.Profile;

/// <summary>
/// A player's profile card over the hub: picture, name, level and rank, score, collection, battles and the featured
/// country. The local player's card is built from the device's records and can be edited; another player's card is
/// read-only and filled from that player's public records on the backend.
/// </summary>
public sealed partial class ProfilePanelView : DocumentPanelView<ProfilePanelView>
{
    public const string LayoutPath = "UI/Profile/Profile.layout";
    public const string ObjectName = "ProfilePanel";
    public const string ReadOnlyIconClass = "icon-wrapper--readonly";
    public const float OpenSortingOrder = 100;
    public const int UsernameMaxFontSize = 48;
    public const int UsernameMinFontSize = 30;
    public const int UsernameFitPadding = 4;
    public const string GlobalScoreBoard = "GlobalScore";
    public const string ProfileSummaryKey = "profileSummary";
    /// <summary>
    /// Read together when a player has no usable summary record; LoadRemoteProfileAsync picks each
    /// value out by these same names.
    /// </summary>
    public static readonly string[] FallbackKeys = ["flaglingsData", "playerXPData", "MostPlayedCountryId", "summonerIconAddress"];

    /// <summary>
    /// System.Text.Json ignores public fields and matches names by exact case unless told
    /// otherwise; both settings are loosened for the records read here.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>The name editor the edit button opens; made on first use when unset.</summary>
    public DisplayNameEditorView? displayNameEditor;

    /// <summary>What the card reads of the account; the backend facade unless a test hands another.</summary>
    public IAccountFacade Account
    {
        get => _account;
        set
        {
            if (ReferenceEquals(value, _account)) return;
            // Before Start nothing is subscribed yet, and Start attaches to whichever account is
            // set; afterwards the handler moves with the account, so a logout on the old one no
            // longer closes this panel.
            if (_initialized) _account.OnLogoutSuccess -= OnLogoutSuccess;
            _account = value;
            if (_initialized) _account.OnLogoutSuccess += OnLogoutSuccess;
        }
    }

    private IAccountFacade _account = GameAccountFacade.Instance;

    /// <summary>The signed-in player's backend id.</summary>
    public Func<string> LocalPlayerId { get; set; } = () => GamePlayFabManager.PlayFabId;

    /// <summary>Reads public user data of a player: keys in, values (a missing key absent) or a failure out.</summary>
    public Action<string, IReadOnlyList<string>, Action<Dictionary<string, string?>>, Action<string>> FetchUserData { get; set; } =
        (id, keys, ok, failed) => GamePlayFabManager.GetData(id, keys, d => ok(d ?? []), e => failed(e?.ErrorMessage ?? "error"));

    /// <summary>The entry around the player on a board: the first entry or null, a failure giving null.</summary>
    public Action<string, Action<PlayerLeaderboardEntryView?>> FetchOwnRank { get; set; } =
        (board, done) => GamePlayFabManager.GetLeaderboardAroundPlayer(board, 1,
            list => done(list is { Count: > 0 } ? new PlayerLeaderboardEntryView(list[0].Position, list[0].StatValue) : null), _ => done(null));

    /// <summary>
    /// Position counts from zero; LoadLocalRank adds one for the rank shown.
    /// </summary>
    public readonly record struct PlayerLeaderboardEntryView(int Position, int StatValue);

    private Element? _root;
    private Element? _panelRoot;
    private Element? _dim;
    private Element? _profileIcon;
    private Element? _iconWrapper;
    private Element? _editBadge;
    private Label? _username;
    private Label? _rank;
    private Element? _featuredSection;
    private Element? _featuredIcon;
    private Label? _featuredName;
    private Label? _featuredScore;
    private Label? _statScore;
    private Label? _statLevel;
    private Label? _statCountries;
    private Label? _statBattlesWon;
    private Button? _register;
    private Element? _registerHint;
    private Button? _logout;
    private Button? _editName;
    private Button? _close;

    private readonly List<(Label Label, string Key, string Table)> _captions = [];
    private readonly Quorv.UIToolkit.LayoutTexts _texts = new();
    private LocalizationDatabase? _locales;
    /// <summary>
    /// Cancelled only in OnDestroy. Picture loads use its token, so switching cards does not stop
    /// them and they must check the current profile themselves.
    /// </summary>
    private readonly CancellationTokenSource _life = new();

    private PlayerProfileData? _currentProfile;
    /// <summary>
    /// Belongs to the latest remote card. It stays set after the load ends, until CancelRemoteLoad
    /// disposes it.
    /// </summary>
    private CancellationTokenSource? _profileLoadCts;
    /// <summary>
    /// Address of the other player's picture this panel holds a reference to, or null. The local
    /// player's icon is not recorded here.
    /// </summary>
    private string? _loadedRemoteIconAddress;
    private bool _usernameFitQueued;
    private bool _initialized;

    public Element? Root => _root;

    public PlayerProfileData? CurrentProfile => _currentProfile;

    public bool IsVisible => _panelRoot is not null && !_panelRoot.HasClass(HiddenClass);

    /// <summary>
    /// Also false while no card has been shown; the click handlers for editing check it again
    /// instead of relying on hidden buttons.
    /// </summary>
    public bool CanEditCurrentProfile => _currentProfile is { IsEditable: true };

    /// <summary>Builds the panel's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static ProfilePanelView Build()
    {
        return BuildHost(ObjectName, LayoutPath, 0);
    }

    protected override void Start()
    {
        ClaimInstance();
        // Without a document _initialized stays false, so later Show calls do nothing.
        if (!TryFindDocument("[ProfilePanel] No document to show the profile in.", out var document)) return;

        _root = document.Root;
        _panelRoot = _root.Q("profile-panel-root");
        QueryElements(_root);
        Wire(_close, Hide);
        Wire(_register, OnRegisterClicked);
        Wire(_logout, OnLogoutClicked);
        Wire(_editName, OnEditNameClicked);
        if (_iconWrapper is Button wrapper) Wire(wrapper, OnIconWrapperClicked);
        _dim?.RegisterCallback<ClickEvent>(OnDimClicked);
        _username?.RegisterCallback<GeometryChangedEvent>(OnUsernameGeometryChanged);
        WirePicker(_root);
        Subscriptions.Add(() => SummonerIconManager.OnIconChanged += OnIconChanged, () => SummonerIconManager.OnIconChanged -= OnIconChanged);
        Subscriptions.Add(() => SummonerIconManager.OnOwnedIconsChanged += OnOwnedIconsChanged, () => SummonerIconManager.OnOwnedIconsChanged -= OnOwnedIconsChanged);
        Subscriptions.Add(() => GamePlayFabManager.OnDisplayNameSet += OnDisplayNameSet, () => GamePlayFabManager.OnDisplayNameSet -= OnDisplayNameSet);
        // Added directly rather than through Subscriptions, as the Account setter has to move this
        // handler when the account is swapped.
        Account.OnLogoutSuccess += OnLogoutSuccess;
        // The local copy keeps subscribe and unsubscribe on the same database, whatever _locales
        // holds by then.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        LocalizeTexts();
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Does no harm when Start returned early: removing a handler that was not added has no
        // effect.
        Account.OnLogoutSuccess -= OnLogoutSuccess;
        _locales = null;
        CancelIconGrid();
        CancelRemoteLoad();
        _life.Cancel();
        ReleaseRemoteIcon();
    }

    private void QueryElements(Element root)
    {
        _dim = root.Q("screen-dim");
        _profileIcon = root.Q("profile-icon");
        _iconWrapper = root.Q("icon-wrapper");
        _editBadge = root.Q("edit-badge");
        _username = root.Q<Label>("username-label");
        _rank = root.Q<Label>("rank-label");
        _featuredSection = root.Q("featured-country-section");
        _featuredIcon = root.Q("featured-country-icon");
        _featuredName = root.Q<Label>("featured-country-name");
        _featuredScore = root.Q<Label>("featured-country-score");
        _statScore = root.Q<Label>("stat-score");
        _statLevel = root.Q<Label>("stat-level");
        _statCountries = root.Q<Label>("stat-countries");
        _statBattlesWon = root.Q<Label>("stat-battles-won");
        _register = root.Q<Button>("btn-register");
        _registerHint = root.Q("register-hint");
        _logout = root.Q<Button>("btn-logout");
        _editName = root.Q<Button>("btn-edit-displayname");
        _close = root.Q<Button>("btn-close");
        // A caption missing from the layout is skipped; the fields above stay null in the same
        // case and are tested where used.
        foreach (var (name, key, table) in new[]
                 {
                     ("featured-country-label", "most_played_country", "basics"), ("stat-score-label", "total_score", "ai_translation_1"),
                     ("stat-level-label", "level", "basics"), ("stat-countries-label", "collections", "main_menu"),
                     ("stat-battles-won-label", "battles_won", "basics"),
                 })
            if (root.Q<Label>(name) is { } label) _captions.Add((label, key, table));
        _texts.Collect(root);
    }

    private void Wire(Button? button, Action action) => Subscriptions.Click(button, action);

    private void LocalizeTexts()
    {
        _texts.Apply();
        if (_editName is not null) _editName.Tooltip = Texts.Get("change_display_name", "ai_translation_1");
    }

    // ---- opening and closing ------------------------------------------------------------------------------------

    private void Open()
    {
        if (uiDocument is not null) uiDocument.SortingOrder = OpenSortingOrder;
        _panelRoot?.RemoveClass(HiddenClass);
        _pendingSelection = null;
        _currentSelection = SummonerIconManager.SelectedAddress;
        // Drops the load for the card shown before, so ShowForPlayer must create its token source
        // after calling Open.
        CancelRemoteLoad();
    }

    public void Show() => ShowLocalPlayer(null, null);

    /// <summary>
    /// The profile and its picture are kept; the picture is released at the next icon load or in
    /// OnDestroy.
    /// </summary>
    public void Hide()
    {
        HideIconPicker();
        CancelRemoteLoad();
        _panelRoot?.AddClass(HiddenClass);
        if (uiDocument is not null) uiDocument.SortingOrder = 0;
    }

    /// <summary>
    /// A rank override counts only above zero, so 0 is treated as unknown and the rank is looked up
    /// when signed in. A score override of 0 does count: it is kept as given and turns
    /// overrideTotalScore off.
    /// </summary>
    public void ShowLocalPlayer(int? globalRankOverride = null, int? totalScoreOverride = null)
    {
        if (!_initialized) return;
        Open();
        var name = Account.UserDisplayName;
        var profile = new PlayerProfileData
        {
            PlayFabId = LocalPlayerId() ?? "",
            DisplayName = string.IsNullOrWhiteSpace(name) ? "--" : name,
            GlobalRank = globalRankOverride is > 0 ? globalRankOverride : null,
            TotalScore = totalScoreOverride ?? 0,
            Level = PlayerXPManager.Level,
            TotalCountries = PlayerProfileData.CatalogueSize(),
            SummonerIconAddress = SummonerIconManager.SelectedAddress,
            IsEditable = true,
        };
        // Countries without a saved record get a blank one with their id, so the summary receives
        // one record per country.
        var records = (FlaglingGetter.GetAllCountries() ?? []).Select(c => FlaglingGetter.GetPersistentData(c) ?? new FlaglingGetter.CountrySerialized { countryId = c.Id }).ToList();
        profile.ApplyCountrySummary(records, 0, overrideTotalScore: totalScoreOverride is null);
        _currentProfile = profile;
        Refresh(reloadIcon: true);
        // Refresh closes the picker only on a read-only card, so reopening the local card has to
        // close it here.
        HideIconPicker();
        if (!profile.HasRank && Account.LoggedIn) LoadLocalRank(profile);
    }

    /// <summary>Another player's card, read-only; one's own id (or none) gives the local card with the figures as overrides.</summary>
    public void ShowForPlayer(string? playFabId, string? displayName, int? totalScore = null, int? globalRank = null)
    {
        if (!_initialized) return;
        if (string.IsNullOrEmpty(playFabId) || string.Equals(playFabId, LocalPlayerId(), StringComparison.Ordinal))
        {
            ShowLocalPlayer(globalRank, totalScore);
            return;
        }

        Open();
        // Shows the caller's figures at once; the load then replaces the whole profile object, or
        // leaves this one in place if it fails.
        _currentProfile = NewRemoteProfile(playFabId, displayName, totalScore, globalRank);
        Refresh(reloadIcon: true);
        HideIconPicker();
        _profileLoadCts = new CancellationTokenSource();
        _ = LoadRemoteProfileAsync(playFabId, displayName, totalScore, globalRank, _profileLoadCts.Token);
    }

    /// <summary>
    /// Unknown figures become defaults: a blank name shows as ???, a missing score as 0, and a rank
    /// of 0 or less as none. Used both for the first card and as the base of the fallback load.
    /// </summary>
    private static PlayerProfileData NewRemoteProfile(string id, string? name, int? score, int? rank) => new()
    {
        PlayFabId = id,
        DisplayName = string.IsNullOrWhiteSpace(name) ? "???" : name,
        TotalScore = score ?? 0,
        GlobalRank = rank is > 0 ? rank : null,
        TotalCountries = PlayerProfileData.CatalogueSize(),
    };

    /// <summary>
    /// Can be called repeatedly: the field is cleared, so a disposed source is not cancelled again.
    /// </summary>
    private void CancelRemoteLoad()
    {
        if (_profileLoadCts is null) return;
        _profileLoadCts.Cancel();
        _profileLoadCts.Dispose();
        _profileLoadCts = null;
    }

    /// <summary>
    /// Compares ids, not objects, because the remote load replaces the profile object for the same
    /// player.
    /// </summary>
    private bool Shows(string id) => _currentProfile is not null && string.Equals(_currentProfile.PlayFabId, id, StringComparison.Ordinal);

    // ---- loads --------------------------------------------------------------------------------------------------

    private void LoadLocalRank(PlayerProfileData profile)
    {
        var id = profile.PlayFabId;
        if (!string.Equals(id, LocalPlayerId(), StringComparison.Ordinal)) return;
        FetchOwnRank(GlobalScoreBoard, entry =>
        {
            // The reply may come after the card changed. The id alone is not enough, since
            // reopening the local card makes a new profile with the same id.
            if (entry is not { } e || !Shows(id) || _currentProfile != profile) return;
            // Position 0 becomes rank 1, position 41 rank 42. The board's score is used only when
            // the total is below 1.
            profile.GlobalRank = e.Position + 1;
            if (profile.TotalScore < 1) profile.TotalScore = e.StatValue;
            Refresh(reloadIcon: false);
        });
    }

    /// <summary>
    /// Turns the callback pair into a task. The result is null when there is no id, no key or no
    /// sign-in, and also when the request fails; a caller cannot tell these apart. Cancelling ends
    /// the task as cancelled, but the token is not passed to the request itself.
    /// </summary>
    private Task<Dictionary<string, string?>?> FetchAsync(string id, IReadOnlyList<string> keys, CancellationToken token)
    {
        if (string.IsNullOrEmpty(id) || keys.Count == 0 || !Account.LoggedIn) return Task.FromResult<Dictionary<string, string?>?>(null);
        var done = new TaskCompletionSource<Dictionary<string, string?>?>();
        // Cancellation and the reply can both try to finish the task; the Try forms let the first
        // win without the second throwing.
        var registration = token.Register(() => done.TrySetCanceled(token));
        FetchUserData(id, keys, data =>
        {
            registration.Dispose();
            done.TrySetResult(data);
        }, _ =>
        {
            registration.Dispose();
            done.TrySetResult(null);
        });
        return done.Task;
    }

    /// <summary>
    /// Tries the compact summary first and asks for the separate records only when that gives no
    /// card. After each await it checks the token and the shown id, so a slow reply cannot
    /// overwrite another player's card opened since. A cancelled load ends silently; other failures
    /// are logged.
    /// </summary>
    private async Task LoadRemoteProfileAsync(string id, string? name, int? score, int? rank, CancellationToken token)
    {
        try
        {
            var summary = await FetchAsync(id, [ProfileSummaryKey], token);
            if (token.IsCancellationRequested || !Shows(id)) return;
            if (ProfileFromSummary(id, summary?.GetValueOrDefault(ProfileSummaryKey), name, score, rank) is { } fromSummary)
            {
                _currentProfile = fromSummary;
                Refresh(reloadIcon: true);
                return;
            }

            var data = await FetchAsync(id, FallbackKeys, token);
            if (token.IsCancellationRequested || !Shows(id)) return;
            var profile = NewRemoteProfile(id, name, score, rank);
            profile.SummonerIconAddress = data?.GetValueOrDefault("summonerIconAddress") ?? "";
            FlaglingGetter.CountrySerializedJson? collection = null;
            if (data?.GetValueOrDefault("flaglingsData") is { Length: > 0 } flaglings)
            {
                // Parsed on its own, so broken country data costs only the collection figures;
                // name, picture and level are still applied.
                try
                {
                    collection = JsonSerializer.Deserialize<FlaglingGetter.CountrySerializedJson>(flaglings, Json);
                }
                catch (Exception e)
                {
                    Log.Warning("[ProfilePanel] Failed to parse remote country data: " + e.Message);
                }
            }

            // Text 12 gives 12; missing, unreadable, zero or negative text gives 0.
            var preferred = int.TryParse(data?.GetValueOrDefault("MostPlayedCountryId"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 0;
            profile.ApplyCountrySummary(collection, preferred, overrideTotalScore: false);
            if (data?.GetValueOrDefault("playerXPData") is { Length: > 0 } xp)
            {
                try
                {
                    // A level of 0 or less, or a record without one, counts as 1; with no XP
                    // record at all the new profile's level is left as it was.
                    var level = JsonSerializer.Deserialize<XpRecord>(xp, Json)?.level ?? 0;
                    profile.Level = Math.Max(1, level);
                }
                catch (Exception e)
                {
                    Log.Warning("[ProfilePanel] Failed to parse remote XP data: " + e.Message);
                }
            }

            // Assigned only once complete, so the card does not show a half-read profile.
            _currentProfile = profile;
            Refresh(reloadIcon: true);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to load remote profile '" + id + "': " + e.Message);
        }
    }

    private sealed class XpRecord
    {
        public int level { get; set; }
    }

    /// <summary>The card from a player's compact summary record, or null when there is none or it does not parse.</summary>
    public static PlayerProfileData? ProfileFromSummary(string id, string? json, string? name, int? score, int? rank)
    {
        // Returning null, here or below, sends LoadRemoteProfileAsync on to the separate records.
        if (string.IsNullOrEmpty(json)) return null;
        GameUserDataAdapter.ProfileSummaryDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<GameUserDataAdapter.ProfileSummaryDto>(json, Json);
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to parse profileSummary for '" + id + "': " + e.Message);
            return null;
        }

        if (dto is null) return null;
        // The record's name comes before the caller's, while for the score below the caller's
        // figure comes first.
        var shown = !string.IsNullOrWhiteSpace(dto.displayName) ? dto.displayName : !string.IsNullOrWhiteSpace(name) ? name : "???";
        // The rank is taken only from the caller. Counts are clamped: a level of 0 becomes 1, and
        // -3 battles become 0.
        return new PlayerProfileData
        {
            PlayFabId = id,
            DisplayName = shown,
            TotalScore = score ?? dto.totalScore,
            GlobalRank = rank is > 0 ? rank : null,
            Level = Math.Max(1, dto.level),
            UnlockedCountries = Math.Max(0, dto.unlockedCountries),
            BattlesWon = Math.Max(0, dto.battlesWon),
            TotalCountries = PlayerProfileData.CatalogueSize(),
            MostPlayedCountryId = dto.mostPlayedCountryId,
            MostPlayedCountryScore = dto.mostPlayedCountryScore,
            SummonerIconAddress = dto.summonerIconAddress ?? "",
        };
    }

    // ---- presentation -------------------------------------------------------------------------------------------

    private void Refresh(bool reloadIcon)
    {
        // Captions are rewritten at every refresh, which is how they follow a locale change.
        foreach (var (label, key, table) in _captions) label.Text = Texts.Get(key, table);
        var p = _currentProfile;
        RefreshFeaturedCountry(p);
        if (p is null)
        {
            foreach (var label in new[] { _username, _statScore, _statLevel, _statCountries, _statBattlesWon, _rank })
                if (label is not null) label.Text = "--";
        }
        else
        {
            SetText(_username, string.IsNullOrWhiteSpace(p.DisplayName) ? "--" : p.DisplayName);
            SetText(_statScore, p.TotalScore < 1 ? "0" : p.TotalScore.ToString("N0", CultureInfo.CurrentCulture));
            SetText(_statLevel, p.Level < 1 ? "--" : p.Level.ToString("N0", CultureInfo.CurrentCulture));
            // With 3 of 50 unlocked this reads 3/50; a total of 0 gives -- instead of a fraction.
            SetText(_statCountries, p.TotalCountries < 1 ? "--"
                : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Max(0, p.UnlockedCountries), p.TotalCountries));
            SetText(_statBattlesWon, p.BattlesWon.ToString("N0", CultureInfo.CurrentCulture));
            SetText(_rank, Subtitle(p));
        }
        // New text can need another size without the label's geometry changing, so the fit is
        // queued here as well.
        QueueUsernameFit();

        var editable = p is { IsEditable: true };
        var signedIn = Account.LoggedIn;
        // A guest is the local player signed in without a recoverable login; only then do the
        // register button and its hint show.
        var guest = editable && signedIn && !Account.HasRecoverableLogin;
        _register?.EnableClass(HiddenClass, !guest);
        _registerHint?.EnableClass(HiddenClass, !guest);
        _logout?.EnableClass(HiddenClass, !(editable && signedIn));
        _iconWrapper?.EnableClass(ReadOnlyIconClass, !editable);
        _editBadge?.EnableClass(HiddenClass, !editable);
        _editName?.EnableClass(HiddenClass, !(editable && signedIn));
        if (!editable) HideIconPicker();
        // Callers pass false for text-only changes, because LoadIconAsync blanks the picture
        // before loading.
        if (reloadIcon) _ = LoadIconAsync();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    public static string Subtitle(PlayerProfileData p)
    {
        // Level 12 with rank 5 gives the localized level word, then 12 | #5. A missing part drops
        // out together with the separator, and with neither the line is --.
        var parts = new List<string>(2);
        if (p.Level > 0) parts.Add(string.Format(CultureInfo.CurrentCulture, "{0} {1}", Texts.Get("level", "basics"), p.Level));
        if (p.HasRank) parts.Add(string.Format(CultureInfo.CurrentCulture, "#{0}", p.GlobalRank));
        return parts.Count == 0 ? "--" : string.Join(" | ", parts);
    }

    private void RefreshFeaturedCountry(PlayerProfileData? p)
    {
        if (_featuredSection is null) return;
        // Needs both a country id and a score above zero, and a country found for that id;
        // otherwise the section hides and its old contents are cleared.
        var country = p is { MostPlayedCountryId: > 0, MostPlayedCountryScore: > 0 } ? FlaglingGetter.GetBall(p.MostPlayedCountryId) : null;
        _featuredSection.EnableClass(HiddenClass, country is null);
        if (country is null || p is null)
        {
            if (_featuredIcon is not null) _featuredIcon.Style.BackgroundImage = StyleBackground.None;
            SetText(_featuredName, "");
            SetText(_featuredScore, "");
            return;
        }

        if (_featuredIcon is not null) _featuredIcon.Style.BackgroundImage = country.Icon is { } icon ? StyleBackground.FromAsset(icon) : StyleBackground.None;
        SetText(_featuredName, country.NameLocal);
        SetText(_featuredScore, GameUtils.KFormatter((long)p.MostPlayedCountryScore));
    }

    // ---- the picture --------------------------------------------------------------------------------------------

    private void SetPicture(Sprite? sprite)
    {
        if (_profileIcon is not null) _profileIcon.Style.BackgroundImage = sprite is null ? StyleBackground.None : StyleBackground.FromAsset(sprite);
    }

    private void ReleaseRemoteIcon()
    {
        if (_loadedRemoteIconAddress is not { } address) return;
        // Cleared before the release, so a release that throws is not tried again.
        _loadedRemoteIconAddress = null;
        try
        {
            MemoryManager.ReleaseAsset<Sprite>(address);
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to release icon '" + address + "': " + e.Message);
        }
    }

    /// <summary>
    /// Blanks the picture, then uses the local player's icon through its manager, another player's
    /// by address, or the default. A missing sprite or a failed load falls through to the default
    /// at the end; cancellation returns without setting one.
    /// </summary>
    private async Task LoadIconAsync()
    {
        ReleaseRemoteIcon();
        SetPicture(null);
        if (_currentProfile is not { } profile) return;
        var id = profile.PlayFabId;
        try
        {
            if (profile.IsEditable && SummonerIconManager.HasIcon)
            {
                var sprite = await SummonerIconManager.GetIconAsync(_life.Token);
                if (sprite is not null && _currentProfile == profile)
                {
                    SetPicture(sprite);
                    return;
                }
            }
            else if (!profile.IsEditable && profile.SummonerIconAddress is { Length: > 0 } address && address != SummonerIconManager.DefaultIconAddress)
            {
                var sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, _life.Token);
                if (sprite is not null)
                {
                    // The card can change during the await. Only a picture that is shown is
                    // recorded for ReleaseRemoteIcon; one that arrives too late gives its
                    // reference back at once.
                    if (_currentProfile == profile)
                    {
                        _loadedRemoteIconAddress = address;
                        SetPicture(sprite);
                        return;
                    }
                    MemoryManager.ReleaseAsset<Sprite>(address);
                }
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to load profile icon: " + e.Message);
        }

        // The id check keeps a late result from putting the default on another player's card.
        if (Shows(id)) SetPicture(SummonerIconManager.GetDefaultIconSprite());
    }

    // ---- the name fit -------------------------------------------------------------------------------------------

    private void OnUsernameGeometryChanged(GeometryChangedEvent _) => QueueUsernameFit();

    private void QueueUsernameFit()
    {
        // Several requests before the scheduled run share one fit; FitUsername lowers the flag
        // first, so later changes queue anew.
        if (_usernameFitQueued || _username is null) return;
        _usernameFitQueued = true;
        _username.Schedule.Execute(FitUsername);
    }

    private void FitUsername()
    {
        _usernameFitQueued = false;
        if (_username is null) return;
        var measurer = _username.Panel?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var style = _username.ResolvedStyle;
        var size = FitFontSize(_username.Text, _username.Layout.Width - UsernameFitPadding,
            s => measurer.Measure(_username.Text, new TextMeasureSettings(s, style.FontStyle, _username.EnableRichText)).X);
        // Writing only a changed size matters, because a new size can alter the geometry, which
        // queues another fit; an equal size ends that loop.
        if (_username.Style.FontSize != size) _username.Style.FontSize = size;
    }

    /// <summary>The largest size from 48 down to 30 at which the text fits the width; 30 when none does.</summary>
    public static int FitFontSize(string? text, float availableWidth, Func<int, float> measureWidth)
    {
        // A label without a laid-out width arrives here as 0 minus the padding of 4, so -4. It
        // gets the maximum size until a geometry change brings a real width.
        if (string.IsNullOrWhiteSpace(text) || availableWidth <= 0) return UsernameMaxFontSize;
        // If a text measures 8 units per point of size and 300 are available, 38 needs 304 and
        // fails, 37 needs 296 and is returned. Stepping by one keeps this to at most 19
        // measurements.
        for (var size = UsernameMaxFontSize; size >= UsernameMinFontSize; size--)
            if (measureWidth(size) <= availableWidth) return size;
        return UsernameMinFontSize;
    }

    // ---- callbacks ----------------------------------------------------------------------------------------------

    private void OnDimClicked(ClickEvent evt)
    {
        // A click whose target is another element is ignored, so using the card does not close it.
        if (evt.Target == _dim) Hide();
    }

    private void OnRegisterClicked()
    {
        if (!CanEditCurrentProfile) return;
        AudioManager.Play(SoundCategory.UI, "click1");
        Hide();
        OpenSignInHub();
    }

    private static void OpenSignInHub()
    {
        if (AuthPanelView.Instance is { } auth) auth.ShowMainLoginPanel();
        else AuthPanelView.OpenMainLoginPanel();
    }

    private void OnLogoutClicked()
    {
        if (!CanEditCurrentProfile || !Account.LoggedIn) return;
        // Of the two actions handed to the prompt, the first leaves the session alone and opens
        // the sign-in hub; the second logs out and closes the card.
        AuthPrompts.Logout(Account, () =>
        {
            Hide();
            OpenSignInHub();
        }, () =>
        {
            Account.Logout();
            Hide();
        });
    }

    private void OnEditNameClicked()
    {
        if (!CanEditCurrentProfile) return;
        AudioManager.Play(SoundCategory.UI, "click1");
        // Made once, with the account set at that moment, then reused.
        displayNameEditor ??= DisplayNameEditorView.CreateHost(Account);
        displayNameEditor.Show();
    }

    private void OnIconWrapperClicked()
    {
        if (!CanEditCurrentProfile) return;
        AudioManager.Play(SoundCategory.UI, "click1");
        ShowIconPicker();
    }

    // ---- outside changes ----------------------------------------------------------------------------------------

    private void OnLogoutSuccess()
    {
        if (IsVisible) Hide();
    }

    private void OnDisplayNameSet()
    {
        if (!IsVisible || _currentProfile is not { IsEditable: true } profile) return;
        // Changes the shown profile in place; a blank account name is ignored, so the card keeps
        // the name it had.
        if (!string.IsNullOrWhiteSpace(Account.UserDisplayName)) profile.DisplayName = Account.UserDisplayName;
        Refresh(reloadIcon: false);
    }

    private void OnLocaleChanged(Locale _)
    {
        // Tooltip and fixed texts change even while hidden; the card's figures can wait, because
        // each opening refreshes them.
        LocalizeTexts();
        if (IsVisible) Refresh(reloadIcon: false);
    }

    private void OnIconChanged()
    {
        // The profile's copy of the address follows the manager only for the local card; the
        // reload below runs for either kind.
        if (_currentProfile is { IsEditable: true } profile) profile.SummonerIconAddress = SummonerIconManager.SelectedAddress;
        _ = LoadIconAsync();
    }
}
