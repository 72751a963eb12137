using Flaglings.Backend.Client;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Scores posted to a named statistic and the ranked lists read back. Every callback may be absent; reads of
/// the same list share one request and a short cache.
/// </summary>
public interface IPlayFabLeaderboardService
{
    void UpdateScore(string statisticName, int score, Action? onSuccess, Action<PlayFabError>? onFailure);

    void GetTopLeaderboard(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure);

    void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure);

    /// <summary>The signed-in player's own entry, or null when the player has none.</summary>
    void GetPlayerRank(string statisticName, Action<PlayerLeaderboardEntry?>? onResult, Action<PlayFabError>? onFailure);

    void ClearCache();
}
