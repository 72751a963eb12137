using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;

namespace Quorv.FTUE
{
    // Stand-ins for the first-time facts the deferred dialogs ask about, until the first-time flow lands.
    public static partial class StarterUnitGrantManager
    {
        private static readonly int[] VillagerStarterPoolIds = [54965214, 88768645, 72418903];

        /// <summary>No starter grant is kept in this build.</summary>
        public static bool HasVillagerStarterGrant() => false;

        public static int[] GetVillagerStarterPoolIds() => (int[])VillagerStarterPoolIds.Clone();
    }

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
