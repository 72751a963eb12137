using Flaglings.Engine;
using Quorv.PlayFab.Services;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI.Accounts;

/// <summary>
/// The development way into the account screens (scenes under Scenes/AccountSamples): opens the one that
/// <see cref="screen"/> names over the title backdrop, without a backend behind it.
/// </summary>
public sealed class AccountScreensSample : Component
{
    /// <summary>"hub", "signin", "signup", "forgot", "displayname", "editor", "editor-cooldown", "guest-warning", "canvas-main", "canvas-signin", "canvas-signup", "canvas-displayname".</summary>
    public string screen = "hub";

    protected override void Start()
    {
        Popups.EnsureLayer();
        new GameObject("AccountSampleBackdrop").AddComponent<Quorv.Scenes.TitleScreenView>().Title = "";
        switch (screen)
        {
            case "hub": AuthPanelView.OpenMainLoginPanel(); break;
            case "signin": AuthPanelView.CreateHost().Show(AuthViewState.SignIn); break;
            case "signup": AuthPanelView.CreateHost().ShowRegisterPanel(); break;
            case "forgot": AuthPanelView.CreateHost().Show(AuthViewState.ForgotPassword); break;
            case "displayname": AuthPanelView.CreateHost().Show(AuthViewState.DisplayName); break;
            case "editor": DisplayNameEditorView.CreateHost().Show(); break;
            case "editor-cooldown":
                // As the server tells it after a change: the next one in three days.
                DisplayNameCooldownState.ApplyFromServer(EngineClock.UtcNow.ToString("o"), EngineClock.UtcNow.AddDays(3).ToString("o"));
                DisplayNameEditorView.CreateHost().Show();
                break;
            case "guest-warning": ModalService.CreateHost().Show(new GuestLogoutWarningModalContent(() => AuthPanelView.OpenMainLoginPanel(), null)); break;
            case "canvas-main": PlayfabLoginPanelsBuilder.Build().ShowMainLoginPanel(); break;
            case "canvas-signin": PlayfabLoginPanelsBuilder.Build().ShowSignInPanel(); break;
            case "canvas-signup": PlayfabLoginPanelsBuilder.Build().ShowSignUpPanel(); break;
            case "canvas-displayname": PlayfabLoginPanelsBuilder.Build().setDisplayNamePanel?.SetActive(true); break;
        }
    }
}
