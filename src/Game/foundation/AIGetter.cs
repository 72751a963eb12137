using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>
/// The campaign AI profiles, from the asset "AllAIsData", loaded on first use. Every profile handed out is a copy
/// of its own, so no two countries share an AI's run-time state.
/// </summary>
public static class AIGetter
{
    public const string ResourcePath = "AllAIsData";
    public const string PortsSuffix = "-ports";

    public const string Easy = "easy";
    public const string EasyPorts = "easy-ports";
    public const string Standard = "standard";
    public const string StandardPorts = "standard-ports";
    public const string Neutrality = "neutrality";
    public const string Attacker = "attacker";
    public const string Hard = "hard";
    public const string Nightmare = "nightmare";
    public const string Puppet = "puppet";

    private static readonly string[] NoExclusions = [];
    private static readonly string[] HardExclusions = [Easy, EasyPorts, Puppet];
    private static readonly string[] NightmareExclusions = [Easy, EasyPorts, Attacker, Neutrality, Standard, StandardPorts, Puppet];

    private static readonly string[] HardChoices = [Hard, Nightmare];
    private static readonly string[] EasyChoices = [Easy, Standard, Neutrality];
    private static readonly string[] OtherChoices = [Hard, Standard];

    private static AllAIsData? allAIsData;

    /// <summary>The profile catalogue; loaded while none is held.</summary>
    public static AllAIsData? AIs
    {
        get
        {
            if (allAIsData is not null) return allAIsData;
            allAIsData = ContentStore.Current.Load<AllAIsData>(ResourcePath);
            if (allAIsData is null) Log.Error($"[AIGetter] The data asset \"{ResourcePath}\" is missing.");
            return allAIsData;
        }
    }

    /// <summary>A new copy of the profile of that name; of the first profile, with a note, when no profile has it.</summary>
    public static CountryCampaignAI? GetAI(string aiName)
    {
        var profiles = AIs?.ais;
        if (profiles is null || profiles.Count == 0)
        {
            Log.Error($"[AIGetter] There are no AI profiles to give '{aiName}' from.");
            return null;
        }

        foreach (var profile in profiles)
            if (profile.aiName == aiName) return profile.Clone();

        Log.Info("Couldn't find '" + aiName + "' ai name, replacing with the first one.");
        return profiles[0].Clone();
    }

    /// <summary>
    /// A new copy of a profile chosen for the difficulty: at random among the profiles the difficulty allows, or at
    /// random among the difficulty's fixed names (with the ports variant when asked for).
    /// </summary>
    public static CountryCampaignAI? GetAI(Difficulty difficulty, bool randomizeAI, bool withPorts)
    {
        if (randomizeAI)
        {
            var excluded = difficulty switch
            {
                Difficulty.Hard => HardExclusions,
                Difficulty.Nightmare => NightmareExclusions,
                _ => NoExclusions,
            };
            var candidates = (AIs?.ais ?? []).Where(p => !excluded.Contains(p.aiName)).ToList();
            if (UtilsClass.GetRandom(candidates) is { } pick) return GetAI(pick.aiName);

            Log.Error($"[AIGetter] No AI profile is allowed on {difficulty}; giving the first one.");
            return AIs?.ais is [var first, ..] ? GetAI(first.aiName) : null;
        }

        var name = difficulty switch
        {
            Difficulty.Nightmare => Nightmare,
            Difficulty.Hard => UtilsClass.GetRandom(HardChoices)!,
            Difficulty.Easy => UtilsClass.GetRandom(EasyChoices)!,
            _ => UtilsClass.GetRandom(OtherChoices)!,
        };
        return GetAI(withPorts ? name + PortsSuffix : name);
    }

    /// <summary>Forgets the catalogue. The game keeps it for the whole run; tests start afresh.</summary>
    public static void ResetStatics() => allAIsData = null;
}
