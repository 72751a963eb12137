/*
 * Fills a challenge panel and its leaderboard from data the caller passes in. SetupChallenge
 * writes the texts and reward widgets, or fixed fallback texts when the challenge or its campaign
 * is missing. SetupLeaderboard replaces the old rows with copies of a template and fills each
 * through SetData. A row's icon is the country the weekly challenge makes everyone play, or else
 * the player's most played one, which RanksCountryPanel may deliver later. Widgets are optional,
 * and missing ones are skipped.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The weekly challenge of the older menu: description, rewards, time left, week number, whether its cosmetics are
/// held, and its leaderboard. A passive view: its owner hands it the challenge and the rows it fetched.
/// </summary>
public class ChallengeInfoPanelUI : Component
{
    public Text? challengeInfoTMP;
    public Text? remainingTimeTMP;
    public Text? weekNumberTMP;
    public Image? rewardIconImage;
    public GameObject? noRewardObj;
    public GameObject? rewardAcquiredObj;
    public Button? claimRewardButton;
    public ChallengeLeaderboardSlot? leaderboardSlotTemplate;
    public Transform? leaderboardContainer;

    /// <summary>
    /// Stored before validation, so it can hold null or a challenge whose campaign was not found.
    /// </summary>
    private ChallengeData? _challengeData;
    /// <summary>
    /// The caller's own list, not a copy; a null or empty list passed later leaves it unchanged.
    /// </summary>
    private List<PlayerLeaderboardEntry> _leaderboardEntries = [];

    /// <summary>The challenge the leaderboard belongs to; the current weekly challenge unless set.</summary>
    public Func<ChallengeData?> weeklyChallenge = () => GamePlayFabManager.WeeklyChallenge;

    /// <summary>
    /// The template is only a source for copies, so it must not show as a row itself.
    /// </summary>
    protected override void Awake()
    {
        claimRewardButton?.GameObject.SetActive(false);
        leaderboardSlotTemplate?.GameObject.SetActive(false);
    }

    public void SetupChallenge(ChallengeData challenge)
    {
        _challengeData = challenge;
        SetText(remainingTimeTMP, GamePlayFabManager.GetRemainingTimeToNextWeeklyChallenge(includeMinutes: true));
        // This check follows the remaining-time text on purpose of order: the fallback below
        // overwrites that text with N/A.
        if (challenge is null || CampaignGetter.GetCampaign(challenge.CampaignId) is null)
        {
            SetText(challengeInfoTMP, "Challenge data is broken or not available.");
            SetText(remainingTimeTMP, "N/A");
            noRewardObj?.SetActive(true);
            rewardAcquiredObj?.SetActive(false);
            rewardIconImage?.GameObject.SetActive(false);
            return;
        }

        var rewards = ChallengeRewardIcons.GetEffectiveRewards(challenge);
        noRewardObj?.SetActive(rewards.Count == 0);
        // Hidden first, so the icon of a challenge shown earlier does not remain when this one has
        // no sprite.
        rewardIconImage?.GameObject.SetActive(false);
        var summary = ChallengeRewardIcons.BuildRewardSummary(rewards);
        // The weekly challenge takes precedence over the argument for the description and the week
        // number, while the rewards come from the argument. With weekly number 12 and an argument
        // of week 11, the panel shows 12; without a weekly challenge it shows 11.
        var description = weeklyChallenge() is { } weekly ? GameUtils.GetWeeklyChallengeString(weekly) : GameUtils.GetWeeklyChallengeString(challenge);
        SetText(challengeInfoTMP, summary.Length > 0 ? description + "\n" + summary : description);
        var week = weeklyChallenge()?.WeekNumber ?? challenge.WeekNumber;
        SetText(weekNumberTMP, Texts.Get("week_number", "ai_translation_1", new Dictionary<string, object> { ["a0"] = week }));
        // Only the first reward can supply the icon; the others appear in the summary text alone.
        if (rewards.Count > 0 && ChallengeRewardIcons.TryGetRewardSprite(rewards[0], out var sprite) && rewardIconImage is not null)
        {
            noRewardObj?.SetActive(false);
            rewardIconImage.Sprite = sprite;
            rewardIconImage.GameObject.SetActive(true);
        }

        rewardAcquiredObj?.SetActive(HoldsEveryCosmetic(rewards));
        claimRewardButton?.GameObject.SetActive(false);
    }

    /// <summary>At least one cosmetic reward, and the player holds every one; other kinds do not count.</summary>
    public static bool HoldsEveryCosmetic(IEnumerable<ChallengeRewardEntry> rewards)
    {
        // Keeps a list without cosmetics from counting as fully held: it returns false, as does
        // one cosmetic held and another not.
        var any = false;
        foreach (var reward in rewards)
        {
            if (!reward.TryGetRewardType(out var type) || type != ChallengeRewardType.Cosmetic) continue;
            if (!ChallengeRewards.IsRewardUnlocked(reward.Id)) return false;
            any = true;
        }

        return any;
    }

    public void SetupLeaderboard(List<PlayerLeaderboardEntry>? entries)
    {
        // Without entries, container or template nothing is touched, so rows already on screen
        // stay.
        if (entries is not { Count: > 0 } || leaderboardContainer is null || leaderboardSlotTemplate is null) return;
        _leaderboardEntries = entries;
        leaderboardContainer.GameObject.SetActive(true);
        // Loops over a snapshot because destroying rows can change the container's children. The
        // template may live in the same container and is spared.
        foreach (var child in leaderboardContainer.Children.ToList())
        {
            if (child.GameObject == leaderboardSlotTemplate.GameObject) continue;
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }

        var weekly = weeklyChallenge();
        Sprite? challengeIcon = null;
        // When the rule is present, each row shares that country's icon and no most-played lookup
        // is made, even if the id is below 1 and the icon stays hidden.
        var playAs = ChallengeRuleValidator.TryGetEffectiveRuleValue(weekly, ChallengeRuleType.PlayAs, out var countryId);
        if (playAs && countryId >= 1) challengeIcon = FlaglingGetter.GetBallSafe(countryId)?.Icon;
        foreach (var entry in entries)
        {
            var row = GameObject.Instantiate(leaderboardSlotTemplate, leaderboardContainer);
            row.GameObject.SetActive(true);
            // Position counts from 0, so position 0 is shown as rank 1.
            row.SetData(entry.Position + 1, entry.DisplayName, entry.StatValue, challengeIcon);
            if (weekly is not null && !playAs) row.TrySetMostPlayedIcon(entry.PlayFabId);
        }
    }

    public IReadOnlyList<PlayerLeaderboardEntry> LeaderboardEntries => _leaderboardEntries;

    public ChallengeData? Challenge => _challengeData;

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>One row of the challenge leaderboard.</summary>
public class ChallengeLeaderboardSlot : Component
{
    public static readonly Color Gold = new(1f, 0.8f, 0f, 1f);

    public Image? mostPlayedCountryIconImage;
    public Text? rankTMP;
    public Text? playerUserNameTMP;
    public Text? totalScoreTMP;
    public GameObject? starIconObject;

    /// <summary>
    /// Ranks 1 to 3 get gold name and score. Rank 1 turns the star on and ranks outside 1 to 3 turn
    /// it off; ranks 2 and 3 leave it as the template has it. Other ranks keep the template's
    /// colours.
    /// </summary>
    public void SetData(int rank, string playerName, int totalScore, Sprite? countryIcon)
    {
        if (rankTMP is not null) rankTMP.Value = rank.ToString(CultureInfo.InvariantCulture);
        if (playerUserNameTMP is not null) playerUserNameTMP.Value = playerName ?? "";
        if (totalScoreTMP is not null) totalScoreTMP.Value = Extensions.KFormat(totalScore);
        ShowIcon(countryIcon);
        if (rank == 1) starIconObject?.SetActive(true);
        else if (rank > 3 || rank < 1) starIconObject?.SetActive(false);
        if (rank is < 1 or > 3) return;
        if (playerUserNameTMP is not null) playerUserNameTMP.Color = Gold;
        if (totalScoreTMP is not null) totalScoreTMP.Color = Gold;
    }

    public void TrySetMostPlayedIcon(string playerId)
    {
        if (string.IsNullOrEmpty(playerId)) return;
        // A known answer ends the lookup even when its id is below 1, so no request is queued for
        // it.
        if (RanksCountryPanel.TryGetMostPlayedCountryId(playerId, out var known))
        {
            if (known >= 1 && FlaglingGetter.GetBallSafe(known) is { } country) ShowIcon(country.Icon);
            return;
        }

        // The answer can arrive after SetupLeaderboard has destroyed this row, so the row must be
        // alive before its image is touched.
        RanksCountryPanel.EnqueueIconRequest(playerId, id =>
        {
            if (id >= 1 && this.IsAlive() && FlaglingGetter.GetBallSafe(id) is { } country) ShowIcon(country.Icon);
        });
    }

    /// <summary>
    /// A null icon hides the image, so a row without a country shows no leftover sprite.
    /// </summary>
    private void ShowIcon(Sprite? icon)
    {
        if (mostPlayedCountryIconImage is null) return;
        if (icon is not null) mostPlayedCountryIconImage.Sprite = icon;
        mostPlayedCountryIconImage.GameObject.SetActive(icon is not null);
    }
}
