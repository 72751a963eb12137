/*
 * Runs the starter-country picker from the first tap to the server's answer. Build lays out the
 * canvas and attaches the component to an inactive object, so the OK button and boxes are set
 * before Awake and Start wire them. Each accepted tap goes through HandleClick, which moves a
 * country from startingCountriesList to countriesWillUnlocked; the last required one also reveals
 * the leftovers and starts the commit. OnCommitSuccess then enables OK, while OnCommitFailure
 * waits for a guest login, offers a retry or closes the screen. The private count and flags decide
 * which input is accepted at each stage.
 */
using System.Numerics;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Entities;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Scenes;
using Quorv.Utils;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Button = Flaglings.Engine.UI.Canvas.Button;
using Color = Flaglings.Engine.Color;
using Image = Flaglings.Engine.UI.Canvas.Image;

namespace Quorv.UI;

/// <summary>
/// A new player's choice of three starter countries: five closed crates, each tap opens one on a country drawn at
/// random from the starter pool; after the third the other two open greyed out and the choice is committed. The OK
/// button closes the screen once the server has it.
/// </summary>
public sealed class StartingCountriesUI : Component
{
    // Over the battle and the hub, under the popup layer, whose reveal boxes open over it.
    public const int SortingOrder = 60;
    public const string CrateSpritePath = "Art/Chests/WoodenCrate";

    /// <summary>The starter countries in the order the pool gives them, by catalogue name.</summary>
    public static readonly string[] StarterCountryNames = ["Great Britain", "French Kingdom", "Qing Dynasty", "Dutch Republic", "Spain"];

    private static readonly Color Greyed = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Ties a crate's widgets to what it revealed. Reveal sets didShow and country together, and
    /// nothing here resets them, so a crate opens once and country stays null until then.
    /// </summary>
    public sealed class BoxData
    {
        public Button? boxButton;
        public Text? boxText;
        public RawImage? rawImage;
        public bool didShow;
        public CountryData? country;
    }

    /// <summary>
    /// Static, so it outlives the component; SetOpenState is the path that also tells listeners.
    /// </summary>
    public static bool IsOpen { get; private set; }

    /// <summary>
    /// Carries no argument: handlers read IsOpen, which already has its new value when this is
    /// raised.
    /// </summary>
    public static event Action? VisibilityChanged;

    public Button? okButton;
    public BoxData[] boxDataArray = [];
    /// <summary>
    /// Countries still to be drawn. It may be filled beforehand; if it is empty at the first tap,
    /// HandleClick fills it from StarterCountryNames.
    /// </summary>
    public List<CountryData> startingCountriesList = [];
    /// <summary>
    /// The picks in the order they were tapped; their ids are what the commit sends.
    /// </summary>
    public List<CountryData> countriesWillUnlocked = [];

    /// <summary>
    /// Counts reveals from 0 up to the required number, then becomes -1 to mark the choice as
    /// finished. Use countriesWillUnlocked.Count for the number of picks after that.
    /// </summary>
    private int _unlockCount;
    private bool _commitInProgress;
    private bool _commitCompleted;
    /// <summary>
    /// True only between a commit that failed while logged out and the login result, so the login
    /// handlers ignore logins this screen did not ask for.
    /// </summary>
    private bool _pendingRetryAfterGuestLogin;
    private bool _subscribed;

    public int UnlockCount => _unlockCount;
    public bool CommitInProgress => _commitInProgress;
    public bool CommitCompleted => _commitCompleted;
    public IReadOnlyList<CountryData> ChosenCountries => countriesWillUnlocked;

    /// <summary>The picker on screen, or none.</summary>
    public static StartingCountriesUI? Current => GameObject.FindFirstOfType<StartingCountriesUI>();

    /// <summary>
    /// Repeating the current state does nothing, so CloseScene followed by OnDestroy raises the
    /// event once.
    /// </summary>
    public static void SetOpenState(bool open)
    {
        if (IsOpen == open) return;
        IsOpen = open;
        VisibilityChanged?.Invoke();
    }

    /// <summary>
    /// Drops the subscribers without raising the event, so nobody is told about this change.
    /// </summary>
    public static void ResetStatics()
    {
        IsOpen = false;
        VisibilityChanged = null;
    }

