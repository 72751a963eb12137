using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Button = Flaglings.Engine.UI.Button;
using Color = Flaglings.Engine.Color;
using Image = Flaglings.Engine.UI.Image;

namespace Quorv.FTUE;

/// <summary>
/// The card over the first battle: it watches the battle every frame, lets the state machine pick the step, draws
/// the step where it covers the fewest battle controls, and hands the end back to the first-time flow when the
/// battle is over or the player skips. The starter-country choice comes first when it is still owed.
/// </summary>
public sealed class FirstTimeUserCombatTutorialController : Component
{
    public const float HorizontalPadding = 26f, TopPadding = 20f, BottomPadding = 28f, FallbackCardHeight = 280f, Step4CompactMaxWidth = 480f;
    public const string PanelSettingsResourceName = "FTUECombatTutorialPanelSettings";
    public const string UiObjectName = "FTUE Combat Tutorial UI";
    public const int ReturnDelayMilliseconds = 800;

    private static readonly Color LitDot = new(0.95f, 0.74f, 0.32f, 1f);
    private static readonly Color DimDot = new(0.30f, 0.24f, 0.18f, 1f);
    private static readonly Color MutedButton = new(0.3f, 0.24f, 0.18f, 1f);
    private static readonly Color Parchment = new(0.93f, 0.9f, 0.83f, 1f);

    private FirstTimeUserCombatTutorialStateMachine? _machine;
    private FirstTimeUserCombatTutorialSnapshot _snapshot;
    private CombatManager? _manager;
    private CombatStarterArea? _starterArea;
    private bool _autoDeployUsed;
    private bool _returnQueued;
    private bool _initialized;
    private bool _pickerSubscribed;
    private UIDocument? _document;

    private Element? _overlayRoot, _cardRoot, _topRow, _topRight, _dotRow, _buttonRow;
    private Label? _eyebrow, _title, _body, _progress;
    private Button? _primary, _secondary, _skip;
    private readonly List<Element> _dots = [];

    public FirstTimeUserCombatTutorialStateMachine? Machine => _machine;
    public FirstTimeUserCombatTutorialStep CurrentStep => _machine?.CurrentStep ?? FirstTimeUserCombatTutorialStep.WaitingForStartingCountries;
    public bool IsCardVisible => _cardRoot is not null && _cardRoot.Style.Display != DisplayStyle.None;
    public bool IsSkipShown => _skip is not null && _skip.Style.Display != DisplayStyle.None;
    public bool IsCardAtTop => _overlayRoot?.Style.JustifyContent == Justify.FlexStart;
    public bool ReturnQueued => _returnQueued;
    public Element? Card => _cardRoot;
    public Button? PrimaryButton => _primary;
    public Button? SecondaryButton => _secondary;
    public Button? SkipButton => _skip;
    public FirstTimeUserCombatTutorialViewModel ViewModel => _machine?.BuildViewModel(_snapshot) ?? default;

    /// <summary>The tutorial of the first battle now in progress, or none.</summary>
    public static FirstTimeUserCombatTutorialController? Current => GameObject.FindFirstOfType<FirstTimeUserCombatTutorialController>();

    /// <summary>Called once by the first battle's set-up; a second call does nothing.</summary>
    public void Initialize(FirstTimeUserCombatConfig? config)
    {
        if (_initialized) return;
        _initialized = true;
        _machine = new FirstTimeUserCombatTutorialStateMachine();
        _snapshot = new FirstTimeUserCombatTutorialSnapshot(StartingCountriesChosen(), false, 0, false, false);
        BuildUi();
        Bind();
        StartingCountriesUI.VisibilityChanged += RefreshNow;
        _pickerSubscribed = true;
        if (!FTUEStateHelper.AreStartingCountriesCompleted() && SceneGetter.Scenes?.startingCountriesUI is { ScenePath.Length: > 0 } picker && SceneLoader.CanAppend(picker))
            SceneLoader.Append(picker);
        if (CombatSessionContext.Current is { } session) session.onCombatFinished = OnCombatFinished;
        RefreshView();
    }

