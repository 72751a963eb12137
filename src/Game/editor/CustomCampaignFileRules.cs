using Quorv.Data;
using Quorv.Frameworks;
using static Quorv.Frameworks.CampaignGetter;

namespace Quorv.CustomCampaigns;

/// <summary>
/// What a custom campaign file read from the player's folder must hold to be played. The files can be edited or
/// copied in by hand, so every number that picks a kind or a year is checked; a file that breaks a rule is refused
/// with the rule it broke and left on disk as it is, for the player to mend.
/// </summary>
public static class CustomCampaignFileRules
{
    public const int MinYear = 1000;
    public const int MaxYear = 2100;

    /// <summary>Battle markers grow by this factor at most; a larger one would cover the map.</summary>
    public const int MaxBattleScaleModifier = 10;

    /// <summary>The diplomacy cell values: neutral, ally, enemy, superior, puppet.</summary>
    public const int MaxRelation = 4;

    /// <summary>Why the record cannot be played, or null when it can. Also makes it a custom campaign, whatever type it claims.</summary>
    public static string? Check(CustomCampaignData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Whatever lies in this folder is the player's own: never a built-in campaign, which could not be deleted.
        record.campaignType = (int)CampaignData.Type.Custom;

        if (!Enum.IsDefined((CampaignData.Map)record.mapType)) return "'mapType' " + record.mapType + " is not a known map";
        if (record.hasDate && !IsYear(record.startDate)) return "'startDate' " + record.startDate + " is not a year from " + MinYear + " to " + MaxYear;
        if (record.showcaseDate != 0 && !IsYear(record.showcaseDate))
            return "'showcaseDate' " + record.showcaseDate + " is not a year from " + MinYear + " to " + MaxYear;
        if (record.battleScaleModifier > MaxBattleScaleModifier)
            return "'battleScaleModifier' " + record.battleScaleModifier + " is above " + MaxBattleScaleModifier;

        foreach (var pair in record.diplomacyPairs)
            if (pair.relation is < 0 or > MaxRelation)
                return "the relation " + pair.relation + " of '" + pair.countryA + "' and '" + pair.countryB + "' is not one from 0 to " + MaxRelation;

        foreach (var worldEvent in record.customWorldEvents)
        {
            if (!IsYear(worldEvent.triggerDate))
                return "the world event '" + worldEvent.title + "' fires in " + worldEvent.triggerDate + ", not a year from " + MinYear + " to " + MaxYear;
            foreach (var effect in worldEvent.effects)
                if (!Enum.IsDefined((CustomWorldEventEffectType)effect.effectType))
                    return "the world event '" + worldEvent.title + "' has an effect of unknown kind " + effect.effectType;
        }

        return null;
    }

    public static bool IsYear(int year) => year is >= MinYear and <= MaxYear;
}