    protected override void Awake()
    {
        SetOpenState(true);
        if (okButton is not null)
        {
            okButton.Interactable = false;
            okButton.OnClick.AddListener(OnOk);
        }

        // These events are static and would keep a destroyed picker reachable; _subscribed lets
        // OnDestroy undo exactly what was added here.
        GamePlayFabManager.OnLoginSuccess += OnLoginSuccess;
        GamePlayFabManager.OnLoginFailure += OnLoginFailure;
        _subscribed = true;
    }

    protected override void Start()
    {
        // Each lambda captures its own box, so a button passes the right BoxData. Boxes put in the
        // array after Start get no listener.
        foreach (var box in boxDataArray)
            box.boxButton?.OnClick.AddListener(() =>
            {
                AudioManager.Play(SoundCategory.UI, "click1");
                HandleClick(box);
            });
    }

    protected override void OnDestroy()
    {
        SetOpenState(false);
        if (!_subscribed) return;
        _subscribed = false;
        GamePlayFabManager.OnLoginSuccess -= OnLoginSuccess;
        GamePlayFabManager.OnLoginFailure -= OnLoginFailure;
    }

    /// <summary>Opens the crate on a country not revealed yet; ignored once three are chosen, during a commit, or for an opened crate.</summary>
    public void HandleClick(BoxData box)
    {
        if (_unlockCount == -1 || _commitInProgress || box.didShow) return;
        // Both lists must be empty, which is true only before the first pick; testing the pool
        // alone would refill a drained pool with countries already chosen. OfType drops names that
        // resolve to no country.
        if (countriesWillUnlocked.Count == 0 && startingCountriesList.Count == 0)
            startingCountriesList = [.. StarterCountryNames.Select(FlaglingGetter.GetBall).OfType<CountryData>()];
        if (UtilsClass.GetRandom(startingCountriesList) is not { } country)
        {
            Log.Warning("[StartingCountriesUI] No starter country is left to reveal.");
            return;
        }

        // Leaving the pool before the next draw is what prevents duplicates: five countries minus
        // three picks leaves two for the two closed crates.
        startingCountriesList.Remove(country);
        countriesWillUnlocked.Add(country);
        _unlockCount++;
        Reveal(box, country, greyed: false);
        CountryRevealPopup.Show(country, country.NameLocal, Texts.Get("country_unlocked_desc", "ui", new Dictionary<string, object> { ["a0"] = country.NameLocal }),
            "unlock", SoundCategory.FeedbackSounds);

        if (_unlockCount < FTUEStateHelper.RequiredStarterCountryCount) return;
        // The leftovers are only shown. They are not added to countriesWillUnlocked, so they are
        // not committed.
        foreach (var other in boxDataArray.Where(b => !b.didShow))
        {
            if (UtilsClass.GetRandom(startingCountriesList) is not { } rest) break;
            startingCountriesList.Remove(rest);
            Reveal(other, rest, greyed: true);
        }

        // Blocks further taps for good, even when a failed commit makes the crates interactable
        // again; from here only a commit can be repeated.
        _unlockCount = -1;
        if (okButton is not null) okButton.Interactable = false;
        TryCommitStarterCountries(playClickSound: false);
    }

    // The country's ball takes the crate's place, with the country's name under it; the two left over are greyed.
    private static void Reveal(BoxData box, CountryData country, bool greyed)
    {
        box.didShow = true;
        box.country = country;
        // Build creates the picture's parent frame inactive, so it must be switched on for the
        // ball to appear. The grey tint follows Fill and colours the Image components found in the
        // frame at that point.
        if (box.rawImage is { } slot)
        {
            slot.Transform.Parent?.GameObject.SetActive(true);
            CountryPortraits.Fill(slot, greyed ? UnitGraphics.Eye.Standard : UnitGraphics.Eye.Happy, country);
            if (greyed && slot.Transform.Parent is { } frame)
                foreach (var image in frame.GameObject.GetComponentsInChildren<Image>()) image.Color = Greyed;
        }

        // Button and frame share the same place and size, so hiding the button, with the crate
        // icon inside it, leaves the ball in view.
        box.boxButton?.GameObject.SetActive(false);
        if (box.boxText is { } label)
        {
            label.Value = country.NameLocal;
            label.Color = greyed ? Greyed : UIKit.Palette.Text;
        }
    }

