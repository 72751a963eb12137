/*
 * Runs a modal form for one text field: CreateHost assembles the object, Awake binds the layout's
 * elements, and Show and Hide toggle a class on the root element and move the document's sorting
 * order. A submit passes local validation, then goes to Account.ChangeDisplayName, whose callback
 * closes the form or writes the reason into the error label. The _busy flag, set through
 * SetLoading, blocks a second submit and user closing while a request runs. The cooldown comes
 * from the shared DisplayNameCooldownState, read on each Show and again when a reply reports it.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.PlayFab.Services;

namespace Quorv.UI.Accounts;

/// <summary>
/// The small dialog that changes a signed-in player's display name later. The server allows one change per
/// cooldown; the dialog reads the change reply itself, so it can say when the next change is allowed.
/// </summary>
public sealed class DisplayNameEditorView : SoleDocumentPanelView<DisplayNameEditorView>
{
    public const string LayoutPath = "UI/Accounts/DisplayNameEditor.layout";
    /// <summary>Over the sign-in panel, under the popup layer and its banners.</summary>
    public const float OpenSortingOrder = AuthPanelView.OpenSortingOrder + 5;
    /// <summary>
    /// Compared with reply.error in OnSubmit; a match with a known next-change time shows that time
    /// instead of the general failure text.
    /// </summary>
    public const string CooldownError = "cooldown";
    public const string FailedKey = "displayNameSetFailedMsg";

    /// <summary>
    /// Read at each use. CreateHost sets a passed account before the object is activated, so the
    /// first Show already prefills from it.
    /// </summary>
    public IAccountFacade Account { get; set; } = GameAccountFacade.Instance;

    /// <summary>
    /// True from sending a change until its reply, or until Show or Hide resets it. SetLoading is
    /// its one writer, which keeps it in step with the loading overlay and the disabled container.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Stays null when Awake loses the claim or the layout lacks dne-root; Show and Hide then
    /// return without doing anything.
    /// </summary>
    private Element? _root;
    private Element? _container;
    private TextField? _field;
    private Button? _submit;
    private Label? _error;
    private Element? _loading;
    private Label? _loadingMessage;

    public bool IsBusy => _busy;

    public bool IsVisible => _root is not null && !_root.HasClass(HiddenClass);

    /// <summary>Builds the dialog's object with its document in the current scene; the live one when it exists.</summary>
    public static DisplayNameEditorView CreateHost(IAccountFacade? account = null, string layoutPath = LayoutPath)
    {
        // A live editor is returned as it stands, so account and layoutPath have no effect on it.
        if (Instance is { } live) return live;
        var host = new GameObject("DisplayNameEditor");
        // Kept inactive while it is assembled, so that Awake, which needs the document and its
        // loaded layout, runs at the activation below with uiDocument and Account in place.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(layoutPath);
        var editor = host.AddComponent<DisplayNameEditorView>();
        editor.uiDocument = document;
        if (account is not null) editor.Account = account;
        host.SetActive(true);
        return editor;
    }

    public static void ResetStatics() => ForgetInstance();

    protected override void Awake()
    {
        // A second copy stops here before it binds any element or click handler.
        if (!ClaimSoleInstance()) return;
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument?.Root.Q("dne-root") is not { } root)
        {
            Log.Error("[DisplayNameEditor] The document lacks dne-root.");
            return;
        }

        // Zero is the resting order; Show raises it and Hide puts it back, so the hidden document
        // does not stay above the sign-in panel.
        uiDocument.SortingOrder = 0;
        _root = root;
        AuthTexts.LocalizeTree(root);
        _container = root.Q("dne-container");
        _field = root.Q<TextField>("dne-field");
        _submit = root.Q<Button>("dne-submit");
        _error = root.Q<Label>("dne-error");
        _loading = root.Q("dne-loading");
        _loadingMessage = root.Q<Label>("dne-loading-message");
        Subscriptions.Click(root.Q<Button>("dne-close"), CloseUnlessBusy);
        root.Q("dne-dim")?.RegisterCallback<PointerDownEvent>(OnBackdropPointerDown);
        Subscriptions.Click(_submit, OnSubmit);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
    }

    public void Show()
    {
        if (_root is null) return;
        if (uiDocument is not null) uiDocument.SortingOrder = OpenSortingOrder;
        _root.RemoveClass(HiddenClass);
        // Clearing the loading state and the old error has to come before ApplyCooldownState,
        // which may write the cooldown text into the same label; the other way round, HideError
        // would wipe it.
        SetLoading(false);
        HideError();
        _field?.SetValueWithoutNotify(Account.UserDisplayName ?? "");
        ApplyCooldownState();
    }

    public void Hide()
    {
        if (_root is null) return;
        SetLoading(false);
        HideError();
        _field?.SetValueWithoutNotify("");
        _root.AddClass(HiddenClass);
        if (uiDocument is not null) uiDocument.SortingOrder = 0;
    }

    /// <summary>The next allowed change in the device's local time, in the culture's short date and time.</summary>
    public static string CooldownText(DateTime nextChangeAtUtc) =>
        AuthTexts.Format("displayNameCooldownMsg",
            DateTime.SpecifyKind(nextChangeAtUtc, DateTimeKind.Utc).ToLocalTime().ToString("g", CultureInfo.CurrentCulture));

    private void ApplyCooldownState()
    {
        // Both the flag and a known time are required, since the text needs the time. In any other
        // case the button is enabled again, which undoes a disabling left from an earlier showing.
        if (DisplayNameCooldownState.IsOnCooldown && DisplayNameCooldownState.NextChangeAtUtc is { } next)
        {
            _submit?.SetEnabled(false);
            ShowErrorText(CooldownText(next));
        }
        else
        {
            _submit?.SetEnabled(true);
        }
    }

    private void OnBackdropPointerDown(PointerDownEvent evt)
    {
        // The press ends at the backdrop, so elements further up the tree do not receive it as
        // well.
        evt.StopPropagation();
        CloseUnlessBusy();
    }

    private void CloseUnlessBusy()
    {
        if (!_busy) Hide();
    }

    private void OnSubmit()
    {
        if (_busy) return;
        // The validator trims for itself, and the name is trimmed again below, so the value
        // checked is the value sent: " Bob " is judged and sent as "Bob". A name such as "my name"
        // fails on its space and gets the length message, because the pattern rule uses that key.
        var result = AuthValidators.ValidateDisplayName(_field?.Value);
        if (!result.Ok)
        {
            ShowErrorText(AuthTexts.Of(result));
            return;
        }

        HideError();
        var name = AuthValidators.Trimmed(_field?.Value);
        // An unchanged name closes the form without a request. The comparison is ordinal, so going
        // from "Bob" to "bob" counts as a change and is sent.
        if (string.Equals(name, Account.UserDisplayName, StringComparison.Ordinal))
        {
            Hide();
            return;
        }

        SetLoading(true);
        Account.ChangeDisplayName(name, reply =>
        {
            // Comes first for every outcome: it lifts the busy state and enables the container, so
            // the player can correct the name or close the form after a failure.
            SetLoading(false);
            if (reply.success)
            {
                AuthPrompts.Status(AuthTexts.Get("displayNameSetSuccessMsg"));
                Hide();
            }
            else if (reply.error == CooldownError && DisplayNameCooldownState.NextChangeAtUtc is { } next)
            {
                // The button is disabled separately from the container, so it stays off though
                // loading has ended; ApplyCooldownState decides on it again at the next Show.
                _submit?.SetEnabled(false);
                ShowErrorText(CooldownText(next));
            }
            else
            {
                // Falls back in two steps: a reply without a key, or a key whose text is empty,
                // ends with the FailedKey text, so the label is not left blank by either.
                var text = string.IsNullOrEmpty(reply.errorKey) ? "" : AuthTexts.Get(reply.errorKey);
                ShowErrorText(string.IsNullOrEmpty(text) ? AuthTexts.Get(FailedKey) : text);
            }
        });
    }

    private void SetLoading(bool on)
    {
        _busy = on;
        if (_loadingMessage is not null) _loadingMessage.Text = on ? AuthTexts.Get("settingDisplayNameMsg") : "";
        _loading?.EnableClass(HiddenClass, !on);
        _container?.SetEnabled(!on);
    }

    private void ShowErrorText(string text)
    {
        if (_error is null) return;
        _error.Text = text;
        _error.RemoveClass(HiddenClass);
    }

    private void HideError()
    {
        if (_error is null) return;
        _error.Text = "";
        _error.AddClass(HiddenClass);
    }
}
