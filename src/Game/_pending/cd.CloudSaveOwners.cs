namespace Quorv.Progression
{
    // Stand-ins for the icon record the cloud save reads and restores, until profile icons land.
    public static partial class SummonerIconManager
    {
        public sealed record PlayFabLoadResult(bool preservedOwnedIcons, bool preservedSelectedIcon);

        public static string? SelectedIconAddress => null;

        public static int OwnedCount => 0;

        public static string GetOwnedJson() => "{\"addresses\":[]}";

        public static PlayFabLoadResult LoadFromPlayFab(string? selectedAddress, string? ownedJson, bool selectedExists, bool ownedExists, bool clearMissing, bool mergeOwned) =>
            new(false, false);
    }
}