    /// <summary>The retry dialog's action: a commit with the click sound, unless one runs.</summary>
    public void TryCommitStarterCountries()
    {
        if (_commitInProgress) return;
        TryCommitStarterCountries(playClickSound: true);
    }

    /// <summary>
    /// Needs exactly the required number of picks, and returns silently otherwise. Both outcomes
    /// clear _commitInProgress, which is what allows a later attempt.
    /// </summary>
    public void TryCommitStarterCountries(bool playClickSound)
    {
        if (_commitInProgress || countriesWillUnlocked.Count != FTUEStateHelper.RequiredStarterCountryCount) return;
        if (playClickSound) AudioManager.Play(SoundCategory.UI, "click1");
        // Flags, buttons and indicator are set before the manager is called, so a callback that
        // arrives before the call returns still finds them in place.
        _commitInProgress = true;
        _pendingRetryAfterGuestLogin = false;
        SetButtonsInteractable(false);
        // Held while the server is asked, and gone as soon as it answers.
        ServerRequestIndicator.Begin(null, "wait_starter_country", "infos", sticky: true);
        StarterCountryGrantManager.CommitStarterCountrySelection(countriesWillUnlocked.Select(c => c.Id), OnCommitSuccess, OnCommitFailure);
    }

    private void OnCommitSuccess()
    {
        ServerRequestIndicator.End(null, sticky: true);
        _commitInProgress = false;
        _commitCompleted = true;
        _pendingRetryAfterGuestLogin = false;
        SetBoxesInteractable(false);
        if (okButton is not null) okButton.Interactable = true;
    }

    /// <summary>
    /// Logged out, it starts a guest login and leaves the retry to OnLoginSuccess. Logged in, it
    /// opens the retry dialog, or shows an error and closes when there is no modal service.
    /// </summary>
    private void OnCommitFailure(PlayFabError error)
    {
        ServerRequestIndicator.End(null, sticky: true);
        _commitInProgress = false;
        if (!GamePlayFabManager.IsLoggedIn)
        {
            // Set before ContinueAsGuest, so a login that completes at once is still recognised as
            // the awaited one.
            _pendingRetryAfterGuestLogin = true;
            SetButtonsInteractable(false);
            Popups.GetText()?.Show(Texts.Get("signingInMsg", "authentication"));
            GamePlayFabManager.ContinueAsGuest();
            return;
        }

        // _commitCompleted is still false, so an enabled OK button now means commit again.
        SetButtonsInteractable(true);
        if (ModalService.Instance is { } modal)
        {
            var service = PlayFabServiceManager.Find<PlayFabStarterCountryService>();
            // A cooldown is passed only if the circuit breaker is open now. The delegate reads the
            // service afresh on each call: with 12 seconds left it gives 12, and once the breaker
            // is no longer open it gives 0.
            Func<float>? cooldown = service is { IsCircuitBreakerOpen: true } ? () => service.IsCircuitBreakerOpen ? service.CircuitBreakerSecondsUntilHalfOpen : 0f : null;
            modal.Show(new StarterCountryCommitRetryModalContent(TryCommitStarterCountries, CloseScene, cooldown));
            return;
        }

        Popups.GetText()?.WithError().Show(Texts.Get("starter_country_commit_failed_desc", "errors"));
        CloseScene();
    }

    private void OnLoginSuccess()
    {
        if (!_pendingRetryAfterGuestLogin) return;
        // Cleared before the retry, so a further login event does not start another commit.
        _pendingRetryAfterGuestLogin = false;
        TryCommitStarterCountries(playClickSound: false);
    }

    /// <summary>
    /// Keeps the screen and the picks; OK is enabled again and commits through OnOk.
    /// </summary>
    private void OnLoginFailure(Exception error)
    {
        if (!_pendingRetryAfterGuestLogin) return;
        _pendingRetryAfterGuestLogin = false;
        SetButtonsInteractable(true);
        Popups.GetText()?.WithError().Show(Texts.Get("starter_country_commit_failed_desc", "errors"));
    }

