using Flaglings.Backend.Client;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>What the weekly-challenge card reads of the backend; the sign-in facade unless a test or sample gives another.</summary>
public interface IWeeklyChallengeSource
{
    bool WeeklyChallengeExists { get; }
    ChallengeData? WeeklyChallenge { get; }
    bool IsWeeklyChallengeClaimedThisWeek { get; }
    bool LoggedIn { get; }
    string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes);
    void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError);

    /// <summary>The challenges came from the server (the sign-in's sync or a fetch), so an absent one is truly absent.</summary>
    bool IsChallengesLoaded => true;
}

/// <summary>The weekly challenge as the facade holds it.</summary>
public sealed class FacadeWeeklyChallengeSource : IWeeklyChallengeSource
{
    public static readonly FacadeWeeklyChallengeSource Instance = new();

    public bool WeeklyChallengeExists => GamePlayFabManager.WeeklyChallengeExists;
    public ChallengeData? WeeklyChallenge => GamePlayFabManager.WeeklyChallenge;
    public bool IsWeeklyChallengeClaimedThisWeek => GamePlayFabManager.IsWeeklyChallengeClaimedThisWeek;
    public bool LoggedIn => GamePlayFabManager.LoggedIn;
    public bool IsChallengesLoaded => GamePlayFabManager.IsChallengesLoaded;

    public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes) => GamePlayFabManager.GetRemainingTimeToNextWeeklyChallenge(includeMinutes);

    public void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError) =>
        GamePlayFabManager.GetTopLeaderboard(statisticName, amountToFetch, onSuccess, onError);
}

/// <summary>
/// The weekly-challenge card of the older main menu: the challenge's state, the time to the next one, its
/// description and week, and a button that opens the information panel with the challenge leaderboard.
/// </summary>
public class PFChallengesPanelUI : Component
{
    public const string LeaderboardName = "ChallengeScore";
    public const int LeaderboardSize = 30;
    public const string Table = "ai_translation_1";

    public static readonly Color ClaimedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color ActiveColor = new(1f, 235 / 255f, 4 / 255f, 1f);

    public GameObject? loadingStateObj;
    public GameObject? challengeExistsObj;
    public GameObject? noChallengesObj;
    public Button? challengeInfoButton;
    public Text? challengeStateTMP;
    public Text? challengeInfoTMP;
    public Text? challengeStartDateTMP;
    public Text? challengeWeekNumberTMP;
    public ChallengeInfoPanelUI? infoPanel;
    public GameObject? challengeDonePanel;

    public IWeeklyChallengeSource source = FacadeWeeklyChallengeSource.Instance;

    private bool _init;
    private List<PlayerLeaderboardEntry>? _entries;

    public IReadOnlyList<PlayerLeaderboardEntry>? Entries => _entries;

    protected override void Awake() => challengeInfoButton?.OnClick.AddListener(OnChallengeInfoClicked);

    public void Setup()
    {
        _init = true;
        if (!source.WeeklyChallengeExists)
        {
            loadingStateObj?.SetActive(false);
            challengeExistsObj?.SetActive(false);
            noChallengesObj?.SetActive(true);
            return;
        }

        var claimed = source.IsWeeklyChallengeClaimedThisWeek;
        if (challengeStateTMP is not null)
        {
            challengeStateTMP.Value = Texts.Get(claimed ? "claimed" : "active", Table);
            challengeStateTMP.Color = claimed ? ClaimedColor : ActiveColor;
        }

        challengeDonePanel?.SetActive(claimed);
        SetText(challengeStartDateTMP, source.GetRemainingTimeToNextWeeklyChallenge(includeMinutes: false));
        var weekly = source.WeeklyChallenge;
        SetText(challengeInfoTMP, weekly is null ? "" : GameUtils.GetWeeklyChallengeString(weekly));
        SetText(challengeWeekNumberTMP, Texts.Get("week_number", Table, new Dictionary<string, object> { ["a0"] = weekly?.WeekNumber ?? 0 }));
        loadingStateObj?.SetActive(false);
        noChallengesObj?.SetActive(false);
        challengeExistsObj?.SetActive(true);
    }

    /// <summary>
    /// Opens the information panel with this week's challenge and, once fetched, its leaderboard; signed out with
    /// no leaderboard fetched before, nothing opens.
    /// </summary>
    public void OnChallengeInfoClicked()
    {
        if (!_init || !source.WeeklyChallengeExists) return;
        if (_entries is not null) infoPanel?.SetupLeaderboard(_entries);
        else if (!source.LoggedIn) return;
        else
        {
            source.GetTopLeaderboard(LeaderboardName, LeaderboardSize, entries =>
            {
                if (!this.IsAlive()) return;
                _entries = entries;
                if (infoPanel.IsAlive()) infoPanel.SetupLeaderboard(entries);
            }, null);
        }

        if (infoPanel is null || source.WeeklyChallenge is not { } weekly) return;
        infoPanel.SetupChallenge(weekly);
        infoPanel.GameObject.SetActive(true);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
