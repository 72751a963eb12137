/*
 * Holds the request and reply records for player data, statistics, leaderboards, title data, news
 * and events. Wire drops null request members and leaves missing reply members at their defaults,
 * so nullable properties tell "not given" from zero or false. Collections in replies can therefore
 * be null even when the call succeeded.
 */
namespace Flaglings.Backend.Client;

/// <summary>
/// Travels by member name, "Private" or "Public", through Wire's enum converter; an unknown name in
/// a reply makes the whole read fail.
/// </summary>
public enum UserDataPermission
{
    Private,
    Public,
}

public sealed class UserDataRecord
{
    public string? Value { get; set; }
    public DateTime LastUpdated { get; set; }
    public UserDataPermission? Permission { get; set; }
}

public sealed class GetUserDataRequest
{
    /// <summary>Another player's id; their public keys only. Empty for the caller's own data.</summary>
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
    /// <summary>
    /// Has the type of a result's DataVersion, so a version read earlier can be passed back; 0 is
    /// still sent, null is not.
    /// </summary>
    public uint? IfChangedFromDataVersion { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord>? Data { get; set; }
    public uint DataVersion { get; set; }
}

public sealed class UpdateUserDataRequest
{
    /// <summary>At most 10 keys a request, as the server allows.</summary>
    public Dictionary<string, string>? Data { get; set; }
    public List<string>? KeysToRemove { get; set; }
    /// <summary>
    /// One value for the whole request, so keys that need different permissions go in separate
    /// requests.
    /// </summary>
    public UserDataPermission? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public uint DataVersion { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
    public uint? Version { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

/// <summary>
/// Empty, yet needed as a type: Wire.Read returns a new instance to show success when the reply
/// carries no data.
/// </summary>
public sealed class UpdatePlayerStatisticsResult
{
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    /// <summary>
    /// Not nullable, so an unset value goes out as 0, while an unset MaxResultsCount is left out.
    /// </summary>
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public string? PlayFabId { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string? DisplayName { get; set; }
    public string? PlayFabId { get; set; }
    public int Position { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
    public DateTime? NextReset { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
    public DateTime? NextReset { get; set; }
}

public sealed class GetTitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class GetTitleDataResult
{
    public Dictionary<string, string>? Data { get; set; }
}

public sealed class GetTitleNewsRequest
{
    public int? Count { get; set; }
}

public sealed class TitleNewsItem
{
    public string? NewsId { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public DateTime Timestamp { get; set; }
}

public sealed class GetTitleNewsResult
{
    public List<TitleNewsItem>? News { get; set; }
}

public sealed class EventContents
{
    public string? EventNamespace { get; set; }
    public string? Name { get; set; }
    public DateTime? OriginalTimestamp { get; set; }
    /// <summary>
    /// Written by its runtime type as nested JSON, whereas PayloadJSON goes out as a quoted string
    /// with its own quotes escaped.
    /// </summary>
    public object? Payload { get; set; }
    public string? PayloadJSON { get; set; }
    public EntityKey? Entity { get; set; }
}

public sealed class WriteEventsRequest
{
    public List<EventContents>? Events { get; set; }
}

public sealed class WriteEventsResponse
{
    public List<string>? AssignedEventIds { get; set; }
}
