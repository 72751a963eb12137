/*
 * Edits the local Flagling collection and its cosmetics from the console and shows reveal screens
 * on demand. The score commands fetch a live record through CollectionRecord, change it in place
 * and then call FlaglingGetter.Save, so the change must come before the save. CollectionRecord
 * reports a bad name by throwing, while the reward and unit commands log a warning and return. The
 * random reward commands share one picker, which has already logged the reason when it yields
 * nothing.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Quorv.Console;

/// <summary>Console commands on the Flagling collection and its cosmetics.</summary>
public static partial class GeneralCommands
{
    [ConsoleCommand("AddCountryScore")]
    public static void AddCountryScore(string countryName, int score)
    {
        // Either a record comes back or an exception leaves the method, so an unknown country
        // changes and saves nothing.
        var record = CollectionRecord(countryName);
        // A negative score subtracts, and nothing here stops at zero: 10 with -15 gives -5.
        record.score += score;
        FlaglingGetter.Save();
        Log.Info($"Added {score} to {countryName}'s score. New score: {record.score}");
    }

    [ConsoleCommand("SetPersistentScore")]
    public static void SetPersistentScore([CountryName] string countryName, int score)
    {
        var record = CollectionRecord(countryName);
        record.score = score;
        FlaglingGetter.Save();
        Log.Info($"Set score for {countryName} to {score}");
    }

    [ConsoleCommand("SaveFlaglingPersistentData")]
    public static void SaveFlaglingPersistentData()
    {
        FlaglingGetter.Save();
        Log.Info("Flagling persistent data saved.");
    }

    [ConsoleCommand("SavePlayerDataToCloud")]
    public static void SavePlayerDataToCloud()
    {
        GamePlayFabManager.SaveAllUserData(null, null);
        Log.Info("Player data saved to cloud.");
    }

    [ConsoleCommand("UnlockRandomChallengeReward")]
    public static void UnlockRandomChallengeReward()
    {
        if (RandomChallengeReward("No challenge rewards found.") is not { } reward) return;
        // The success line depends on UnlockReward returning true; when it returns false this
        // command logs nothing itself.
        if (ChallengeRewards.UnlockReward(reward.uniqueId.id)) Log.Info("Unlocked challenge reward: " + reward.Name);
    }

    [ConsoleCommand("WearRewardForCountry")]
    public static void WearRewardForCountry([CountryName] string countryName, int rewardId)
    {
        if (ConsoleLookup.FindCountry(countryName) is not { } country)
        {
            Log.Warning("Country '" + countryName + "' not found.");
            return;
        }
        // Both the country and the reward are resolved before anything is changed, so a wrong id
        // leaves the country's current wear as it was.
        if (!ChallengeRewards.TryGetRewardById(rewardId, out var reward))
        {
            Log.Warning($"Reward with ID '{rewardId}' not found.");
            return;
        }
        ChallengeRewards.SelectRewardWearForCountry(country.Data, reward);
        Log.Info("Wearing " + reward.Name + " for " + country.Data.Name);
    }

    [ConsoleCommand("RevealBall")]
    public static void RevealBall([CountryName] string countryName, bool showScreen = false)
    {
        FlaglingGetter.RevealBall(countryName, showScreen, null);
        Log.Info("Revealed " + countryName);
    }

    [ConsoleCommand("LoadBalls")]
    public static void LoadBalls()
    {
        FlaglingGetter.Load();
        Log.Info("Loaded");
    }

    [ConsoleCommand("SaveBalls")]
    public static void SaveBalls()
    {
        FlaglingGetter.Save();
        Log.Info("Saved");
    }

    [ConsoleCommand("ShowRandomHatReveal", "Shows a random cosmetic (hat/coat) reveal popup for debug")]
    public static void ShowRandomHatReveal()
    {
        if (RandomChallengeReward("No cosmetic rewards found.") is not { } reward) return;
        ChallengeRewardGranter.ShowCosmeticReveal(reward);
        Log.Info($"Showing cosmetic reveal: {reward.Name} ({reward.cosmeticType})");
    }

    [ConsoleCommand("ShowRandomUnitReveal", "Shows a random unit reveal screen for debug")]
    public static void ShowRandomUnitReveal()
    {
        // The pattern turns away a null list as well as an empty one, so the random index below
        // has at least one unit to land on.
        if (UnitGetter.GetAll() is not { Count: > 0 } units)
        {
            Log.Warning("No units found.");
            return;
        }
        var unit = units[Random.Shared.Next(units.Count)];
        PersistentUnitManager.RevealUnit(unit, showScreen: true, playSfx: true, onRevealClosed: null, overrideSfx: null);
        Log.Info("Showing unit reveal: " + unit.unitName);
    }

    /// <exception cref="ConsoleCommandException">The catalogue has no such country, or the collection no record of it.</exception>
    private static FlaglingGetter.CountrySerialized CollectionRecord(string countryName)
    {
        // The two failures differ: a name missing from the catalogue is logged as an error and
        // thrown, while a known country without a record is only thrown.
        var data = FlaglingGetter.GetBall(countryName);
        if (data is null)
        {
            Log.Error("Country '" + countryName + "' not found.");
            throw new ConsoleCommandException($"No country named '{countryName}' in the catalogue.");
        }
        return FlaglingGetter.GetPersistentData(data)
            ?? throw new ConsoleCommandException($"The collection holds no record of '{countryName}'.");
    }

    /// <summary>
    /// Null means the list was empty or the chosen entry was null. Both cases log a warning here,
    /// so callers return without adding their own.
    /// </summary>
    private static CustomHatData? RandomChallengeReward(string noneWarning)
    {
        var rewards = ChallengeRewards.GetAllRewards();
        if (rewards.Count == 0)
        {
            Log.Warning(noneWarning);
            return null;
        }
        // The upper bound of Next is exclusive, so 5 rewards give indexes 0 to 4.
        var reward = rewards[Random.Shared.Next(rewards.Count)];
        if (reward is null) Log.Warning("Selected challenge reward is null.");
        return reward;
    }
}
