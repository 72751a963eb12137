/*
 * Defines the battle flow's progress values; FlowStateCompleted repeats FlowState.Completed as an
 * int, so change both together.
 */
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;

namespace Quorv.FTUE
{
    public static partial class FirstTimeUserCombatFlow
    {
        public enum FlowState
        {
            None = 0,
            InProgress = 1,
            Completed = 2,
        }

        public const int FlowStateCompleted = 2;
    }
}
