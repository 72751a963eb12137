using Flaglings.Engine;
using Quorv.Managers;
using Quorv.UIToolkit.Modal;

namespace Quorv.Tutorials;

/// <summary>
/// Asks for the campaign's one-time tutorial dialogs: the welcome when the campaign opens, and each map mode's
/// explanation the first time that mode is announced in this campaign scene. The dialogs keep their own
/// once-only flags. The paged tutorials of the screens come with it, on the same object.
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
        TutorialModalHelper.TryShowCampaignWelcome();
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
        if (!_attemptedStates.Add(e.state)) return;
        switch (e.state)
        {
            case MapStateManager.State.AttackMode:
                TutorialModalHelper.TryShowAttackMode();
                break;
            case MapStateManager.State.ObserveMode:
                TutorialModalHelper.TryShowDiplomacyMode();
                break;
            case MapStateManager.State.ResourcesMode:
                TutorialModalHelper.TryShowResourceMode();
                break;
        }
    }
}
