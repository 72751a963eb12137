using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Core.Saves;

/// <summary>The members every player-made record starts with.</summary>
[Serializable]
public class GameModBase
{
    /// <summary>Not trusted from the file: reading through <see cref="ModFileSystem{T}"/> sets it to the folder holding the file.</summary>
    public string mainFolderName = "";
    public string modName = "";
    public string modDescription = "";

    public override string ToString() => mainFolderName + ": " + modName;
}

/// <summary>
/// A mod's manifest, kept in the mod's own folder under the folder's name. Each list names record files by their
/// path inside that folder.
/// </summary>
[Serializable]
public class MirelGameMod : GameModBase
{
    public string[] hats = [];
    public string[] units = [];
    public string[] flaglings = [];
    public string[] campaigns = [];

    public override string ToString() =>
        modName + " (Flaglings: " + flaglings.Length + ")" + " (Units: " + units.Length + ")" + " (Hats: " + hats.Length + ")"
        + " (Campaigns: " + campaigns.Length + ")";
}

/// <summary>One country of a mod.</summary>
[Serializable]
public class FlaglingModData
{
    public string name = "";

    /// <summary>The country's id.</summary>
    public int uniqueId;

    public Color color;

    /// <summary>A path as listed in the manifest's hats.</summary>
    public string hatFilePath = "";

    /// <summary>The flag picture, by its path inside the mod's folder.</summary>
    public string flagImagePath = "";

    /// <summary>How far the flag bulges over the ball.</summary>
    public float flagScale = 0.5f;

    public Vector2 flagOffset;
    public Vector2 flagTiling = Vector2.One;
}

/// <summary>One hat of a mod: two pictures, by their paths inside the mod's folder, and their placement on the ball.</summary>
[Serializable]
public class HatModData
{
    public string frontImagePath = "";
    public string backImagePath = "";
    public bool droppable = true;
    public Vector3 frontPos;
    public Vector3 frontRot;
    public Vector3 frontScale = Vector3.One;
    public Vector3 backPos;
    public Vector3 backRot;
    public Vector3 backScale = Vector3.One;
}

/// <summary>One unit of a mod; its pictures are found by the mod's loader, never named by the file.</summary>
[Serializable]
public class UnitModData
{
    public string name = "";

    /// <summary>The unit's id.</summary>
    public int uniqueId;

    public Quorv.Data.UnitData.Type unitType;

    /// <summary>A path as listed in the manifest's hats.</summary>
    public string hatFilePath = "";

    public int turnsToRecruit = 1;
    public int baseUnitAmount;
    public float baseAttack;
    public float basePenetration;
    public float baseDefense;
    public float baseHealth;
    public float baseAttackSpeed;
    public float baseRange;
    public Quorv.Entities.Cost[] recruitCost = [];
    public float salary;

    /// <summary>Set by whatever loads the mod, from the mod's folder; not part of the file.</summary>
    public Flaglings.Engine.Content.Sprite? iconSquare { get; set; }

    /// <summary>Set by whatever loads the mod, from the mod's folder; not part of the file.</summary>
    public Flaglings.Engine.Content.Sprite? iconRect { get; set; }
}

/// <summary>One campaign of a mod.</summary>
[Serializable]
public class CampaignModData
{
    public string name = "";
    public string description = "";
}
