namespace Quorv.Dungeon;

/// <summary>The Expedition battle in progress, which makes the battle scene hand its end to the Expedition.</summary>
public partial class DungeonBattleContext;

/// <summary>Links the battle scene to the Expedition while one of its battles is fought.</summary>
public static partial class DungeonCombatBridge
{
    /// <summary>The Expedition battle in progress, or none; while set the battle scene raises no campaign quest check.</summary>
    public static DungeonBattleContext? ActiveContext { get; set; }

    public static void ResetStatics() => ActiveContext = null;
}