    /// <summary>The OK button: closes after a successful commit, else commits again.</summary>
    public void OnOk()
    {
        if (!_commitCompleted)
        {
            TryCommitStarterCountries(playClickSound: true);
            return;
        }

        AudioManager.Play(SoundCategory.UI, "click1");
        CloseScene();
    }

    private void SetButtonsInteractable(bool interactable)
    {
        SetBoxesInteractable(interactable);
        if (okButton is not null) okButton.Interactable = interactable;
    }

    private void SetBoxesInteractable(bool interactable)
    {
        foreach (var box in boxDataArray)
            if (box.boxButton is { } button) button.Interactable = interactable;
    }

    /// <summary>
    /// Marks the picker closed before removing the scene, so listeners hear of it without waiting
    /// for OnDestroy.
    /// </summary>
    public void CloseScene()
    {
        SetOpenState(false);
        if (SceneGetter.Scenes?.startingCountriesUI is { } scene) SceneLoader.Remove(scene);
    }

    /// <summary>The picker's scene, built in code: a title, five crates in a row and the OK button.</summary>
    public static void Build(Scene scene)
    {
        var root = UIKit.Root("StartingCountriesUI", SortingOrder, backdrop: true);
        var panel = UIKit.Panel("Panel", root.Transform, UIKit.Center, new Vector2(1260, 640));
        UIKit.TitleBand(panel, Texts.Get("starting_countries_title", "ui"));
        UIKit.Label("Hint", panel.Transform, UIKit.Top, new Vector2(1160, 60), new Vector2(0, -110), Texts.Get("starting_countries_desc", "ui"),
            UIKit.TypeScale.Body, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted, wrap: true);
        var crate = ContentStore.Current.Load<Sprite>(CrateSpritePath);
        var boxes = new List<BoxData>();
        for (var i = 0; i < StarterCountryNames.Length; i++)
        {
            // Centres the five slots on the panel: i from 0 to 4 gives -472, -236, 0, 236 and 472.
            // Slots are 212 wide, which leaves gaps of 24. The 2 is the middle index of five names
            // and must change with their number.
            var x = (i - 2) * 236f;
            var slot = UIKit.Panel("Box" + (i + 1), panel.Transform, UIKit.Center, new Vector2(212, 284), new Vector2(x, 10), UIKit.Palette.PanelLight);
            var button = UIKit.Button("BoxButton", slot.Transform, UIKit.Center, new Vector2(188, 188), new Vector2(0, 30), "", UIKit.Palette.Inset);
            UIKit.Icon("Crate", button.Transform, UIKit.Center, new Vector2(164, 164)).Sprite = crate;
            // The ball is drawn into this frame when the crate opens.
            var frame = UIKit.Box("BallFrame", slot.Transform, UIKit.Center, new Vector2(188, 188), new Vector2(0, 30));
            // Must stay a direct child of the frame, because Reveal activates and tints the
            // picture's parent.
            var image = UIKit.Box("Ball", frame.Transform, UIKit.Center, new Vector2(188, 188)).GameObject.AddComponent<RawImage>();
            image.RaycastTarget = false;
            frame.GameObject.SetActive(false);
            var label = UIKit.Label("Name", slot.Transform, UIKit.Bottom, new Vector2(200, 56), new Vector2(0, 40), Texts.Get("starting_countries_closed", "ui"),
                UIKit.TypeScale.Small, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.TextMuted, wrap: true);
            boxes.Add(new BoxData { boxButton = button, boxText = label, rawImage = image });
        }

        var ok = UIKit.Button("OkButton", panel.Transform, UIKit.Bottom, new Vector2(280, 64), new Vector2(0, 64), Texts.Get("ok", "basics"), UIKit.Palette.Confirm, 26);
        var screen = new GameObject(nameof(StartingCountriesUI), root.Transform);
        // Inactive while the component is added, so that Awake does not run before okButton and
        // boxDataArray are assigned; otherwise OK would get no listener.
        screen.SetActive(false);
        var ui = screen.AddComponent<StartingCountriesUI>();
        ui.okButton = ok;
        ui.boxDataArray = [.. boxes];
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        // Activated last, after the root, so Awake finds the finished layout.
        screen.SetActive(true);
    }
}
