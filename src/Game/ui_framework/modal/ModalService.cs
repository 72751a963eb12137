/*
 * Shows one dialog at a time and queues the others. Show fills the frame from a content and fades
 * it in; a button or the backdrop leads to Hide, whose fade ends in OnHideCompleted, which tells
 * the content and lets ProcessQueue bring up the next. AbortCurrentContent is the way out without
 * a fade, for a content that throws or whose scene is being left. _isShowing holds from Show until
 * the dialog is gone, _isAnimating during either fade; while a fade runs, button presses and Hide
 * do nothing and a new content is queued.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI;
using Quorv.UI;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// The one modal dialog of the document UI: one content at a time over a dimmed backdrop, the rest waiting in
/// arrival order. The service owns the frame, its buttons and the fade-and-scale animation; contents own what is
/// inside. Lives for the whole run.
/// </summary>
public sealed class ModalService : SoleDocumentPanelView<ModalService>
{
    public const string LayoutPath = "UI/Modal.layout";
    public const float DocumentSortingOrder = 1000f;

    private const float HiddenScale = 0.92f;

    private Element? _root;
    private Element? _modalRoot;
    private Element? _backdrop;
    private Element? _container;
    private Element? _actions;
    private Label? _title;
    private Element? _contentSlot;
    private Button? _primaryButton;
    private Button? _secondaryButton;
    private Button? _tertiaryButton;
    private Label? _primaryButtonLabel;
    private Label? _primaryButtonAccent;
    private Element? _primaryButtonIcon;

    private IModalContent? _currentContent;
    private readonly Queue<IModalContent> _queue = new();
    private bool _isShowing;
    private bool _isAnimating;
    private bool _backdropDismissEnabled = true;
    /// <summary>
    /// None until Hide sets it. Together with _isAnimating it tells the two fades apart: during a
    /// fade-in it is None, during a fade-out it holds the reason.
    /// </summary>
    private ModalDismissReason _dismissReason = ModalDismissReason.None;
    private Sequence? _transitionSequence;
    /// <summary>
    /// The picking mode each element of the dialog had before the fade-out; emptied when the modes
    /// are given back.
    /// </summary>
    private readonly List<(Element Element, PickingMode Mode)> _pickingWhileClosing = [];
    /// <summary>
    /// This and the next two are the animated values. The tweens read and write the fields, and
    /// ApplyAnimationState copies them to the elements.
    /// </summary>
    private float _backdropOpacity;
    private float _containerOpacity;
    private float _containerScale = HiddenScale;
    private LocalizationDatabase? _locales;
    /// <summary>
    /// Set as the last step of Awake; until then Show only queues, as the elements it fills may not
    /// have been looked up.
    /// </summary>
    private bool _awake;
    private bool _leavingScenes;
    private bool _inAction;
    /// <summary>
    /// Set by LeaveScenes while a button's action is running, for RunAction to deal with once the
    /// action has answered.
    /// </summary>
    private bool _scenesLeftDuringAction;

    /// <summary>
    /// Raised when a dialog has gone, none is waiting and OnHidden has not brought up another.
    /// </summary>
    public event Action? OnQueueDrained;

    public bool IsShowing => _isShowing;

    public bool HasQueuedContent => _queue.Count > 0;

    internal bool IsAnimating => _isAnimating;

    internal IModalContent? CurrentContent => _currentContent;

    internal ModalDismissReason DismissReason => _dismissReason;

    /// <summary>Whether a matching content is on screen or waiting.</summary>
    internal bool Holds(Func<IModalContent, bool> match) =>
        (_currentContent is { } current && match(current)) || _queue.Any(match);

    internal bool BackdropDismissEnabled => _backdropDismissEnabled;

    internal Element? ContentSlot => _contentSlot;

    /// <summary>Builds the service's object with its document, kept across scene loads; the live one when it exists.</summary>
    public static ModalService CreateHost(string layoutPath = LayoutPath)
    {
        if (Instance is { } live) return live;
        var host = new GameObject("ModalService");
        // The object stays inactive until it is complete, because Awake looks up the dialog's
        // elements and needs the document with its layout loaded.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(layoutPath);
        var service = host.AddComponent<ModalService>();
        service.uiDocument = document;
        host.SetActive(true);
        return service;
    }

    public static void ResetStatics() => ForgetInstance();

    protected override void Awake()
    {
        if (!ClaimSoleInstance()) return;
        GameObject.KeepAcrossLoads();
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Error("[ModalService] No document to show dialogs in.");
            return;
        }

        uiDocument.SortingOrder = DocumentSortingOrder;
        QueryElements();
        RegisterCallbacks();
        Subscriptions.Add(() => Quorv.Scenes.SceneLoader.LeavingScenes += LeaveScenes, () => Quorv.Scenes.SceneLoader.LeavingScenes -= LeaveScenes);
        ResetVisualState(hidden: true);
        _awake = true;
    }

    private void QueryElements()
    {
        _root = uiDocument!.Root;
        _modalRoot = _root.Q("modal-root");
        _backdrop = _root.Q("modal-backdrop");
        _container = _root.Q("modal-container");
        _actions = _root.Q("modal-actions");
        _title = _root.Q<Label>("modal-title");
        _contentSlot = _root.Q("modal-content");
        _primaryButton = _root.Q<Button>("modal-primary-button");
        _secondaryButton = _root.Q<Button>("modal-secondary-button");
        _tertiaryButton = _root.Q<Button>("modal-tertiary-button");
        _primaryButtonLabel = _root.Q<Label>("modal-primary-button-label");
        _primaryButtonAccent = _root.Q<Label>("modal-primary-button-accent");
        _primaryButtonIcon = _root.Q("modal-primary-button-icon");
        if (_modalRoot is null || _title is null || _contentSlot is null)
            Log.Error("[ModalService] The dialog document lacks modal-root, modal-title or modal-content.");
    }

    private void RegisterCallbacks()
    {
        _backdrop?.RegisterCallback<PointerDownEvent>(OnBackdropPointerDown);
        Subscriptions.Click(_primaryButton, OnPrimaryClicked);
        Subscriptions.Click(_secondaryButton, OnSecondaryClicked);
        Subscriptions.Click(_tertiaryButton, OnTertiaryClicked);
        // The local ties both lambdas to the same database, whatever Shared or _locales hold by
        // the time the handler is removed.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
    }

    // ---- Showing and hiding --------------------------------------------------------------------------------------

    public void Show(IModalContent? content)
    {
        // What the scenes being replaced bring up as they go (a follow-up from a closing dialog) goes with them.
        if (content is null || (_leavingScenes && content is not IModalOutlivesScenes)) return;
        if (_isShowing || _isAnimating || !_awake)
        {
            _queue.Enqueue(content);
            return;
        }

        // The state is set before the content is asked for anything, so that a Show made from
        // BuildContent is queued and AbortCurrentContent finds the content to take off if a step
        // throws.
        _currentContent = content;
        _isShowing = true;
        _isAnimating = true;
        _dismissReason = ModalDismissReason.None;

        try
        {
            _backdropDismissEnabled = content.AllowBackdropDismiss;
            RefreshLocalizedText();
            // Accent, icon and enabled states return to their defaults before BuildContent runs,
            // so nothing of the previous dialog carries over and what the content sets while
            // building stays.
            SetPrimaryButtonAccentText(null);
            SetPrimaryButtonIconVisible(false);
            ApplySecondaryButtonState();
            ApplyTertiaryButtonState();
            SetButtonsEnabled(true);
            // A normal close leaves the last content's elements in the slot, so they are removed
            // here, together with classes that content may have put on the slot itself.
            _contentSlot!.Clear();
            _contentSlot.ClearClasses();
            _contentSlot.AddClass("modal-content");
            content.BuildContent(_contentSlot);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // A content that throws is taken off at once and told through OnHidden; the next one
            // waiting still gets its turn.
            AbortCurrentContent(ModalDismissReason.Programmatic);
            return;
        }

        if (_modalRoot is not null)
        {
            _modalRoot.RemoveClass(HiddenClass);
            _modalRoot.PickingMode = PickingMode.Position;
        }
        ApplyAnimationState();

        KillTransition();
        // All three tweens start at 0, so the sequence completes with the longest, the scale at
        // 0.24 s; OutBack takes it slightly past 1 before it settles. Unscaled time lets the fade
        // run while game time is stopped.
        var sequence = Tween.Sequence();
        sequence.Insert(0, Tween.To(() => _backdropOpacity, v => { _backdropOpacity = v; ApplyAnimationState(); }, 1f, 0.16f).SetEase(Ease.OutQuad));
        sequence.Insert(0, Tween.To(() => _containerOpacity, v => { _containerOpacity = v; ApplyAnimationState(); }, 1f, 0.20f).SetEase(Ease.OutQuad));
        sequence.Insert(0, Tween.To(() => _containerScale, v => { _containerScale = v; ApplyAnimationState(); }, 1f, 0.24f).SetEase(Ease.OutBack));
        sequence.SetTimeMode(TweenTimeMode.Unscaled).OnComplete(OnShowCompleted);
        _transitionSequence = sequence;
    }

    private void OnShowCompleted()
    {
        _transitionSequence = null;
        // Cleared before OnShown, because Hide does nothing during a fade and a content may close
        // itself as soon as it is shown.
        _isAnimating = false;
        if (_currentContent is not { } content) return;
        try
        {
            content.OnShown(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // OnShown may already have led to this content being taken off; a dialog that has
            // taken its place must not be aborted for it.
            if (ReferenceEquals(_currentContent, content)) AbortCurrentContent(ModalDismissReason.Programmatic);
            return;
        }

        // Unattended runs answer as a prompt's Cancel does: the dialog goes without its actions, so nothing is bought
        // or granted and nothing waits for a player.
        if (Quorv.UI.Popups.AutoAnswer && ReferenceEquals(_currentContent, content)) Hide(ModalDismissReason.Programmatic);
    }

    /// <summary>
    /// Starts the fade-out; the content hears the reason only when that ends, 0.16 s later. A call
    /// during either fade is ignored, so the first reason given stands, and a dialog still fading
    /// in is not closed by it.
    /// </summary>
    public void Hide(ModalDismissReason reason)
    {
        if (!_isShowing || _isAnimating) return;

        _dismissReason = reason;
        _isAnimating = true;
        LetPointerThrough();
        KillTransition();
        var sequence = Tween.Sequence();
        sequence.Insert(0, Tween.To(() => _backdropOpacity, v => { _backdropOpacity = v; ApplyAnimationState(); }, 0f, 0.12f).SetEase(Ease.InQuad));
        sequence.Insert(0, Tween.To(() => _containerOpacity, v => { _containerOpacity = v; ApplyAnimationState(); }, 0f, 0.16f).SetEase(Ease.InQuad));
        sequence.Insert(0, Tween.To(() => _containerScale, v => { _containerScale = v; ApplyAnimationState(); }, HiddenScale, 0.16f).SetEase(Ease.InBack));
        sequence.SetTimeMode(TweenTimeMode.Unscaled).OnComplete(OnHideCompleted);
        _transitionSequence = sequence;
    }

    private void OnHideCompleted()
    {
        _transitionSequence = null;
        // The order matters: this gives modal-root its Position mode back, and the reset after it
        // sets Ignore. The other way round, the hidden dialog would go on taking the pointer.
        TakePointerBack();
        ResetVisualState(hidden: true);
        // Content and reason are copied out and the fields cleared before OnHidden runs, so that a
        // Show made there goes on screen directly, ahead of the queue, instead of waiting in it.
        var content = _currentContent;
        var reason = _dismissReason;
        _currentContent = null;
        _isShowing = false;
        _isAnimating = false;
        _dismissReason = ModalDismissReason.None;
        NotifyHidden(content, reason);
        ProcessQueue();
    }

    /// <summary>
    /// Ends the current dialog in one step, with the same resets as a finished fade-out. Unlike
    /// that, it also empties the slot, which removes whatever a failed BuildContent had already
    /// added.
    /// </summary>
    private void AbortCurrentContent(ModalDismissReason reason)
    {
        KillTransition();
        TakePointerBack();
        ResetVisualState(hidden: true);
        var content = _currentContent;
        _currentContent = null;
        _isShowing = false;
        _isAnimating = false;
        _dismissReason = ModalDismissReason.None;
        NotifyHidden(content, reason);
        // A follow-up shown from OnHidden owns the slot now.
        if (!_isShowing) _contentSlot?.Clear();
        ProcessQueue();
    }

    /// <summary>
    /// An exception from OnHidden is logged and goes no further, so the queue still moves on and
    /// LeaveScenes still reaches the remaining contents.
    /// </summary>
    private static void NotifyHidden(IModalContent? content, ModalDismissReason reason)
    {
        if (content is null) return;
        try
        {
            content.OnHidden(reason);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ProcessQueue()
    {
        // A content shown directly from OnHidden is on screen already: the head keeps its place and waits for it.
        if (_isShowing || _isAnimating) return;
        if (_queue.Count > 0)
        {
            Show(_queue.Dequeue());
            return;
        }

        if (_currentContent is null) OnQueueDrained?.Invoke();
    }

    /// <summary>
    /// A closing dialog takes no pointer while it fades: the player's next click (the screen's button beneath it)
    /// is theirs, not the fading backdrop's. Every element's own picking comes back once the fade is over.
    /// </summary>
    private void LetPointerThrough()
    {
        // Collecting a second time would record Ignore as each element's own mode and lose the
        // real ones, so a filled list ends the method.
        if (_modalRoot is null || _pickingWhileClosing.Count > 0) return;
        Collect(_modalRoot);
        foreach (var (element, _) in _pickingWhileClosing) element.PickingMode = PickingMode.Ignore;

        void Collect(Element element)
        {
            _pickingWhileClosing.Add((element, element.PickingMode));
            foreach (var child in element.HierarchyChildren) Collect(child);
        }
    }

    private void TakePointerBack()
    {
        foreach (var (element, mode) in _pickingWhileClosing) element.PickingMode = mode;
        _pickingWhileClosing.Clear();
    }

    private void KillTransition()
    {
        _transitionSequence?.Kill();
        _transitionSequence = null;
    }

    // ---- Visual state --------------------------------------------------------------------------------------------

    private void ResetVisualState(bool hidden)
    {
        if (hidden)
        {
            _backdropOpacity = 0f;
            _containerOpacity = 0f;
            _containerScale = HiddenScale;
        }
        ApplyAnimationState();
        if (!hidden || _modalRoot is null) return;
        _modalRoot.AddClass(HiddenClass);
        _modalRoot.PickingMode = PickingMode.Ignore;
    }

    private void ApplyAnimationState()
    {
        if (_backdrop is not null) _backdrop.Style.Opacity = _backdropOpacity;
        if (_container is null) return;
        _container.Style.Opacity = _containerOpacity;
        _container.Style.Scale = new System.Numerics.Vector2(_containerScale, _containerScale);
    }

    /// <summary>
    /// Runs in Show and on a locale change. The texts come from the content's getters, so one that
    /// a content has put in through a setter is replaced when the language changes.
    /// </summary>
    private void RefreshLocalizedText()
    {
        if (_currentContent is not { } content) return;
        if (_title is not null) _title.Text = content.GetTitleText() ?? "";
        SetPrimaryButtonText(content.GetPrimaryButtonText());
        SetSecondaryButtonText(content.GetSecondaryButtonText());
        SetTertiaryButtonText(content is IModalTertiaryActionContent tertiary ? tertiary.GetTertiaryButtonText() : "");
        ApplySecondaryButtonState();
        ApplyTertiaryButtonState();
    }

    private void ApplySecondaryButtonState()
    {
        if (_secondaryButton is null) return;
        // The content's flag is not enough: with a blank text the button stays hidden.
        var visible = _currentContent is { ShowSecondaryButton: true } content && !string.IsNullOrWhiteSpace(content.GetSecondaryButtonText());
        _secondaryButton.EnableClass(HiddenClass, !visible);
    }

    /// <summary>
    /// Also picks the layout of the button row: exactly one of the two classes is on, three-button
    /// when the third button shows and classic otherwise, which includes contents without
    /// IModalTertiaryActionContent.
    /// </summary>
    private void ApplyTertiaryButtonState()
    {
        var visible = _currentContent is IModalTertiaryActionContent { ShowTertiaryButton: true } tertiary
            && !string.IsNullOrWhiteSpace(tertiary.GetTertiaryButtonText());
        _tertiaryButton?.EnableClass(HiddenClass, !visible);
        if (_actions is null) return;
        _actions.EnableClass("modal-actions--three-button", visible);
        _actions.EnableClass("modal-actions--classic", !visible);
    }

    // ---- Setters a content may call ------------------------------------------------------------------------------

    public void SetPrimaryButtonText(string? text)
    {
        if (_primaryButton is null) return;
        // Where the document has a separate label, the button's own text is emptied, or the
        // caption would appear twice.
        if (_primaryButtonLabel is not null)
        {
            _primaryButton.Text = "";
            _primaryButtonLabel.Text = text ?? "";
        }
        else
        {
            _primaryButton.Text = text ?? "";
        }
    }

    public void SetSecondaryButtonText(string? text)
    {
        if (_secondaryButton is not null) _secondaryButton.Text = text ?? "";
    }

    public void SetTertiaryButtonText(string? text)
    {
        if (_tertiaryButton is not null) _tertiaryButton.Text = text ?? "";
    }

    public void SetPrimaryButtonAccentText(string? text)
    {
        if (_primaryButtonAccent is null) return;
        _primaryButtonAccent.Text = text ?? "";
        _primaryButtonAccent.EnableClass(HiddenClass, string.IsNullOrWhiteSpace(text));
    }

    public void SetPrimaryButtonIconVisible(bool visible) => _primaryButtonIcon?.EnableClass(HiddenClass, !visible);

    /// <summary>
    /// Lasts until changed again or until the next Show, which enables all three.
    /// </summary>
    public void SetButtonsEnabled(bool enabled)
    {
        _primaryButton?.SetEnabled(enabled);
        _secondaryButton?.SetEnabled(enabled);
        _tertiaryButton?.SetEnabled(enabled);
    }

    /// <summary>
    /// Overrides the content's AllowBackdropDismiss for the dialog on screen; the next Show reads
    /// that property afresh.
    /// </summary>
    public void SetBackdropDismissEnabled(bool enabled) => _backdropDismissEnabled = enabled;

    // ---- Input ---------------------------------------------------------------------------------------------------

    private void OnPrimaryClicked() => PressPrimary();

    private void OnSecondaryClicked() => PressSecondary();

    private void OnTertiaryClicked() => PressTertiary();

    internal void PressPrimary() => RunAction(c => c.OnPrimaryAction(this), ModalDismissReason.PrimaryAction);

    internal void PressSecondary() => RunAction(c => c.OnSecondaryAction(this), ModalDismissReason.SecondaryAction);

    /// <summary>
    /// A content without a third button answers KeepOpen, so a press changes nothing.
    /// </summary>
    internal void PressTertiary() => RunAction(
        c => c is IModalTertiaryActionContent tertiary ? tertiary.OnTertiaryAction(this) : ModalActionBehavior.KeepOpen,
        ModalDismissReason.TertiaryAction);

    /// <summary>
    /// Runs a button's action and acts on its answer. Presses during a fade are ignored, so a
    /// double click cannot run the action again once the first click has begun to close the dialog.
    /// </summary>
    private void RunAction(Func<IModalContent, ModalActionBehavior> action, ModalDismissReason reason)
    {
        if (_currentContent is not { } content || _isAnimating) return;
        ModalActionBehavior behavior;
        // Tells LeaveScenes that the load was started from within this action, so that it leaves
        // the dialog to the code below. If the primary action answers Close, the content then gets
        // PrimaryAction as its reason rather than Programmatic.
        _inAction = true;
        _scenesLeftDuringAction = false;
        try
        {
            behavior = action(content);
        }
        finally
        {
            // An exception from the action still goes on to the caller; a flag left set would make
            // later scene changes spare the dialog on screen.
            _inAction = false;
        }

        if (behavior == ModalActionBehavior.Close) Hide(reason);
        // An action that changed the scene and kept its dialog open leaves it behind all the same.
        else if (_scenesLeftDuringAction && ReferenceEquals(_currentContent, content) && content is not IModalOutlivesScenes)
            AbortCurrentContent(ModalDismissReason.Programmatic);
        _scenesLeftDuringAction = false;
    }

    /// <summary>
    /// A main scene load has started: the dialog on screen and those waiting belonged to the scenes it replaces
    /// (a tutorial of the map, a card of the battle, whose pictures go with them), so none is left over the next
    /// scene. A dialog whose own button started the load closes as that button says; one about the app stays.
    /// </summary>
    internal void LeaveScenes()
    {
        _leavingScenes = true;
        try
        {
            // Those waiting are told too, so that a flow waiting on one (an offer's answer) ends rather than hangs.
            var waiting = _queue.ToList();
            // Emptied first, then refilled with those that stay, in their old order: of A, B and C
            // with only B outliving scenes, A and C are told and B remains.
            _queue.Clear();
            foreach (var content in waiting)
            {
                if (content is IModalOutlivesScenes) _queue.Enqueue(content);
                else NotifyHidden(content, ModalDismissReason.Programmatic);
            }

            // A dialog already fading out is left to finish with its own reason; one still fading
            // in has no reason yet and is aborted.
            var closing = _isAnimating && _dismissReason != ModalDismissReason.None;
            if (_inAction) _scenesLeftDuringAction = true;
            else if (_isShowing && !closing && _currentContent is not IModalOutlivesScenes) AbortCurrentContent(ModalDismissReason.Programmatic);
        }
        finally
        {
            _leavingScenes = false;
        }
    }

    private void OnBackdropPointerDown(PointerDownEvent evt)
    {
        evt.StopPropagation();
        PressBackdrop();
    }

    internal void PressBackdrop()
    {
        if (_backdropDismissEnabled) Hide(ModalDismissReason.Backdrop);
    }

    private void OnLocaleChanged(Locale locale)
    {
        // With no dialog up there is nothing to refresh, since Show asks the content for its texts
        // anew.
        if (_isShowing) RefreshLocalizedText();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _locales = null;
        // Stops a running fade, whose steps and completion would otherwise go on working on a
        // destroyed service.
        KillTransition();
        var content = _currentContent;
        _currentContent = null;
        _queue.Clear();
        _isShowing = false;
        _isAnimating = false;
        NotifyHidden(content, ModalDismissReason.Programmatic);
    }
}
