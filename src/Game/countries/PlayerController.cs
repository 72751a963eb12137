using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.Territories;
using Quorv.UI;

namespace Quorv.Controllers;

/// <summary>
/// The controller of the human player's country; one per campaign. It runs the player's phases when a new turn
/// begins, shows the turn report after the popups queued during the computer countries' turns, announces level-ups
/// and ends the campaign: won when every objective is completed, lost when the country dies.
/// </summary>
public partial class PlayerController : CountryController
{
    /// <summary>The preference with the last score posted to the challenge leaderboard.</summary>
    public const string LastPostedChallengeScorePref = "playfab.lb.ChallengeScore.lastPosted";

    public static PlayerController? Instance { get; private set; }

    /// <summary>Raised once when the campaign is won: the save record and whether the weekly challenge was completed.</summary>
    public static event Action<SaveData?, bool>? OnCampaignWon;

    /// <summary>Raised once when the campaign is lost.</summary>
    public static event Action<SaveData?>? OnCampaignLost;

    private TurnManager? _turnManager;

    public PlayerController(Country country) : base(country)
    {
        Instance = this;
        Sequence = Popups.Sequence();
        _turnManager = TurnManager.Instance;
        if (_turnManager is not null) _turnManager.OnBegin += TurnManager_OnTurnBegin;
        country.LevelSystem.OnLevelChanged += LevelSystem_OnLevelUp;
        country.OnDied += Country_OnDied;
        InitializeChallengeTracker();
    }

    /// <summary>The boxes shown one after another at the player's turn begin.</summary>
    public PopupSequence Sequence { get; }

    /// <summary>The units that finished training at the last turn begin.</summary>
    public List<UnitDeploy> RecruitedUnitsTurnEnd { get; private set; } = [];

    private static SaveData? Save => GameManager.Instance?.SaveData.data;

    public static void ResetStatics()
    {
        Instance = null;
        OnCampaignWon = null;
        OnCampaignLost = null;
    }

    /// <summary>The player's phases at the beginning of a turn, then the queued popups, the report and the notices.</summary>
    public void TurnManager_OnTurnBegin(object? sender, TurnEventArgs e)
    {
        ResetLimits();
        IncreaseRelations();
        var gathered = CollectResources();
        var tax = CollectTaxes();
        var eaten = ConsumeFood();
        var salaries = CollectMilitaryExpenses();
        var happinessChange = UpdateHappiness();
        RecruitedUnitsTurnEnd = HandleUnitsPending();
        CheckRebellionAndTrigger();
        CheckIfWonAndTrigger();

        if (Popups.Get<TurnReportPopupBox>() is { } report)
        {
            int Got(Product p) => gathered.GetValueOrDefault(p);
            var recruited = RecruitedUnitsTurnEnd.Count > 0;
            report.WithUnitsRecruited(RecruitedUnitsTurnEnd)
                .WithInfo(MyCountry.Power, happinessChange, tax, salaries, tax - salaries,
                    Got(Product.Food), eaten, Got(Product.Food) - eaten,
                    Got(Product.Wood), Got(Product.Wood), Got(Product.Leather), Got(Product.Leather),
                    Got(Product.Iron), Got(Product.Iron), Got(Product.Coal), Got(Product.Coal));
            report.opened = () =>
            {
                AudioManager.Play(SoundCategory.FeedbackSounds, "coin");
                if (recruited) AudioManager.Play(SoundCategory.FeedbackSounds, "recruitCompleted");
            };
            Sequence.Append(report);
        }

        if (TurnNotificationsManager.Instance is { } notifications)
        {
            notifications.ValidateAll();
            if (notifications.NotificationCount > 0) Sequence.Append(Popups.Get<TurnNotificationsPopupBox>());
        }

        Sequence.Execute();
    }

