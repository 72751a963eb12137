using System.Text.Json;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.UI;

// The most played country of other players, for leaderboard rows: looked up from their public profile summary,
// at most five players a second, one read per player however many rows wait for it, positive answers kept for the run.
public partial class RanksCountryPanel
{
    public const int IconRequestsPerBurst = 5;
    public const float IconBurstInterval = 1.0f;
    public const string ProfileSummaryKey = "profileSummary";

    private static readonly Queue<string> _pendingIconRequests = new();
    private static readonly Dictionary<string, int> MostPlayedCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<int>>> _waiters = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _queuedOrInFlight = new(StringComparer.Ordinal);
    private static bool _iconWorkerRunning;

    /// <summary>
    /// Reads one player's "profileSummary" text: the text (or null) to the first callback, a failure to the second.
    /// Tests replace it; by default the facade's user-data read.
    /// </summary>
    public static Action<string, Action<string?>, Action<PlayFabError>> ReadProfileSummary { get; set; } = DefaultRead;

    public static bool IsIconWorkerRunning => _iconWorkerRunning;

    public static bool TryGetMostPlayedCountryId(string playerId, out int countryId)
    {
        if (!string.IsNullOrEmpty(playerId) && MostPlayedCache.TryGetValue(playerId, out countryId) && countryId > 0) return true;
        countryId = 0;
        return false;
    }

    /// <summary>Asks for a player's most played country: the callback hears its id, or 0 when the player has none or it cannot be read.</summary>
    public static void EnqueueIconRequest(string playerId, Action<int>? onCountryId)
    {
        if (string.IsNullOrEmpty(playerId)) return;
        if (TryGetMostPlayedCountryId(playerId, out var known))
        {
            onCountryId?.Invoke(known);
            return;
        }

        if (onCountryId is not null)
        {
            if (!_waiters.TryGetValue(playerId, out var list)) _waiters[playerId] = list = [];
            list.Add(onCountryId);
        }

        if (_queuedOrInFlight.Add(playerId)) _pendingIconRequests.Enqueue(playerId);
        if (_iconWorkerRunning) return;
        _iconWorkerRunning = true;
        // The first burst waits for the next tick, so rows set up together are looked up together.
        BackendTimers.After(TimeSpan.Zero, RunIconBurst);
    }

    /// <summary>Drops every waiting request; what is known stays known.</summary>
    public static void CancelAllIconRequests()
    {
        _pendingIconRequests.Clear();
        _queuedOrInFlight.Clear();
        _waiters.Clear();
        _iconWorkerRunning = false;
    }

    public static void ResetStatics()
    {
        CancelAllIconRequests();
        MostPlayedCache.Clear();
        ReadProfileSummary = DefaultRead;
    }

    private static void RunIconBurst()
    {
        if (_pendingIconRequests.Count == 0)
        {
            _iconWorkerRunning = false;
            return;
        }

        for (var i = 0; i < IconRequestsPerBurst && _pendingIconRequests.TryDequeue(out var playerId); i++)
        {
            if (TryGetMostPlayedCountryId(playerId, out var known))
            {
                NotifyWaiters(playerId, known);
                continue;
            }

            var id = playerId;
            // A failed read answers 0 like a summary without a country, so no row waits on it for ever.
            ReadProfileSummary(id, text =>
            {
                var country = MostPlayedCountryOf(text);
                if (country > 0) MostPlayedCache[id] = country;
                NotifyWaiters(id, country);
            }, _ => NotifyWaiters(id, 0));
        }

        BackendTimers.After(TimeSpan.FromSeconds(IconBurstInterval), RunIconBurst);
    }

    private static void NotifyWaiters(string playerId, int countryId)
    {
        _queuedOrInFlight.Remove(playerId);
        if (!_waiters.Remove(playerId, out var list)) return;
        foreach (var callback in list) callback(countryId);
    }

    /// <summary>The summary's most played country; 0 for an empty or unreadable text or a summary without one.</summary>
    public static int MostPlayedCountryOf(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("mostPlayedCountryId", out var id)
                   && id.TryGetInt32(out var value)
                ? value
                : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private static void DefaultRead(string playerId, Action<string?> onText, Action<PlayFabError> onFailure)
    {
        // Without the user-data service nothing would ever answer.
        if (GamePlayFabManager.GetUserDataService() is null)
        {
            onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No user-data service"));
            return;
        }

        GamePlayFabManager.GetData(playerId, ProfileSummaryKey, onText, onFailure);
    }
}
