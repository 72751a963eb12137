using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.Movement;

namespace Quorv.UI;

/// <summary>The end-turn button, and the dialogs that send the player back to a battle still open.</summary>
public class EndTurnButtonSetter : Component
{
    public const string OffensiveCode = "unresolved_offensive_battle";
    public const string DefensiveCode = "unresolved_defensive_battle";

    /// <summary>
    /// Where a press goes, with the flag that lets defended battles through: the battle-action layer's end-turn
    /// command, which refuses while the player's battles are unresolved. Tests may point it elsewhere.
    /// </summary>
    public static Func<bool, GameAgentActionResult> TryEndTurn { get; set; } = GameAgentService.TryEndTurn;

    public Button? endTurnButton;
    public CameraSwipe? cameraSwipe;

    public static void ResetStatics() => TryEndTurn = GameAgentService.TryEndTurn;

    public static GameAgentActionResult EndTurnDirectly(bool forceDefensiveBattles)
    {
        if (TurnManager.Instance is not { } turns) return GameAgentActionResult.Blocked("turn_manager_not_found", "TurnManager is not available.");
        if (TurnManager.DuringTurnTransitions) return GameAgentActionResult.Blocked("turn_transition_active", "Turn transition is already active.");
        turns.EndTurn();
        return GameAgentActionResult.Ok("Ending turn.", new Dictionary<string, object?> { ["turn"] = turns.Turn });
    }

    protected override void Awake() => endTurnButton?.OnClick.AddListener(OnPressed);

    private void OnPressed()
    {
        cameraSwipe = CameraSwipe.Instance;
        HandleEndTurnResult(TryEndTurn(false));
    }

    /// <summary>
    /// A success needs nothing more; a battle refusal with a place to look opens its dialog; any other refusal says
    /// why in an error banner, so a press is never silently ignored.
    /// </summary>
    public void HandleEndTurnResult(GameAgentActionResult result)
    {
        if (result.Success) return;
        if (result.HasFocusPosition && result.Code == OffensiveCode) ShowUnresolvedBattlesPopup(result.FocusPosition);
        else if (result.HasFocusPosition && result.Code == DefensiveCode) ShowUnresolvedDefensiveBattlesPopup(result.FocusPosition);
        else Popups.GetText()?.WithError().Show(RefusalText(result.Code));
    }

    /// <summary>The player's words for a refusal of the end-turn command.</summary>
    public static string RefusalText(string? code) => code switch
    {
        OffensiveCode => Texts.Get("have_unresolved_battles", "campaign"),
        DefensiveCode => Texts.Get("end_turn_defend_first", "campaign"),
        "turn_transition_active" => Texts.Get("end_turn_in_progress", "campaign"),
        _ => Texts.Get("end_turn_refused", "campaign"),
    };

    public void ShowUnresolvedBattlesPopup(Vector3 position)
    {
        AudioManager.Play(SoundCategory.UI, "error");
        if (Popups.Get<UnresolvedBattlesPopupBox>() is not { } box) return;
        box.WithDesc(Texts.Get("have_unresolved_battles", "campaign"))
            .WithClick((_, type) =>
            {
                if (type == BoxButtonType.Special) GoToBattle(position);
                box.Hide();
            })
            .Show();
    }

    public void ShowUnresolvedDefensiveBattlesPopup(Vector3 position)
    {
        if (Popups.Get<UnresolvedBattlesDefendPopupBox>() is not { } box) return;
        box.WithDesc(Texts.Get("are_under_attack", "campaign"))
            .WithClick((_, type) =>
            {
                box.Hide();
                // Defended battles no longer hold the turn; an attacked one still can.
                if (type == BoxButtonType.Apply) HandleEndTurnResult(TryEndTurn(true));
                else if (type == BoxButtonType.Special) GoToBattle(position);
            })
            .Show();
    }

    private void GoToBattle(Vector3 position)
    {
        MapStateManager.Instance?.SetState(MapStateManager.State.AttackMode);
        (cameraSwipe.OrNull() ?? CameraSwipe.Instance)?.FlyTo(position.X, position.Y, position.Z);
    }
}