    /// <summary>Won once every objective is completed; a campaign without objectives is won at once.</summary>
    public void CheckIfWonAndTrigger()
    {
        var objectives = CampaignManager.Instance?.objectives ?? [];
        if (objectives.Length > 0)
        {
            var allCompleted = true;
            foreach (var objective in objectives)
            {
                if (objective is null) continue;
                objective.Update();
                // Every objective is brought up to date, so no early stop.
                allCompleted &= objective.IsCompleted();
            }

            if (!allCompleted) return;
        }

        var save = Save;
        if (save is null || save.completionIndex != 0) return;

        Log.Info("I have won.");
        Popups.Get<GameWonLostPopupBox>()?.WithWin().Show();
        save.completionIndex = 1;
        AudioManager.Play(SoundCategory.DiplomacySounds, "gameWon");
        MyCountry.Score += RulesData.GameData.gameWonScore;
        Quorv.Services.GuestConversionSession.Current?.TryPromptAfterCampaignWin();
        var failedRuleIds = GetWeeklyChallengeFailedRuleIds();
        DisposeChallengeTracker();

        if (FlaglingGetter.GetOrCreatePersistentData(MyCountry.Data, true) is { } record)
        {
            record.battleWon += MyCountry.BattleWonAmount;
            record.battleLost += MyCountry.BattleLostAmount;
            record.gameWon += 1;
            record.score += MyCountry.Score;
        }
        else
        {
            Log.Error("CountrySerialized persistentData is null!");
        }

        var campaign = CampaignManager.Instance?.GetCampaignData();
        foreach (var secret in campaign?.secretCountriesToUnlock ?? [])
        {
            if (secret?.country is null || (int)secret.predicateDifficulty != save.difficulty) continue;
            if (FlaglingGetter.IsUnlocked(secret.country)) continue;
            FlaglingGetter.RevealBall(secret.country, true, false, true, -1, true, null);
        }

        FlaglingGetter.Save();
        if (!save.isCustomGame) PlayerXPManager.RequestCampaignXP(MyCountry.Score, true, false);
        GameManager.Instance?.QuestHandler?.CheckQuests_GameEnd();
        // Challenge results go to the backend for a signed-in player; without it the campaign is reported won at once.
        if (GamePlayFabManager.IsLoggedIn) SubmitCompletedChallenges(save, failedRuleIds);
        else OnCampaignWon?.Invoke(save, false);
    }

    /// <summary>Lost when the country dies; a campaign already won stays won.</summary>
    public void PlayerLosesTheGame()
    {
        var save = Save;
        if (save is null || save.completionIndex != 0) return;

        Log.Info("I have lost.");
        Popups.Get<GameWonLostPopupBox>()?.WithLost().Show();
        save.completionIndex = -1;
        AudioManager.Play(SoundCategory.DiplomacySounds, "gameLost");

        if (FlaglingGetter.GetOrCreatePersistentData(MyCountry.Data, true) is { } record)
        {
            record.gameLost += 1;
            record.battleWon += MyCountry.BattleWonAmount;
            record.battleLost += MyCountry.BattleLostAmount;
            record.score += MyCountry.Score;
        }
        else
        {
            Log.Error("CountrySerialized persistentData is null on loss!");
        }

        FlaglingGetter.Save();
        if (!save.isCustomGame) PlayerXPManager.RequestCampaignXP(MyCountry.Score, false, false);
        OnCampaignLost?.Invoke(save);
    }

    private void Country_OnDied(object? sender, EventArgs e)
    {
        PlayerLosesTheGame();
        MyCountry.LevelSystem.OnLevelChanged -= LevelSystem_OnLevelUp;
        MyCountry.OnDied -= Country_OnDied;
        DisposeChallengeTracker();
    }

    /// <summary>A level-up is celebrated with the country's Flagling jumping, shown with the turn's other popups.</summary>
    private void LevelSystem_OnLevelUp()
    {
        if (Popups.Get<HappyJumpCountryPopup>() is { } popup)
        {
            var level = new Dictionary<string, object> { ["level"] = MyCountry.LevelSystem.Level };
            popup.WithCountry(MyCountry.Data).WithDesc(Texts.Get("level_up_desc", "descriptions", level));
            popup.opened = () => AudioManager.Play(SoundCategory.FeedbackSounds, "levelUp");
            AddPopupToShow(popup);
        }

        // The level's rewards were already applied; each is shown after the celebration.
        foreach (var upgrade in MyCountry.UpgradeSystem.GetCurrentLevelsUpgrades())
            if (upgrade is not null) AddPopupToShow(upgrade.GetUpgradeBox());
    }

    /// <summary>Lets go of the popups and events of this campaign, when the player's country is replaced or a battle starts.</summary>
    public void ResetEvents()
    {
        Sequence.Flush();
        MyCountry.LevelSystem.OnLevelChanged -= LevelSystem_OnLevelUp;
        MyCountry.OnDied -= Country_OnDied;
        if ((_turnManager ?? TurnManager.Instance) is { } turns)
        {
            turns.OnBegin -= TurnManager_OnTurnBegin;
            Log.Info("Unregistered turnmanager onbegin event");
        }

        DisposeChallengeTracker();
        _turnManager = null;
    }
}
