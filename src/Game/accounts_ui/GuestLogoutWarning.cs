using Flaglings.Engine.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI.Accounts;

/// <summary>
/// Before a guest that nothing leads back to logs out, every logout button asks through here: the warning offers
/// to link an account, to log out anyway, or to cancel. Without the dialog service the caller's ordinary
/// confirmation runs, so a logout is never blocked.
/// </summary>
public static class GuestLogoutWarningPolicy
{
    public static bool IsUnrecoverableGuest() => AuthAccountRules.IsUnrecoverableGuest(GameAccountFacade.Instance);

    /// <summary>True when the warning was shown (or queued); false when the caller should confirm the ordinary way.</summary>
    public static bool TryShow(Action? onLinkAccount, Action? onLogoutAnyway) => TryShow(GameAccountFacade.Instance, onLinkAccount, onLogoutAnyway);

    public static bool TryShow(IAccountFacade account, Action? onLinkAccount, Action? onLogoutAnyway)
    {
        if (!AuthAccountRules.IsUnrecoverableGuest(account)) return false;
        if (ModalService.Instance is not { } modal) return false;
        modal.Show(new GuestLogoutWarningModalContent(onLinkAccount, onLogoutAnyway));
        return true;
    }
}

/// <summary>The warning's dialog: link an account (primary), log out anyway (secondary) or cancel (tertiary).</summary>
public sealed class GuestLogoutWarningModalContent(Action? onLinkAccount, Action? onLogoutAnyway) : IModalContent, IModalTertiaryActionContent
{
    public const int ContentVersion = 1;
    public const string TextClass = "guest-logout-warning-text";
    public const string TextName = "guest-logout-warning-text";

    private readonly Action? _onLinkAccount = onLinkAccount;
    private readonly Action? _onLogoutAnyway = onLogoutAnyway;

    public string GetTitleText() => AuthTexts.Get("guestLogoutWarningTitle");

    public string GetPrimaryButtonText() => AuthTexts.Get("guestLogoutLinkAccountButton");

    public string GetSecondaryButtonText() => AuthTexts.Get("guestLogoutAnywayButton");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        var label = new Label(AuthTexts.Get("guestLogoutWarningMsg")) { Name = TextName };
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.TextAlign = TextAlign.Left;
        label.AddClass(TextClass);
        container.Add(label);
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        _onLinkAccount?.Invoke();
        return ModalActionBehavior.Close;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal)
    {
        _onLogoutAnyway?.Invoke();
        return ModalActionBehavior.Close;
    }

    public void OnHidden(ModalDismissReason reason)
    {
    }

    public string GetTertiaryButtonText() => AuthTexts.Get("guestLogoutCancelButton");

    public bool ShowTertiaryButton => true;

    public ModalActionBehavior OnTertiaryAction(ModalService modal) => ModalActionBehavior.Close;
}
