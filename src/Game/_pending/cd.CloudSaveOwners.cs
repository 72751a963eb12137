using System.Text.Json;

namespace Quorv.Progression
{
    // Stand-ins for the wallet record's cloud backup, until the wallet lands.
    public static partial class PlayerWallet
    {
        private static string? _deferredCloudBackup;

        /// <summary>The balances as the cloud save stores them.</summary>
        public static string GetJson() => JsonSerializer.Serialize(new { coins = Coins, gems = Gems });

        /// <summary>Applies a cloud backup of the balances; an unreadable one changes nothing.</summary>
        public static void LoadFromJson(string? json)
        {
            if (string.IsNullOrEmpty(json)) return;
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                SetBalances(root.TryGetProperty("coins", out var c) ? c.GetInt32() : 0, root.TryGetProperty("gems", out var g) ? g.GetInt32() : 0);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
            }
        }

        /// <summary>Keeps a cloud backup that the server's snapshot decides on later.</summary>
        public static void StoreDeferredCloudBackup(string? json) => _deferredCloudBackup = json;
    }

    // Stand-in for the level, until experience lands.
    public static partial class PlayerXPManager
    {
        public static int Level => 1;
    }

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

namespace Quorv.PlayFab.Adapters
{
    // Stand-in until the wallet service lands: without it the cloud wallet backup is judged by the cloud-save rules.
    public static partial class GamePlayFabManager
    {
        public static object? GetWalletService() => null;
    }
}
