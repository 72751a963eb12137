namespace Quorv.PlayFab.Adapters;

/// <summary>One row of a backend leaderboard: its position from 0, the player's name, the statistic and the player's id.</summary>
public sealed record PlayerLeaderboardEntry(int Position, string DisplayName, int StatValue, string PlayFabId);
