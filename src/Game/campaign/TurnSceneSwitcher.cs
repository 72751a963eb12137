using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;

namespace Quorv.Scenes;

/// <summary>
/// Swaps the map interface (the player's controls between turns) for the turn interface (shown while the computer
/// countries play) at every turn boundary. At campaign initialisation the map interface comes up through the turn
/// manager's initialise event.
/// </summary>
public class TurnSceneSwitcher : Component
{
    private TurnManager? _turnManager;

    protected override void Start()
    {
        TurnManager.OnEnd += OnTurnEnd;
        _turnManager = TurnManager.Instance;
        if (_turnManager is null) return;
        _turnManager.OnInitialize += OnTurnBegin;
        _turnManager.OnBegin += OnTurnBegin;
    }

    protected override void OnDestroy()
    {
        TurnManager.OnEnd -= OnTurnEnd;
        if (_turnManager.OrNull() is not { } turns) return;
        turns.OnInitialize -= OnTurnBegin;
        turns.OnBegin -= OnTurnBegin;
    }

    private static void OnTurnEnd(object? sender, TurnEventArgs e)
    {
        if (SceneGetter.Scenes is not { } scenes) return;
        SceneLoader.Remove(scenes.mapUI);
        if (SceneLoader.CanAppend(scenes.turnUI)) SceneLoader.Append(scenes.turnUI);
    }

    private static void OnTurnBegin(object? sender, TurnEventArgs e)
    {
        if (SceneGetter.Scenes is not { } scenes) return;
        SceneLoader.Remove(scenes.turnUI);
        if (!SceneLoader.CanAppend(scenes.mapUI)) return;
        SceneLoader.Append(scenes.mapUI, () =>
        {
            if (PlayerController.Instance?.MyCountry is { } player) MinimapRenderer.DrawDiplomaticMinimapAndApply(player);
        });
    }
}
