/*
 * Decides which card of the first battle's tutorial is due and fills in its texts. The caller
 * takes a snapshot of the battle and hands it to Refresh for moves the battle causes, to Continue
 * when the primary button is pressed, and then to BuildViewModel to draw the result. These calls
 * share the current step and a hide flag, both held in memory by this object. Refresh should run
 * before BuildViewModel, which draws the step as it stands and never advances it.
 */
using System.Globalization;
using Quorv.Frameworks;

namespace Quorv.FTUE;

/// <summary>
/// The values of Welcome to LiveCombat equal the card numbers 1 to 5 that BuildViewModel puts into
/// its text keys, so a new step means renumbering both.
/// </summary>
public enum FirstTimeUserCombatTutorialStep
{
    WaitingForStartingCountries = 0,
    Welcome = 1,
    DeployUnits = 2,
    FormationTips = 3,
    StartCombat = 4,
    LiveCombat = 5,
    Completed = 6,
}

/// <summary>What the tutorial needs to know of the battle, taken anew on every refresh.</summary>
public readonly record struct FirstTimeUserCombatTutorialSnapshot(
    bool startingCountriesChosen,
    bool usedAutoDeploy,
    int playerUnitsDeployed,
    bool combatStarted,
    bool combatEnded);

/// <summary>The card as it should be drawn for one step.</summary>
public readonly record struct FirstTimeUserCombatTutorialViewModel(
    string Eyebrow,
    string Title,
    string Body,
    string PrimaryButtonText,
    string SecondaryButtonText,
    bool ShowPrimaryButton,
    bool ShowSecondaryButton,
    int StepIndex,
    int TotalSteps,
    bool Visible);

/// <summary>
/// The steps of the first battle's tutorial. The step only moves forward, driven by the battle's snapshot and the
/// card's buttons; hiding the tips keeps the card away until the battle has ended.
/// </summary>
public sealed class FirstTimeUserCombatTutorialStateMachine
{
    /// <summary>
    /// Counts Welcome to LiveCombat only; waiting has no card number, and the completed card
    /// reports 5 of 5.
    /// </summary>
    public const int TutorialStepCount = 5;
    public const string Table = "new_tutorials";

    private bool _hiddenUntilCombatEnds;

    public FirstTimeUserCombatTutorialStep CurrentStep { get; private set; } = FirstTimeUserCombatTutorialStep.WaitingForStartingCountries;

    public bool HiddenUntilCombatEnds => _hiddenUntilCombatEnds;

    /// <summary>Moves to the step the snapshot calls for; true when the step changed.</summary>
    public bool Refresh(FirstTimeUserCombatTutorialSnapshot s)
    {
        // The first matching arm wins: an ended battle completes the tutorial from any step, and a
        // started battle outranks deployed units. Each call moves at most one arm: with countries
        // chosen and combat already started, the first Refresh gives Welcome and the second
        // LiveCombat. The last arm keeps the step.
        var next = CurrentStep switch
        {
            _ when s.combatEnded => FirstTimeUserCombatTutorialStep.Completed,
            FirstTimeUserCombatTutorialStep.WaitingForStartingCountries when s.startingCountriesChosen => FirstTimeUserCombatTutorialStep.Welcome,
            FirstTimeUserCombatTutorialStep.Welcome or FirstTimeUserCombatTutorialStep.DeployUnits or FirstTimeUserCombatTutorialStep.FormationTips
                or FirstTimeUserCombatTutorialStep.StartCombat when s.combatStarted => FirstTimeUserCombatTutorialStep.LiveCombat,
            FirstTimeUserCombatTutorialStep.DeployUnits when s.playerUnitsDeployed > 0 || s.usedAutoDeploy => FirstTimeUserCombatTutorialStep.FormationTips,
            var same => same,
        };
        if (next == CurrentStep) return false;
        CurrentStep = next;
        return true;
    }

