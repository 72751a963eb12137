using Quorv.Frameworks;

namespace Quorv.UI.Accounts;

/// <summary>The boxes the account screens share: prompts, error boxes, banners, the merge retry question and the logout question.</summary>
public static class AuthPrompts
{
    /// <summary>A prompt with apply and cancel: apply runs <paramref name="onApply"/>; either button closes it.</summary>
    public static PromptBox? Prompt(string title, string text, Action? onApply) =>
        Ask(title, text, AuthTexts.Basics("apply"), AuthTexts.Basics("cancel"), onApply, null);

    /// <summary>A prompt with its own button labels: the first runs <paramref name="onApply"/>, the second <paramref name="onCancel"/>.</summary>
    public static PromptBox? Ask(string title, string text, string applyLabel, string cancelLabel, Action? onApply, Action? onCancel)
    {
        if (Popups.Get<PromptBox>() is not { } box) return null;
        box.WithButtonTexts(applyLabel, cancelLabel);
        box.WithTitle(title).WithDesc(text).WithClick((popup, button) =>
        {
            popup.Hide();
            if (button == BoxButtonType.Apply) onApply?.Invoke();
            else onCancel?.Invoke();
        });
        box.Show();
        return box;
    }

    public static void ErrorBox(string title, string text) => Popups.Get<ErrorPopupBox>()?.WithTitle(title).WithDesc(text).Show();

    /// <summary>A banner; an empty text shows none.</summary>
    public static void Status(string text, bool error = false)
    {
        if (string.IsNullOrEmpty(text) || Popups.GetText() is not { } banner) return;
        if (error) banner.WithError();
        banner.Show(text);
    }

    /// <summary>The question after a guest's progress could not be merged into the account yet: retry now, or later.</summary>
    public static PromptBox? MergeRetry(Action onRetry, Action onLater) =>
        Ask(AuthTexts.Extra("account_link_merge_retry_title"), AuthTexts.Extra("account_link_merge_retry_desc"),
            AuthTexts.Basics("retry"), AuthTexts.Basics("later"), onRetry, onLater);

    /// <summary>
    /// A logout as every account screen asks for it: an unrecoverable guest is warned (linking goes to
    /// <paramref name="onLinkAccount"/>), anyone else confirms; <paramref name="logOut"/> runs only when chosen.
    /// </summary>
    public static void Logout(IAccountFacade account, Action onLinkAccount, Action logOut)
    {
        if (GuestLogoutWarningPolicy.TryShow(account, onLinkAccount, logOut)) return;
        Prompt(AuthTexts.Get("confirmLogoutTitle"), AuthTexts.Get("confirmLogoutMsg"), logOut);
    }
}
