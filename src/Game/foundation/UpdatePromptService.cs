using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>
/// Tells the player that a newer client exists: an optional prompt when the server reports a later version, a
/// required one when the server refuses the client as too old. Each shows at most once until the app restarts or
/// the player signs out. The two show actions are replaceable so that the decision runs without a screen.
/// </summary>
public static class UpdatePromptService
{
    public const string ClientTooOldErrorCode = "client_too_old";

    private static bool _initialized;
    private static bool _shownThisSession;
    private static bool _requiredShownThisSession;

    public static Action? ShowModalAction = DefaultShowModal;
    public static Func<bool>? ShowRequiredModalAction = DefaultShowRequiredModal;

    /// <summary>
    /// Once per run, hooks the handlers to the backend's bootstrap-sync and sign-out events;
    /// <paramref name="subscribe"/> does the attaching until the backend event bus carries those events itself.
    /// </summary>
    public static void Initialize(Action<Action<string?>, Action>? subscribe = null)
    {
        if (_initialized) return;
        _initialized = true;
        subscribe?.Invoke(OnBootstrapSyncCompleted, OnPostLogout);
    }

    /// <summary>The bootstrap sync finished; <paramref name="latestClientVersion"/> is its reply's value, null without a reply.</summary>
    public static void OnBootstrapSyncCompleted(string? latestClientVersion) => TryShow(GameOptions.GameVersion, latestClientVersion);

    public static void OnPostLogout()
    {
        _shownThisSession = false;
        _requiredShownThisSession = false;
    }

    public static bool TryShow(string? clientVersion, string? latestClientVersion)
    {
        if (_shownThisSession || string.IsNullOrEmpty(latestClientVersion)) return false;
        if (!Version.TryParse(clientVersion, out var client) || !Version.TryParse(latestClientVersion, out var latest)) return false;
        // Version orders an absent part below a present zero, so 1.22 is older than 1.22.0.
        if (client >= latest) return false;

        _shownThisSession = true;
        ShowModalAction?.Invoke();
        return true;
    }

    public static bool TryShowRequired(string? errorCode)
    {
        if (_requiredShownThisSession || !string.Equals(errorCode, ClientTooOldErrorCode, StringComparison.Ordinal)) return false;
        // Left clear when nothing could be shown, so that the next refusal tries again.
        if (ShowRequiredModalAction is null || !ShowRequiredModalAction()) return false;

        _requiredShownThisSession = true;
        return true;
    }

    /// <summary>Shows the optional form of the update prompt when a modal service exists.</summary>
    public static void DefaultShowModal() =>
        Quorv.UIToolkit.Modal.ModalService.Instance?.Show(new Quorv.UIToolkit.Modal.UpdatePromptModalContent(required: false));

    /// <summary>Shows the required form of the update prompt; false when no modal service exists.</summary>
    public static bool DefaultShowRequiredModal()
    {
        if (Quorv.UIToolkit.Modal.ModalService.Instance is not { } modal) return false;
        modal.Show(new Quorv.UIToolkit.Modal.UpdatePromptModalContent(required: true));
        return true;
    }

    public static void ResetStatics()
    {
        _initialized = false;
        _shownThisSession = false;
        _requiredShownThisSession = false;
        ShowModalAction = DefaultShowModal;
        ShowRequiredModalAction = DefaultShowRequiredModal;
    }
}
