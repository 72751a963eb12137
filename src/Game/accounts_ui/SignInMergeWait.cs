using Flaglings.Backend.Client;

namespace Quorv.UI.Accounts;

/// <summary>
/// What both sign-in screens do around the end of a sign-in: a sign-in that first merges the guest's progress into
/// the account says nothing until the merge has answered, the provider's success text waits for that end, and a
/// failed or stranded merge asks whether to try again. The screen supplies how it shows each step.
/// </summary>
internal sealed class SignInMergeWait
{
    private readonly Func<IAccountFacade> _currentAccount;
    private readonly Action _stopLoading;
    private readonly Action<string> _showRetrying;
    private readonly Action<string> _complete;
    private readonly Action _showFirstPage;
    private IAccountFacade? _attached;
    private string? _pendingMessage;

    /// <param name="account">The screen's account, read when it is needed (screens may swap it before they start).</param>
    /// <param name="stopLoading">Ends the screen's loading state.</param>
    /// <param name="showRetrying">Shows the given text while a merge is tried again.</param>
    /// <param name="complete">Ends the sign-in with the given banner text.</param>
    /// <param name="showFirstPage">Goes back to the screen's first page.</param>
    public SignInMergeWait(Func<IAccountFacade> account, Action stopLoading, Action<string> showRetrying, Action<string> complete, Action showFirstPage)
    {
        _currentAccount = account;
        _stopLoading = stopLoading;
        _showRetrying = showRetrying;
        _complete = complete;
        _showFirstPage = showFirstPage;
    }

    public bool IsWaiting { get; private set; }

    public void Attach()
    {
        Detach();
        var account = _currentAccount();
        _attached = account;
        account.OnAccountLinkMergeSuccess += HandleMergeSuccess;
        account.OnAccountLinkMergeFailure += HandleMergeFailure;
        account.OnStrandedMergeOrphanRecover += HandleStrandedMerge;
    }

    public void Detach()
    {
        if (_attached is null) return;
        _attached.OnAccountLinkMergeSuccess -= HandleMergeSuccess;
        _attached.OnAccountLinkMergeFailure -= HandleMergeFailure;
        _attached.OnStrandedMergeOrphanRecover -= HandleStrandedMerge;
        _attached = null;
    }

    /// <summary>Forgets a sign-in in progress: its held text and any wait for a merge.</summary>
    public void Reset()
    {
        _pendingMessage = null;
        IsWaiting = false;
    }

    /// <summary>A provider's sign-in succeeded: wait for its merge, or keep the provider's own text for the end.</summary>
    public void ProviderSignedIn(string successKey)
    {
        if (_currentAccount().HasPendingAccountLinkMerge()) IsWaiting = true;
        else _pendingMessage = AuthTexts.Get(successKey);
    }

    /// <summary>The account reports a sign-in: ends it unless a merge must answer first.</summary>
    public void LoginSucceeded()
    {
        if (_currentAccount().HasPendingAccountLinkMerge())
        {
            IsWaiting = true;
            return;
        }

        var text = _pendingMessage ?? AuthTexts.Get("loginSuccessMsg");
        _pendingMessage = null;
        _complete(text);
    }

    public void LoggedOut()
    {
        Reset();
        _stopLoading();
        AuthPrompts.Status(AuthTexts.Get("loggedOutMsg"));
        _showFirstPage();
    }

    /// <summary>For the developer console: the question a failed merge asks, as if one had just failed.</summary>
    public void ShowRetryPromptAsIfFailed()
    {
        _pendingMessage = null;
        IsWaiting = true;
        _stopLoading();
        ShowRetryPrompt();
    }

    private void HandleMergeSuccess()
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        _complete(AuthTexts.Extra("account_link_merge_success"));
    }

    private void HandleMergeFailure(PlayFabError _)
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        _stopLoading();
        ShowRetryPrompt();
    }

    private void HandleStrandedMerge(PlayFabError _)
    {
        _stopLoading();
        _showFirstPage();
        ShowRetryPrompt();
    }

    private void ShowRetryPrompt() =>
        AuthPrompts.MergeRetry(
            () =>
            {
                IsWaiting = true;
                _showRetrying(AuthTexts.Extra("account_link_merge_retrying"));
                _currentAccount().RetryPendingAccountLinkMerge(null);
            },
            () => _complete(AuthTexts.Extra("account_link_merge_pending")));
}
