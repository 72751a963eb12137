/*
 * Drives the first battle's tutorial and the starter-country choice, one action per call, and
 * reports how far the flow has come. FirstTime validates the arguments, runs the action and then
 * reads the state afresh for the reply. PickStarters carries the longer sequence of opening
 * crates, waiting for the commit and closing. Waits are counted in frames against "max_frames",
 * and running out normally gives an unsuccessful reply, not an exception.
 */
using Flaglings.Engine;
using Quorv.FTUE;
using Quorv.GameAgent;
using Quorv.Onboarding;
using Quorv.UI;

namespace Flaglings.App;

// The first-time flow for scripts: how far it is, the tutorial card's buttons, and the starter choice, each through
// the same handler the player's tap runs.
public sealed partial class AgentBridge
{
    public const string FirstTimeCommand = "first_time";

    private static readonly string[] FirstTimeActions = ["status", "wait", "tutorial_next", "tutorial_hide", "skip", "pick_starters"];

    /// <summary>
    /// TutorialStep is "" and CardVisible false when no first battle is on, so "status" can be
    /// asked at any point of the flow.
    /// </summary>
    private sealed record FirstTimeReply(string Action, bool Success, string Message, string Phase, string FlowState, bool BattleRunning,
        string TutorialStep, bool CardVisible, bool PickerOpen, bool StartingCountriesCompleted, int[] StarterCountryIds, bool StarterCommitPending);

    private async Task<FirstTimeReply> FirstTime(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!FirstTimeActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", FirstTimeActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        // Held for the whole action, so the tutorial cases can still ask this controller for its
        // outcome after it has begun handing back.
        var tutorial = FirstTimeUserCombatTutorialController.Current;
        var (success, message) = (true, "Done.");
        switch (action)
        {
            case "wait":
                // Until the first battle's card or the main menu is up, whichever the route leads to.
                // A battle that has handed back is on its way out: the wait goes on to the menu.
                static bool BattleOn() => FirstTimeUserCombatTutorialController.Current is { ReturnQueued: false };
                // The menu counts only once the agent service is no longer busy, so a script does
                // not act in the middle of a transition. With "max_frames" 0 nothing is awaited
                // and the present state is judged.
                for (var frames = 0; frames < maxFrames && !BattleOn() && !(GameAgentService.GetPhase() == GameAgentPhase.MainMenu && !GameAgentService.IsBusy); frames++)
                    await Async.NextFrame();
                (success, message) = BattleOn() ? (true, "The first battle is on.")
                    : GameAgentService.GetPhase() == GameAgentPhase.MainMenu ? (true, "The main menu is up.") : (false, $"Nothing came up within {maxFrames} frames.");
                break;
            case "tutorial_next" or "tutorial_hide" or "skip":
                if (tutorial is null)
                {
                    (success, message) = (false, "No first battle is on.");
                    break;
                }

                // Remembered because OnPrimary's effect is judged by whether the step has changed
                // a frame later.
                var before = tutorial.CurrentStep;
                if (action == "tutorial_next") tutorial.OnPrimary();
                else if (action == "tutorial_hide") tutorial.OnSecondary();
                else
                {
                    // The prompt's yes, as the player's tap gives it; an unattended run would take its default no.
                    var autoAnswer = Popups.AutoAnswer;
                    // Must be off before OnSkip, or the prompt would be answered before it can be
                    // pressed here. The finally block puts the earlier setting back even if the
                    // skip throws.
                    Popups.AutoAnswer = false;
                    try
                    {
                        tutorial.OnSkip();
                        // If no prompt is open nothing is pressed, and ReturnQueued alone decides
                        // whether the skip took.
                        if (Popups.Instance?.Open.OfType<PromptBox>().FirstOrDefault() is { } prompt) prompt.Press(BoxButtonType.Apply);
                    }
                    finally
                    {
                        Popups.AutoAnswer = autoAnswer;
                    }
                }

                // The handlers get one frame to take effect before step, card and ReturnQueued are
                // compared.
                await Async.NextFrame();
                (success, message) = action == "skip" ? (tutorial.ReturnQueued, tutorial.ReturnQueued ? "The first battle was skipped." : "The skip was not confirmed.")
                    : action == "tutorial_hide" ? (!tutorial.IsCardVisible, "The tips are hidden until the battle ends.")
                    : (tutorial.CurrentStep != before, tutorial.CurrentStep != before ? $"{before} -> {tutorial.CurrentStep}." : $"The card's button does nothing in {before}.");
                break;
            case "pick_starters":
                (success, message) = await PickStarters(maxFrames);
                break;
        }

        // Read again because the action may have ended the battle, or the wait may have seen one
        // begin.
        var current = FirstTimeUserCombatTutorialController.Current;
        return new FirstTimeReply(action, success, message, GameAgentService.GetPhase().ToString().ToLowerInvariant(), FTUEStateHelper.GetFlowState().ToString(),
            FirstTimeUserCombatFlow.IsRunning, current?.CurrentStep.ToString() ?? "", current?.IsCardVisible ?? false, StartingCountriesUI.IsOpen,
            FTUEStateHelper.AreStartingCountriesCompleted(), FTUEStateHelper.GetStarterCountryIds(), FTUEStateHelper.HasStarterCountryPendingSync());
    }

    /// <summary>Opens crates until three countries are chosen, waits for the commit, and closes the picker with its OK.</summary>
    private static async Task<(bool, string)> PickStarters(int maxFrames)
    {
        // One budget shared by all three waits: with 100 frames, 30 spent on the opening leave 70
        // for commit and closing together.
        var frames = 0;
        for (; frames < maxFrames && StartingCountriesUI.Current is null; frames++) await Async.NextFrame();
        if (StartingCountriesUI.Current is not { } picker) return (false, "The starter-country picker is not open.");
        foreach (var box in picker.boxDataArray)
        {
            // Tested before each click, since a click can change the count; at -1 the remaining
            // crates are left alone.
            if (picker.UnlockCount == -1) break;
            picker.HandleClick(box);
        }

        // OK is pressed only after the commit has finished, so the picker is not closed on a
        // choice still being saved.
        for (; frames < maxFrames && picker.CommitInProgress; frames++) await Async.NextFrame();
        if (!picker.CommitCompleted) return (false, "The starter countries were not committed.");
        picker.OnOk();
        for (; frames < maxFrames && StartingCountriesUI.Current is not null; frames++) await Async.NextFrame();
        // Reached even if the picker is still closing when the frames run out, because the choice
        // itself is committed by then.
        return (true, "Chose " + string.Join(", ", picker.ChosenCountries.Select(c => c.Name)) + ".");
    }
}
