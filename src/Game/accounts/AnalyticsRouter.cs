/*
 * Turns campaign events and logged errors into tracking calls on the backend facade. Attach hooks
 * login and logout, which switch the campaign and log subscriptions on and off as one group.
 * Campaign handlers build a dictionary of fields and hand it to Send, which adds the game version,
 * while log lines go straight to TrackError. Two static flags keep repeated calls from hooking
 * anything twice.
 */
using System.Globalization;
using Flaglings.Engine.Logging;
using Quorv.Challenges;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Forwards every error and exception the game logs while a player is signed in as an error report, and hands
/// the campaign's start and end to the facade's game events. Warnings are not forwarded, so a failed send that
/// the analytics service logs as a warning never reports itself.
/// </summary>
public static class AnalyticsRouter
{
    /// <summary>
    /// Covers the login and logout hooks, which stay for the run; _isRegistered covers the
    /// subscriptions that come and go with each sign-in.
    /// </summary>
    private static bool _attached;
    private static bool _isRegistered;

    /// <summary>Follows the sign-in: registered while signed in. Once per run.</summary>
    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        GamePlayFabManager.OnLoginSuccess += RegisterAnalyticsEvents;
        GamePlayFabManager.OnLogoutSuccess += UnregisterAnalyticsEvents;
        // A login that finished before Attach has already raised its event, so the current state
        // is checked here as well.
        if (GamePlayFabManager.IsInitialized && GamePlayFabManager.LoggedIn) RegisterAnalyticsEvents();
    }

    public static void RegisterAnalyticsEvents()
    {
        // A second login without a logout in between stops here; adding the handlers again would
        // send each event twice.
        if (_isRegistered) return;
        CampaignInitializer.OnNewCampaignCreated += OnCampaignStarted;
        PlayerController.OnCampaignWon += OnCampaignWon;
        PlayerController.OnCampaignLost += OnCampaignLost;
        Log.LineLogged += OnLog;
        _isRegistered = true;
        Log.Info("[Analytics] Events registered for tracking.");
    }

    public static void UnregisterAnalyticsEvents()
    {
        if (!_isRegistered) return;
        CampaignInitializer.OnNewCampaignCreated -= OnCampaignStarted;
        PlayerController.OnCampaignWon -= OnCampaignWon;
        PlayerController.OnCampaignLost -= OnCampaignLost;
        Log.LineLogged -= OnLog;
        _isRegistered = false;
        Log.Info("[Analytics] Events unregistered from tracking.");
    }

    private static void OnCampaignStarted(PreGameData choices)
    {
        var data = new Dictionary<string, object>
        {
            ["campaign_name"] = choices.campaign?.Name ?? "",
            ["difficulty"] = choices.difficulty.ToString(),
            ["gamemode"] = choices.gamemode.ToString(),
            ["country_name"] = choices.player?.Name ?? "",
            ["unlocked_countries_length"] = FlaglingGetter.GetAllUnlockedCountries().Length,
        };
        Send("campaign_started", data);
    }

    private static void OnCampaignLost(SaveData? save)
    {
        // An index of 1 contradicts a loss and is dropped, as OnCampaignWon drops -1; a save with
        // 0 passes both checks.
        if (save is null || save.completionIndex == 1) return;
        Send("campaign_finished", FinishedData(save));
    }

    private static void OnCampaignWon(SaveData? save, bool challengeCompleted)
    {
        if (save is null || save.completionIndex == -1) return;
        // A win sends one event: when the challenge was completed, weekly_challenge_completed
        // takes the place of campaign_finished.
        if (!challengeCompleted)
        {
            Send("campaign_finished", FinishedData(save));
            return;
        }

        var data = new Dictionary<string, object>
        {
            ["campaign_id"] = save.campaignId,
            ["difficulty"] = save.difficulty,
            ["player"] = save.playerId,
            ["turns_taken"] = save.turn,
            ["unlocked_countries_length"] = FlaglingGetter.GetAllUnlockedCountries().Length,
            ["unlocked_custom_hats_count"] = ChallengeRewards.GetUnlockedRewards().Count,
            ["unlocked_custom_hats_hash"] = ShortHash(ChallengeRewards.GetJson()),
        };
        Send("weekly_challenge_completed", data);
    }

    /// <summary>
    /// The "victory" field carries the raw completionIndex, not a true or false value.
    /// </summary>
    private static Dictionary<string, object> FinishedData(SaveData save) => new()
    {
        ["campaign_id"] = save.campaignId,
        ["difficulty"] = save.difficulty,
        ["player"] = save.playerId,
        ["turns_taken"] = save.turn,
        ["victory"] = save.completionIndex,
        ["unlocked_countries_length"] = FlaglingGetter.GetAllUnlockedCountries().Length,
    };

    private static void Send(string eventName, Dictionary<string, object> data)
    {
        AddCommonFields(data);
        GamePlayFabManager.TrackGameEvent(eventName, data, null);
    }

    /// <summary>
    /// Writes into the caller's own dictionary, so each handler builds a fresh one; a
    /// "game_version" entry already present would be replaced.
    /// </summary>
    private static void AddCommonFields(Dictionary<string, object> data) => data["game_version"] = PlayFabCloudFunctionService.ClientVersion;

    /// <summary>The first 4 bytes of the text's SHA-256 digest as 8 lower-case hex digits; "0" for no text.</summary>
    public static string ShortHash(string? text) => PlayFabAnalyticsService.ShortHash(text);

    private static void OnLog(LogLine line)
    {
        if (line.Level != LogLevel.Error) return;
        // The type depends on whether an exception is attached, not on the level. A line without
        // one goes out as "Error" with an empty trace, since TrimStackTrace turns null into "".
        var type = line.Exception is null ? "Error" : "Exception";
        GamePlayFabManager.TrackError(type, line.Text, TrimStackTrace(line.Exception?.StackTrace));
    }

    /// <summary>The first five lines of the stack trace, each ending in a line break, then the hash of the whole trace.</summary>
    public static string TrimStackTrace(string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return "";
        // Dropping the '\r' gives Windows and Unix traces the same line ends: "a\r\nb" is kept as
        // "a\nb\n". Shorter traces are kept whole.
        var kept = string.Concat(stackTrace.Split('\n').Take(5).Select(part => part.TrimEnd('\r') + "\n"));
        // The hash is taken from the untrimmed trace, so errors that share their first five lines
        // but differ deeper down can still be told apart.
        return kept + "[hash=" + ShortHash(stackTrace) + "]";
    }

    public static void ResetStatics()
    {
        // Clears _isRegistered along with its subscriptions, which leaves only the two sign-in
        // hooks to remove below; afterwards Attach can run again.
        UnregisterAnalyticsEvents();
        if (_attached)
        {
            GamePlayFabManager.OnLoginSuccess -= RegisterAnalyticsEvents;
            GamePlayFabManager.OnLogoutSuccess -= UnregisterAnalyticsEvents;
        }

        _attached = false;
    }
}
