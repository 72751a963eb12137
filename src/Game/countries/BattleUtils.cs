using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Utils;

/// <summary>Making map battles, finding them again by reference id, and taking countries out of them across the map.</summary>
public static partial class BattleUtils
{
    public const string BattlesParentName = "Battles";
    public const int ReferenceIdDigits = 8;

    private static Transform? battleTransformParent;

    /// <summary>The battle template of the shared assets; a campaign without one gets battles with a marker made in code.</summary>
    internal static Func<GameObject?> BattleTemplate = SharedBattleTemplate;

    public static void ResetStatics()
    {
        battleTransformParent = null;
        BattleTemplate = SharedBattleTemplate;
    }

    /// <summary>A new battle with a fresh reference id that no live battle has. The caller adds it to its creator's list.</summary>
    public static Battle Create(List<BattleParticipant> attackers, List<BattleParticipant> defenders, List<Territory> territories,
        Battle.MetaData? metaData) =>
        Create(attackers, defenders, territories, NewReferenceId(), metaData);

    /// <summary>A battle with the given reference id, as a saved one is restored.</summary>
    public static Battle Create(List<BattleParticipant> attackers, List<BattleParticipant> defenders, List<Territory> territories,
        int referenceId, Battle.MetaData? metaData)
    {
        if (battleTransformParent is null || battleTransformParent.GameObject.IsDestroyed)
            battleTransformParent = new GameObject(BattlesParentName).Transform;

        var template = BattleTemplate();
        var battle = template is not null
            ? GameObject.Instantiate(template, battleTransformParent).GetComponent<Battle>()
            : null;
        battle ??= Battle.CreateWithDefaultMarker(battleTransformParent);

        if (CampaignManager.Instance?.GetCampaignData() is { battleScaleModifier: > 1 } campaign)
            battle.Transform.LocalScale = new Vector3(campaign.battleScaleModifier, campaign.battleScaleModifier, 1f);

        battle.MetaBattleData = metaData ?? new Battle.MetaData();
        battle.ReferenceId = referenceId;
        battle.Setup(attackers, defenders, [.. territories ?? []]);
        Battle.All.Add(battle);
        return battle;
    }

    /// <summary>Eight digits from 1 to 9, drawn again while a live battle holds the id.</summary>
    public static int NewReferenceId()
    {
        int id;
        do id = IdGenerator.Generate(ReferenceIdDigits);
        while (GetById(id) is not null);
        return id;
    }

    public static Battle? GetById(int id)
    {
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            if (battle.ReferenceId == id) return battle;
        }

        return null;
    }

    /// <summary>The battles in which the country is the main defender.</summary>
    public static List<Battle> GetUnderAttackBattles(Country? country)
    {
        var result = new List<Battle>();
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            if (battle.Defenders.Count == 0)
            {
                Log.Error("Bugged battle found!");
                continue;
            }

            if (battle.Defenders[0].country == country) result.Add(battle);
        }

        return result;
    }

    /// <summary>Takes the country out of every battle, on either side; a battle left with an empty side dissolves.</summary>
    public static void RemoveEachInstanceOf(Country country)
    {
        foreach (var battle in Battle.All.ToList())
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            battle.RemoveAttacker(country);
            battle.RemoveDefender(country);
            if (!battle.IsGone) battle.CheckIfRemovableAndRemove();
        }
    }

    /// <summary>
    /// Ends the fighting of two opposed countries in one battle. A creator with other attackers beside it stays, so
    /// the battle goes on against the remaining defenders.
    /// </summary>
    public static void RemoveEachInstanceBetween(Battle battle, Country? source, Country? target)
    {
        var creator = battle.GetCreator();
        if (battle.IsAttacker(source) && battle.IsDefender(target))
        {
            if (!(source == creator && battle.Attackers.Count > 1)) battle.RemoveAttacker(source);
            battle.RemoveDefender(target);
        }

        if (battle.IsDefender(source) && battle.IsAttacker(target))
        {
            if (!(target == creator && battle.Attackers.Count > 1)) battle.RemoveAttacker(target);
            battle.RemoveDefender(source);
        }

        if (!battle.IsGone) battle.CheckIfRemovableAndRemove();
    }

    public static void RemoveBattlesBetween(Country? source, Country? target)
    {
        foreach (var battle in Battle.All.ToList())
        {
            if (battle is null)
            {
                Log.Error("Null battle found.");
                continue;
            }

            RemoveEachInstanceBetween(battle, source, target);
        }
    }

    private static GameObject? SharedBattleTemplate()
    {
        try
        {
            return Assets.I.battlePrefab;
        }
        catch (InvalidOperationException)
        {
            // The missing shared assets are reported by the holder itself.
            return null;
        }
    }
}
