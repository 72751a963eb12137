namespace Quorv.FTUE;

/// <summary>The first-time tutorial battle and its hand-back to the normal start-up.</summary>
public static partial class FirstTimeUserCombatFlow
{
    /// <summary>The tutorial battle waits for the backend; until it comes no new player is sent into it.</summary>
    public static bool ShouldLaunch => false;

    /// <summary>
    /// Starts the tutorial battle when it is due, handing it the action to run when it ends. It is never due in this
    /// build, so the caller goes on as if there were no tutorial.
    /// </summary>
    public static bool TryStart(Action? onResume) => false;

    /// <summary>The flow comes with the tutorial battle; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
