using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Tutorials;

/// <summary>
/// Asks for the campaign's one-time tutorial dialogs: the welcome when the campaign opens, and each map mode's
/// explanation the first time that mode is announced in this campaign scene, on the player's turn. Each dialog
/// counts as seen once it is asked for, so that it never comes back however it leaves the screen (finished,
/// skipped, or closed unanswered in an unattended run). The paged tutorials of the screens come with it, on the
/// same object.
/// </summary>
public partial class CampaignTutorialCoordinator : Component
{
    public const string ObjectName = "CampaignTutorialCoordinator";

    private readonly HashSet<MapStateManager.State> _attemptedStates = [];
    private MapStateManager? _listened;

    protected override void Awake()
    {
        if (TutorialManager.Instance is null) GameObject.AddComponent<TutorialManager>();
    }

    protected override void Start()
    {
        ShowOnce("CampaignWelcome", TutorialModalHelper.TryShowCampaignWelcome);
        _listened = MapStateManager.Instance;
        if (_listened is not null) _listened.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_listened is not null) _listened.OnStateChanged -= OnStateChanged;
        _listened = null;
    }

    private void OnStateChanged(object? sender, StateChangedEventArgs e)
    {
        // The map goes to observe mode while the computer countries play; its explanation waits for the new turn.
        if (TurnManager.DuringTurnTransitions) return;
        if (!_attemptedStates.Add(e.state)) return;
        switch (e.state)
        {
            case MapStateManager.State.AttackMode:
                ShowOnce("AttackMode", TutorialModalHelper.TryShowAttackMode);
                break;
            case MapStateManager.State.ObserveMode:
                // Announced as a turn begins, when the turn report, a war box or the headquarters' tutorial may be
                // up: the explanation waits until the screen is clear rather than stacking over them.
                _diplomacyHelpPending = true;
                break;
            case MapStateManager.State.ResourcesMode:
                ShowOnce("ResourceMode", TutorialModalHelper.TryShowResourceMode);
                break;
        }
    }

    private bool _diplomacyHelpPending;

    protected override void Update()
    {
        if (!_diplomacyHelpPending || TurnManager.DuringTurnTransitions || SomethingElseIsUp()) return;
        _diplomacyHelpPending = false;
        ShowOnce("DiplomacyMode", TutorialModalHelper.TryShowDiplomacyMode);
    }

    /// <summary>
    /// A popup box or a run of them, another dialog, a paged tutorial, the tutorials screen on its way in (the headquarters' tutorial), or a
    /// headquarters covering the map: the explanation is about the map and waits until the player is back on it.
    /// </summary>
    private static bool SomethingElseIsUp()
    {
        if (GameMapUI.Instance is { IsShown: false }) return true;
        if (Popups.Instance is { } popups && popups.Open.Count > 0) return true;
        // Between two boxes of a run the screen is clear for a frame, but the next box is on its way.
        if (PopupSequence.AnyRunning) return true;
        if (ModalService.Instance is { } modal && (modal.IsShowing || modal.HasQueuedContent)) return true;
        if (GameObject.FindAllOfType<TutorialCanvas>().Any(c => c.GameObject.ActiveInHierarchy)) return true;
        return SceneGetter.Scenes?.tutorialsUI is { ScenePath.Length: > 0 } tutorials && !SceneLoader.CanAppend(tutorials);
    }

    /// <summary>Asks for the dialog and marks it seen; without a modal service nothing is shown and nothing marked.</summary>
    private static void ShowOnce(string id, Action show)
    {
        if (ModalService.Instance is null) return;
        show();
        Preferences.SetInt(TutorialModalHelper.KeyPrefix + id, 1);
        Preferences.Save();
    }
}
