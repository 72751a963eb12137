/*
 * Keeps the player's level, XP within the level, lifetime XP and daily-login position in static
 * fields, mirrored as one JSON record in the scoped preferences. Local gains enter through AddXP,
 * which turns XP into levels; stored records and server values replace the fields through
 * SetFields, which bounds them. A finished campaign goes to the PlayFabXPService queue first and
 * reaches AddXP after that succeeds. Snapshots pass a gate in TryApplyServerSnapshot or
 * ApplyServerSnapshotFromOpAck, then UpdateFromServer saves them and raises OnXPChanged. Load has
 * to run before XP is added, or the next save replaces the stored record with defaults plus the
 * gain.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>
/// None is 0, so a default LevelUpReward carries no chest.
/// </summary>
public enum ChestTier
{
    None = 0,
    Common = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}

public struct LevelUpReward
{
    public int coins;
    public ChestTier chestTier;
}

/// <summary>
/// The account level and XP outside campaigns. Campaign XP is added at once once its grant is durable; server
/// snapshots follow, ordered by lifetime XP so a stale one never undoes a newer local grant.
/// </summary>
public static class PlayerXPManager
{
    public const string PlayerPrefsBaseKey = "PlayerXPData";
    public const string LegacyPlayerPrefsKey = "PlayerXPData";
    /// <summary>
    /// CalculateXPForLevel multiplies by its own literal 80 and returns this constant for levels
    /// below 1, so the two have to change together.
    /// </summary>
    public const int BaseXP = 80;
    public const float GrowthFactor = 0.14f;
    public const int WinBaseReward = 100;
    public const int LossBaseReward = 30;
    public const int WinScoreDivisor = 50;
    public const int LossScoreDivisor = 100;
    /// <summary>
    /// Bounds what a score can pay: a win gives at most 2000000 / 50 + 100 = 40100 XP, a loss
    /// 2000000 / 100 + 30 = 20030.
    /// </summary>
    public const int MaxCampaignRewardScore = 2000000;

    /// <summary>
    /// The stored shape of the record. A number absent from the JSON reads as 0 and a date as null;
    /// SetFields then turns level 0 into 1 and the null date into an empty string.
    /// </summary>
    public sealed class SerializedData
    {
        public int level;
        public int experience;
        public int totalXPEarned;
        public string? lastLoginDate;
        public int weeklyLoginDay;
    }

    private static int _level = 1;
    private static int _experience;
    private static int _totalXPEarned;
    /// <summary>
    /// The UTC day as yyyy-MM-dd, or empty when none is known; GetNextDailyLoginXP compares it as
    /// text, so the format has to match exactly.
    /// </summary>
    private static string _lastLoginDate = "";
    /// <summary>
    /// Held within 0 to 7 by SetFields and used as the index into GetDailyLoginXP.
    /// </summary>
    private static int _weeklyLoginDay;

    public static event Action? OnXPChanged;

    /// <summary>
    /// Raised in AddXP's loop once per level gained, before the record is saved. A server update
    /// that changes the level raises OnXPChanged alone.
    /// </summary>
    public static event Action<int>? OnLevelUp;

    public static int Level => _level;

    public static int Experience => _experience;

    public static int TotalXPEarned => _totalXPEarned;

    public static int ExperienceToNextLevel => CalculateXPForLevel(_level);

    /// <summary>
    /// XP as a share of the current level's cost: 57 XP at level 3, which costs 114, gives 0.5. The
    /// check keeps a cost below 1 out of the division.
    /// </summary>
    public static float Progress => ExperienceToNextLevel < 1 ? 0f : (float)_experience / ExperienceToNextLevel;

    public static string LastLoginDate => _lastLoginDate;

    public static int WeeklyLoginDay => _weeklyLoginDay;

    /// <summary>(level × 0.14 + 1) × 80 in single precision, step by step, rounded half to even: 91, 102, 114, 125, 136 …</summary>
    public static int CalculateXPForLevel(int level)
    {
        if (level < 1) return BaseXP;
        // Each step rounded to single precision on its own: no fused or wider arithmetic may change the result.
        var a = (float)(level * GrowthFactor);
        var b = (float)(a + 1.0f);
        var c = (float)(b * 80.0f);
        return (int)Math.Round((double)c, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Integer division drops the remainder before the flat reward is added: a score of 12340 gives
    /// 246 + 100 = 346 for a win and 123 + 30 = 153 for a loss.
    /// </summary>
    public static int CalculateCampaignXP(int score, bool isWin)
    {
        var s = SanitizeCampaignScore(score);
        return isWin ? s / WinScoreDivisor + WinBaseReward : s / LossScoreDivisor + LossBaseReward;
    }

    public static int SanitizeCampaignScore(int score) => Math.Clamp(score, 0, MaxCampaignRewardScore);

    /// <summary>
    /// Index 0 and anything outside 1 to 6 pay 30, so the week runs 30, 40, 50, 60, 75, 100, 200
    /// from index 0.
    /// </summary>
    public static int GetDailyLoginXP(int dayIndex) => dayIndex switch
    {
        1 => 40,
        2 => 50,
        3 => 60,
        4 => 75,
        5 => 100,
        6 => 200,
        _ => 30,
    };

    public static int GetNextDailyLoginXP()
    {
        // Uses the engine clock's UTC day. Once today's login is recorded the position is wrapped
        // by 7, so 7 becomes 0; both of those pay 30.
        var today = EngineClock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return string.Equals(_lastLoginDate, today, StringComparison.Ordinal) ? GetDailyLoginXP(_weeklyLoginDay % 7) : GetDailyLoginXP(_weeklyLoginDay);
    }

    /// <summary>
    /// Coins grow by 6 per level, for example 30 + 6 × 5 = 60 at level 5, and the chest tier is
    /// None whatever the level.
    /// </summary>
    public static LevelUpReward GetLevelUpReward(int level) => new() { coins = 30 + 6 * level, chestTier = ChestTier.None };

    /// <summary>
    /// Reads the current profile's record. A record that cannot be read is kept aside under a dated key (the next
    /// save would replace it) and the player starts at level 1.
    /// </summary>
    public static void Load()
    {
        // Defaults go in first, so the early returns below leave a level 1 player and not the
        // values of a previously loaded profile.
        SetFields(1, 0, 0, "", 0);
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PlayerPrefsBaseKey, LegacyPlayerPrefsKey, "");
        if (string.IsNullOrEmpty(text)) return;
        var data = Parse(text, out var error);
        if (error is not null)
        {
            Log.Warning("[PlayerXP] Failed to parse local XP record: " + error);
            ProfileRecordAside.Keep(PlayerPrefsBaseKey, text, "[PlayerXP]", "XP record");
            return;
        }

        // The JSON text null parses without an error but yields no data; the defaults set above
        // then stay.
        if (data is not null) SetFields(data.level, data.experience, data.totalXPEarned, data.lastLoginDate, data.weeklyLoginDay);
    }

    /// <summary>
    /// Replaces the fields and saves them, without raising an event. Empty or unparsable text, and
    /// the JSON text null, leave both fields and stored record as they were.
    /// </summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json) || Parse(json, out _) is not { } data) return;
        SetFields(data.level, data.experience, data.totalXPEarned, data.lastLoginDate, data.weeklyLoginDay);
        SaveLocal();
    }

    public static void SaveLocal()
    {
        ScopedPlayerPrefs.SetString(PlayerPrefsBaseKey, GetJson());
        ScopedPlayerPrefs.Save();
    }

    public static string GetJson() => JsonSerializer.Serialize(new SerializedData
    {
        level = _level,
        experience = _experience,
        totalXPEarned = _totalXPEarned,
        lastLoginDate = _lastLoginDate,
        weeklyLoginDay = _weeklyLoginDay,
    }, PlayFabCloudFunctionService.FieldJson);

    /// <summary>Adds XP, announcing each level gained on the way.</summary>
    public static void AddXP(int amount)
    {
        // Zero and negative amounts are ignored, so this path cannot take XP away.
        if (amount < 1) return;
        _experience = SaturatingAdd(_experience, amount);
        _totalXPEarned = SaturatingAdd(_totalXPEarned, amount);
        var levelBefore = _level;
        var need = CalculateXPForLevel(_level);
        // Pays for levels one at a time and carries the rest over. From level 1 with 0 XP, adding
        // 200 pays 91 for level 2 and 102 for level 3, leaving 7 of the 114 needed next. The check
        // for a cost of at least 1 ends the loop should a cost ever fall to zero or below, where
        // paying it would no longer reduce the XP.
        while (need >= 1 && _experience >= need)
        {
            _level++;
            _experience -= need;
            OnLevelUp?.Invoke(_level);
            need = CalculateXPForLevel(_level);
        }

        SaveLocal();
        // The profile summary is marked for cloud saving when the level moved, not for XP gained
        // within a level.
        if (_level != levelBefore && GamePlayFabManager.IsLoggedIn) GamePlayFabManager.CloudSaveDirty(CloudSaveKey.ProfileSummary);
        OnXPChanged?.Invoke();
    }

    /// <summary>The XP of a finished campaign: made durable through the XP service first, then shown.</summary>
    public static void RequestCampaignXP(int score, bool isWin, bool isCustomGame)
    {
        if (PlayFabServiceManager.Find<PlayFabXPService>() is not { } service)
        {
            // A run without the backend client (no configuration, tools) has no XP to keep: not a fault of the grant.
            if (PlayFabServiceManager.IsInitialized) Log.Error("[PlayerXP] XPService unavailable; campaign XP intent not persisted.");
            else Log.Warning("[PlayerXP] XPService unavailable; campaign XP intent not persisted.");
            return;
        }

        // Bounded before the request is built, so the queued grant and the XP shown locally start
        // from the same score.
        score = SanitizeCampaignScore(score);
        var request = PlayFabXPService.CreateCampaignXPRequest(score, isWin, isCustomGame);
        if (service.TryQueueCampaignXP(request))
        {
            // A custom game's request is queued as well, but its XP is not added locally.
            if (!isCustomGame) AddXP(CalculateCampaignXP(score, isWin));
            return;
        }

        Log.Error("[PlayerXP] Campaign XP intent could not be persisted; skipping optimistic XP.");
        CriticalError.Track(ErrorCategory.DataSync, "Campaign XP enqueue failed", request.requestId);
    }

    /// <summary>
    /// Overwrites the local values without comparing them, so ordering is up to the callers. Lower
    /// values are accepted here, and the level may go down.
    /// </summary>
    public static void UpdateFromServer(int level, int experience, int totalXPEarned, string? lastLoginDate, int weeklyLoginDay)
    {
        var levelBefore = _level;
        SetFields(level, experience, totalXPEarned, lastLoginDate, weeklyLoginDay);
        SaveLocal();
        if (_level != levelBefore && GamePlayFabManager.IsLoggedIn) GamePlayFabManager.CloudSaveDirty(CloudSaveKey.ProfileSummary);
        OnXPChanged?.Invoke();
    }

    /// <summary>
    /// A snapshot from a sync or a query, the sign-in snapshot among them: dropped while a campaign XP grant of this
    /// profile is still queued, whose acknowledgement then brings the server's state.
    /// </summary>
    public static void TryApplyServerSnapshot(int level, int experience, int totalXPEarned, string? lastLoginDate, int weeklyLoginDay)
    {
        if (ReconciliationService.Current.HasLiveOps(PlayFabXPService.EndpointName))
        {
            Log.Info("[PlayerXP] Deferring XP snapshot — live XP ops still dispatching; outbox dispatch will reconcile");
            return;
        }

        UpdateFromServer(level, experience, totalXPEarned, lastLoginDate, weeklyLoginDay);
    }

    /// <summary>
    /// Lifetime XP serves as the version number: with 500 held locally, an acknowledgement carrying
    /// 480 is dropped, while one carrying 500 is applied and can still correct the other fields.
    /// </summary>
    public static void ApplyServerSnapshotFromOpAck(int level, int experience, int totalXPEarned, string? lastLoginDate, int weeklyLoginDay)
    {
        if (totalXPEarned < _totalXPEarned)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayerXP] Ignoring stale XP ack: incoming totalXP={0} < local totalXP={1}", totalXPEarned, _totalXPEarned));
            return;
        }

        UpdateFromServer(level, experience, totalXPEarned, lastLoginDate, weeklyLoginDay);
    }

    /// <summary>
    /// The callback also runs when there is no service, no login or a failed request, so a caller
    /// waiting on it is not held up; it does not tell success from failure.
    /// </summary>
    public static void SyncFromServer(Action? onComplete)
    {
        if (PlayFabServiceManager.Find<PlayFabXPService>() is not { } service || !GamePlayFabManager.IsLoggedIn)
        {
            onComplete?.Invoke();
            return;
        }

        service.GetXPData(reply =>
        {
            TryApplyServerSnapshot(reply.level, reply.experience, reply.totalXPEarned, reply.lastLoginDate, reply.weeklyLoginDay);
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[PlayerXP] Sync failed: " + (string.IsNullOrEmpty(error.ErrorMessage) ? "empty_response" : error.ErrorMessage));
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// Overwrites the stored record with the starting values too, unlike ResetStatics, which leaves
    /// storage alone and drops the event subscribers.
    /// </summary>
    public static void ResetProgressLocal()
    {
        SetFields(1, 0, 0, "", 0);
        SaveLocal();
        OnXPChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        SetFields(1, 0, 0, "", 0);
        OnXPChanged = null;
        OnLevelUp = null;
    }

    /// <summary>
    /// The one place that assigns all five fields together. Experience is not compared with the
    /// level's cost here; an excess is turned into levels by the next AddXP.
    /// </summary>
    private static void SetFields(int level, int experience, int totalXPEarned, string? lastLoginDate, int weeklyLoginDay)
    {
        _level = level < 2 ? 1 : level;
        _experience = Math.Max(0, experience);
        _totalXPEarned = Math.Max(0, totalXPEarned);
        _lastLoginDate = lastLoginDate ?? "";
        _weeklyLoginDay = Math.Clamp(weeklyLoginDay, 0, 7);
    }

    private static SerializedData? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            return JsonSerializer.Deserialize<SerializedData>(text, PlayFabCloudFunctionService.FieldJson);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Adds in 64 bits and stops at int.MaxValue; a wrapped negative total would lose to every
    /// server value in the lifetime XP comparison.
    /// </summary>
    private static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);
}