    protected override void Update()
    {
        if (!_initialized || _returnQueued) return;
        Bind();
        RefreshNow();
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnCombatBegin -= OnBattleEvent;
            _manager.OnCombatEnd -= OnBattleEvent;
        }

        if (_starterArea is not null) _starterArea.OnAutomaticallyDeployedUnits -= OnAutoDeployed;
        _manager = null;
        _starterArea = null;
        if (_pickerSubscribed) StartingCountriesUI.VisibilityChanged -= RefreshNow;
        _pickerSubscribed = false;
        if (_primary is not null) _primary.Clicked -= OnPrimary;
        if (_secondary is not null) _secondary.Clicked -= OnSecondary;
        if (_skip is not null) _skip.Clicked -= OnSkip;
        if (_document is { GameObject.IsDestroyed: false }) GameObject.Destroy(_document.GameObject);
        _document = null;
    }

    private static bool StartingCountriesChosen() => FTUEStateHelper.AreStartingCountriesCompleted() && !StartingCountriesUI.IsOpen;

    private void Bind()
    {
        if (_manager is null && CombatManager.Instance is { } manager)
        {
            _manager = manager;
            manager.OnCombatBegin += OnBattleEvent;
            manager.OnCombatEnd += OnBattleEvent;
        }

        if (_starterArea is null && CombatStarterArea.Instance is { } area)
        {
            _starterArea = area;
            area.OnAutomaticallyDeployedUnits += OnAutoDeployed;
        }
    }

    private void OnBattleEvent(object? sender, EventArgs e) => RefreshNow();

    private void OnAutoDeployed(List<UnitDeploy> units)
    {
        _autoDeployUsed = units is { Count: > 0 };
        RefreshNow();
    }

    /// <summary>A new snapshot, the step it calls for, and the card drawn for it.</summary>
    public void RefreshNow()
    {
        if (_machine is null || _returnQueued) return;
        _snapshot = TakeSnapshot();
        _machine.Refresh(_snapshot);
        RefreshView();
    }

    private FirstTimeUserCombatTutorialSnapshot TakeSnapshot()
    {
        var manager = _manager ?? CombatManager.Instance;
        return new FirstTimeUserCombatTutorialSnapshot(
            StartingCountriesChosen(),
            _autoDeployUsed,
            CombatPlayerController.Instance?.unitGroupsInCombatField.Count ?? 0,
            manager?.DidCombatStart() ?? false,
            manager?.state == CombatManager.State.End);
    }

    /// <summary>The card's primary button.</summary>
    public void OnPrimary()
    {
        if (_machine is null || _returnQueued) return;
        _machine.Continue(_snapshot);
        RefreshNow();
    }

    /// <summary>The card's hide-tips button.</summary>
    public void OnSecondary()
    {
        if (_machine is null || _returnQueued) return;
        _machine.HideTipsForBattle();
        RefreshView();
    }

    /// <summary>The skip button: a yes/no prompt, whose yes ends the flow at once.</summary>
    public void OnSkip()
    {
        if (_returnQueued || Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo()
            .WithTitle(FirstTimeUserCombatTutorialStateMachine.L("ftue_combat_skip_confirm_title"))
            .WithDesc(FirstTimeUserCombatTutorialStateMachine.L("ftue_combat_skip_confirm_body"))
            .WithClick((popup, button) =>
            {
                popup.Hide();
                if (button != BoxButtonType.Apply || _returnQueued) return;
                _returnQueued = true;
                FirstTimeUserCombatFlow.CompleteAndReturnToMainMenu();
            });
        box.Show();
    }

    // Run by the battle scene a moment after the battle ends: the closing card, then the way back.
    private void OnCombatFinished(bool playerWon, CombatResult result)
    {
        if (_returnQueued) return;
        RefreshNow();
        _returnQueued = true;
        ReturnAfterDelay().Forget("[FTUE Combat] The return to the main menu failed");
    }

    private static async Task ReturnAfterDelay()
    {
        await Async.Delay(ReturnDelayMilliseconds, unscaled: true);
        FirstTimeUserCombatFlow.CompleteAndReturnToMainMenu();
    }

    // ---- drawing ------------------------------------------------------------------------------------------------

    private void RefreshView()
    {
        if (_machine is null || _cardRoot is null) return;
        var vm = _machine.BuildViewModel(_snapshot);
        var step = _machine.CurrentStep;
        // The tips sit above the battle's screens; the settings the player opened over the battle come first, and
        // the card waits until they are closed.
        var shown = vm.Visible && !SettingsOpen();
        _cardRoot.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
        _eyebrow!.Text = vm.Eyebrow;
        _title!.Text = vm.Title;
        _body!.Text = vm.Body;
        _progress!.Text = FirstTimeUserCombatTutorialStateMachine.BuildProgressText(vm.StepIndex, vm.TotalSteps);
        _primary!.Text = vm.PrimaryButtonText;
        _secondary!.Text = vm.SecondaryButtonText;
        _primary.Style.Display = vm.ShowPrimaryButton ? DisplayStyle.Flex : DisplayStyle.None;
        _secondary.Style.Display = vm.ShowSecondaryButton ? DisplayStyle.Flex : DisplayStyle.None;
        // Read each time, as the card's other texts are, so a language chosen during the battle reaches it too.
        _skip!.Text = FirstTimeUserCombatTutorialStateMachine.L("ftue_combat_skip");
        for (var i = 0; i < _dots.Count; i++) _dots[i].Style.BackgroundColor = i < vm.StepIndex ? LitDot : DimDot;
        _skip!.Style.Display = step is FirstTimeUserCombatTutorialStep.WaitingForStartingCountries or FirstTimeUserCombatTutorialStep.Completed
            ? DisplayStyle.None : DisplayStyle.Flex;

        // Step 4 asks the player to press the start button: a slim card that lets the pointer through to it.
        var compact = step == FirstTimeUserCombatTutorialStep.StartCombat && vm.Visible;
        var picking = compact ? PickingMode.Ignore : PickingMode.Position;
        foreach (var element in new[] { _cardRoot, _topRow, _topRight, _dotRow, _buttonRow }) element!.PickingMode = picking;
        _body.Style.Display = compact ? DisplayStyle.None : DisplayStyle.Flex;
        _dotRow!.Style.Display = compact ? DisplayStyle.None : DisplayStyle.Flex;
        _title.Style.FontSize = compact ? 22 : 36;
        _cardRoot.Style.MaxWidth = compact ? Step4CompactMaxWidth : 980;
        _cardRoot.Style.PaddingTop = compact ? 12 : 20;
        _cardRoot.Style.PaddingBottom = compact ? 14 : 22;

        if (!shown) return;
        var avoid = CollectAvoidRects().ToList();
        var screen = UIDocument.ScreenSize;
        var topInset = TopInset(screen, TopBarRects());
        var top = step == FirstTimeUserCombatTutorialStep.StartCombat || PlaceAtTop(screen, CardHeightOnScreen(), avoid, topInset);
        _overlayRoot!.Style.JustifyContent = top ? Justify.FlexStart : Justify.FlexEnd;
        var scale = _document!.PanelSettings.ScaleFor(screen);
        _overlayRoot.Style.PaddingTop = top && scale > 0f ? topInset / scale : TopPadding;
    }

    private static bool SettingsOpen() => SceneGetter.Scenes?.settingsUI is { } settings && SceneLoader.IsLoaded(settings);

    /// <summary>
    /// How far from the screen's top edge the card may start: below the battle's controls along the top (the unit
    /// cards), so that at the top it covers none of them; at least <see cref="TopPadding"/>.
    /// </summary>
    public static float TopInset(Vector2 screen, IEnumerable<Rect> avoid)
    {
        var h = Math.Max(1f, screen.Y);
        var inset = TopPadding;
        foreach (var rect in avoid)
            if (rect.y + rect.height / 2f > h / 2f) inset = Math.Max(inset, h - rect.y + 12f);
        return inset;
    }

    private float CardHeightOnScreen()
    {
        if (_cardRoot is null || _document is null) return 0f;
        var height = _cardRoot.Layout.Height;
        return height > 0f ? height * _document.PanelSettings.ScaleFor(UIDocument.ScreenSize) : 0f;
    }

    /// <summary>
    /// Whether the card covers less of the battle controls at the top of the screen than at the bottom (screen
    /// pixels, y up). Equal cover, none included, keeps it at the bottom.
    /// </summary>
    public static bool PlaceAtTop(Vector2 screen, float cardHeight, IEnumerable<Rect> avoid, float topInset = TopPadding)
    {
        var (top, bottom) = CandidateRects(screen, cardHeight, topInset);
        float topSum = 0f, bottomSum = 0f;
        foreach (var rect in avoid)
        {
            topSum += OverlapArea(top, rect);
            bottomSum += OverlapArea(bottom, rect);
        }

        return topSum < bottomSum;
    }

    public static (Rect Top, Rect Bottom) CandidateRects(Vector2 screen, float cardHeight, float topInset = TopPadding)
    {
        var w = Math.Max(1f, screen.X);
        var h = Math.Max(1f, screen.Y);
        var width = Math.Clamp(w - 2f * HorizontalPadding, 320f, 980f);
        var x = Math.Max(0f, (w - width) / 2f);
        var height = Math.Min(cardHeight > 0f ? cardHeight : FallbackCardHeight, Math.Max(1f, h - TopPadding - BottomPadding));
        return (new Rect(x, Math.Max(BottomPadding, h - topInset - height), width, height), new Rect(x, BottomPadding, width, height));
    }

    public static float OverlapArea(Rect a, Rect b)
    {
        var width = Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x);
        var height = Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y);
        return width > 0f && height > 0f ? width * height : 0f;
    }

    // What the battle interface draws along the top (counters, minimap, commands, the unit cards): the card at the
    // top starts below it.
    private static IEnumerable<Rect> TopBarRects()
    {
        var anchor = CombatStarterArea.Instance?.Transform ?? CombatUnitVisualUI.Instance?.Transform;
        var root = anchor;
        while (root?.Parent is { } parent) root = parent;
        if (root is null) return [];
        var rects = new List<Rect>();
        void Visit(Transform t, int depth)
        {
            foreach (var child in t.Children)
            {
                if (!child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.RectTransform>() is not { } rect) continue;
                // Only what is drawn: an empty holder (the card row once every card is placed) keeps nothing clear.
                // A drawn panel stands for what it holds, so its parts are not looked at on their own.
                if (child.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.Graphic>() is { Enabled: true } graphic && graphic.Color.a > 0.01f) rects.Add(rect.ScreenRect);
                else if (depth < 4) Visit(child, depth + 1);
            }
        }

        Visit(root, 0);
        var h = Math.Max(1f, UIDocument.ScreenSize.Y);
        return rects.Where(r => r.width > 0f && r.height > 0f && r.height < h / 2f);
    }

    private static IEnumerable<Rect> CollectAvoidRects()
    {
        var rects = new List<Rect>();
        if (CombatUnitVisualUI.Instance is { } cards && cards.GameObject.ActiveInHierarchy) rects.AddRange(cards.GetTutorialBlockingRects());
        if (CombatStarterArea.Instance is { } area && area.GameObject.ActiveInHierarchy) rects.AddRange(area.GetTutorialBlockingRects());
        // The fight's command bar along the bottom is as much a control the player needs as the start button.
        if (GameObject.FindFirstOfType<PlayerCombatCommandsArea>() is { } commands)
            foreach (var part in new[] { commands.moveCommandsArea, commands.attackCommandsArea, commands.hideCommandsButtonObject })
                if (part is { } obj && obj.ActiveInHierarchy && obj.GetComponent<Flaglings.Engine.UI.Canvas.RectTransform>() is { } rect) rects.Add(rect.ScreenRect);
        return rects.Where(r => r.width > 0f && r.height > 0f);
    }

    private void BuildUi()
    {
        var host = new GameObject(UiObjectName);
        _document = host.AddComponent<UIDocument>();
        // No designer panel settings here: the defaults, scaled with the screen from 1920 x 1080, both axes alike.
        _document.PanelSettings = new PanelSettings { ScaleMode = PanelScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1920, 1080), Match = 0.5f };
        _document.SortingOrder = 1000f;
        var root = _document.Root;
        if (root.ChildCount > 0) return;

        var fill = El("FtueRoot", "flex-grow: 1; position: absolute; left: 0; top: 0; right: 0; bottom: 0;", root);
        fill.PickingMode = PickingMode.Ignore;
        _overlayRoot = El("FtueOverlayRoot", "flex-grow: 1; flex-direction: column; justify-content: flex-end; align-items: center; padding: 20px 26px 28px 26px;", fill);
        _overlayRoot.PickingMode = PickingMode.Ignore;
        _cardRoot = El("FtueCard", "width: 100%; max-width: 980px; background-color: rgba(28, 20, 10, 0.94); border-radius: 26px; border-width: 2px; "
            + "border-color: rgba(219, 161, 66, 0.95); padding: 20px 28px 22px 28px;", _overlayRoot);
        _topRow = El("FtueTopRow", "flex-direction: row; justify-content: space-between; align-items: center; margin-bottom: 10px;", _cardRoot);
        _eyebrow = Text("FtueEyebrow", "font-size: 20px; font-style: bold; color: rgb(242, 209, 115);", _topRow);
        _topRight = El("FtueTopRight", "flex-direction: row; align-items: center;", _topRow);
        _progress = Text("FtueProgress", "font-size: 18px; color: rgb(201, 189, 168); margin-right: 16px;", _topRight);
        _skip = MakeButton("FtueSkip", FirstTimeUserCombatTutorialStateMachine.L("ftue_combat_skip"), MutedButton, Parchment, _topRight);
        _skip.Style.Set("min-width: 120px; height: 44px; font-size: 18px;");
        // A little room under the title, so the marks above and below the line of scripts such as Thai do not touch the body.
        _title = Text("FtueTitle", "font-size: 36px; font-style: bold; color: rgb(255, 255, 255); white-space: normal; margin-bottom: 6px;", _cardRoot);
        _body = Text("FtueBody", "font-size: 24px; color: rgb(237, 230, 212); white-space: normal; text-align: top-left; margin-bottom: 6px;", _cardRoot);
        _dotRow = El("FtueDots", "flex-direction: row; margin-bottom: 4px;", _cardRoot);
        for (var i = 0; i < FirstTimeUserCombatTutorialStateMachine.TutorialStepCount; i++)
        {
            var dot = El("FtueDot" + i, "width: 16px; height: 16px; border-radius: 8px;", _dotRow);
            dot.Style.BackgroundColor = DimDot;
            if (i < FirstTimeUserCombatTutorialStateMachine.TutorialStepCount - 1) dot.Style.MarginRight = 8;
            _dots.Add(dot);
        }

        _buttonRow = El("FtueButtons", "flex-direction: row; justify-content: flex-end;", _cardRoot);
        _secondary = MakeButton("FtueSecondary", "", MutedButton, Parchment, _buttonRow);
        _secondary.Style.MarginRight = 12;
        _primary = MakeButton("FtuePrimary", "", new Color(0.8f, 0.51f, 0.17f, 1f), new Color(1f, 1f, 1f, 1f), _buttonRow);
        _primary.Clicked += OnPrimary;
        _secondary.Clicked += OnSecondary;
        _skip.Clicked += OnSkip;
    }

    private static Element El(string name, string style, Element parent)
    {
        var element = new Element { Name = name };
        element.Style.Set(style);
        parent.Add(element);
        return element;
    }

    private static Label Text(string name, string style, Element parent)
    {
        var label = new Label { Name = name };
        label.Style.Set(style);
        parent.Add(label);
        return label;
    }

    public static Button MakeButton(string name, string text, Color background, Color textColor, Element parent)
    {
        var button = new Button(text) { Name = name };
        button.Style.Set("min-width: 180px; height: 58px; padding: 0 20px 0 20px; font-style: bold; font-size: 22px; border-radius: 18px; border-width: 0; text-align: center;");
        button.Style.BackgroundColor = background;
        button.Style.Color = textColor;
        button.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
        parent.Add(button);
        return button;
    }
}