    /// <summary>The card's primary button.</summary>
    public void Continue(FirstTimeUserCombatTutorialSnapshot s)
    {
        // DeployUnits and StartCombat have no case because their cards have no primary button;
        // only Refresh leaves them.
        switch (CurrentStep)
        {
            case FirstTimeUserCombatTutorialStep.Welcome:
                CurrentStep = s.combatStarted ? FirstTimeUserCombatTutorialStep.LiveCombat : FirstTimeUserCombatTutorialStep.DeployUnits;
                break;
            case FirstTimeUserCombatTutorialStep.FormationTips:
                CurrentStep = s.combatStarted ? FirstTimeUserCombatTutorialStep.LiveCombat : FirstTimeUserCombatTutorialStep.StartCombat;
                break;
            case FirstTimeUserCombatTutorialStep.LiveCombat:
                // The step stays LiveCombat here, so Refresh can still move it to Completed when
                // the battle ends.
                HideTipsForBattle();
                break;
        }
    }

    /// <summary>
    /// Nothing in this class clears the flag; the card returns because BuildViewModel lets
    /// combatEnded override it.
    /// </summary>
    public void HideTipsForBattle() => _hiddenUntilCombatEnds = true;

    public FirstTimeUserCombatTutorialViewModel BuildViewModel(FirstTimeUserCombatTutorialSnapshot s)
    {
        var step = CurrentStep;
        // While waiting there is no card at all, hidden or not.
        var visible = step != FirstTimeUserCombatTutorialStep.WaitingForStartingCountries && (!_hiddenUntilCombatEnds || s.combatEnded);
        var hide = L("ftue_combat_hide_tips");
        // One index yields both eyebrow and title key: 2 gives "ftue_combat_step2_title" and 2 of
        // 5. A null primaryKey means no primary button, while the hide button is shown on every
        // numbered card.
        FirstTimeUserCombatTutorialViewModel Numbered(int index, string body, string? primaryKey) => new(
            BuildStepEyebrowText(index, TutorialStepCount), L($"ftue_combat_step{index}_title"), body,
            primaryKey is null ? "" : L(primaryKey), hide, primaryKey is not null, true, index, TutorialStepCount, visible);

        return step switch
        {
            FirstTimeUserCombatTutorialStep.Welcome => Numbered(1, L("ftue_combat_step1_body"), "ftue_combat_step1_primary"),
            FirstTimeUserCombatTutorialStep.DeployUnits => Numbered(2, L(s.usedAutoDeploy ? "ftue_combat_step2_body_auto" : "ftue_combat_step2_body_drag"), null),
            FirstTimeUserCombatTutorialStep.FormationTips => Numbered(3, L("ftue_combat_step3_body"), "ftue_combat_step3_primary"),
            FirstTimeUserCombatTutorialStep.StartCombat => Numbered(4, L("ftue_combat_step4_body"), null),
            FirstTimeUserCombatTutorialStep.LiveCombat => Numbered(5, L("ftue_combat_step5_body"), "ftue_combat_step5_primary"),
            FirstTimeUserCombatTutorialStep.Completed => new(L("ftue_combat_complete_eyebrow"), L("ftue_combat_complete_title"), L("ftue_combat_complete_body"),
                "", "", false, false, TutorialStepCount, TutorialStepCount, visible),
            _ => new("", "", "", "", "", false, false, 0, TutorialStepCount, visible),
        };
    }

    /// <summary>"Step 2 / 5"; empty when either number is below 1.</summary>
    public static string BuildStepEyebrowText(int stepIndex, int total) =>
        stepIndex < 1 || total < 1 ? "" : string.Format(CultureInfo.InvariantCulture, "{0} {1} / {2}", L("ftue_combat_step"), stepIndex, total);

    public static string BuildProgressText(int stepIndex, int total) => BuildStepEyebrowText(stepIndex, total);

    public static string L(string key) => Texts.Get(key, Table);
}
