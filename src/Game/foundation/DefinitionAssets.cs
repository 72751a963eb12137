using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Quorv.Entities;

namespace Quorv.Data;

/// <summary>A named set of territories, as the capture quests name them.</summary>
[DataAsset("TerritorySetData")]
public class TerritorySetData : DataAsset
{
    public string setName = "";
    public List<Color32> territories = [];

    /// <summary>Every territory of the set is among <paramref name="myTerritories"/>; an empty set always is.</summary>
    public bool IsAllCaptured(IReadOnlyList<Color32> myTerritories)
    {
        foreach (var territory in territories)
            if (!myTerritories.Contains(territory)) return false;
        return true;
    }
}

/// <summary>The battle background of a territory.</summary>
public enum Climate
{
    Grass = 0,
    Desert = 1,
    Snow = 2,
}

/// <summary>One territory of a map, named by its colour in the map's colour texture.</summary>
[Serializable]
public class TerritoryData
{
    public Color32 remapColor;
    public Climate climate;

    /// <summary>A point at the territory's centre, in world space.</summary>
    public Vector3 centerPoint;

    public List<Color32> neighbors = [];
}

/// <summary>The territories of a map, and which of them have a seaport.</summary>
[DataAsset("MapTerritoriesData")]
public class MapTerritoriesData : DataAsset
{
    public List<TerritoryData> list = [];
    public List<Color32> seaports = [];
}

/// <summary>Caps on how many units of a type a computer country recruits.</summary>
[DataAsset("UnitRecruitRuleData")]
public class UnitRecruitRuleData : DataAsset
{
    /// <summary>A computer country holding <see cref="maxRecruitCount"/> or more of the unit recruits no more of it.</summary>
    [Serializable]
    public class Rule
    {
        public UnitData? unitData;
        public int maxRecruitCount;
    }

    public List<Rule> rules = [];
}

/// <summary>The weapon a soldier holds and fires; positions, rotations and scales are relative to the soldier.</summary>
[DataAsset("WeaponData")]
public class WeaponData : DataAsset
{
    public enum WeaponType
    {
        Melee = 0,
        Musket = 1,
        Bow = 2,
        ThrowingAxe = 3,
    }

    public Sprite? sprite;
    public AudioClip? fireSound;
    public WeaponType weaponType;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public Vector3 barrelPosition;
    public Vector3 barrelRotation;
    public Sprite? projectileSprite;
    public Vector3 projectileScale = Vector3.One;
    public float projectileSpeed;
    public float projectileRotationSpeed;
}

/// <summary>The price lines of an unlock.</summary>
[DataAsset("CostData")]
public class CostData : DataAsset
{
    public Cost[] costs = [];
}

public enum IconBackgroundTheme
{
    Green = 0,
    Desert = 1,
    Asian = 2,
    Snowy = 3,
    Natives = 4,
    Custom = 5,
}

/// <summary>The layout of a unit icon: a background by theme, and where the unit sits on it.</summary>
[DataAsset("UnitIconConfig")]
public class UnitIconConfig : DataAsset
{
    public IconBackgroundTheme theme;
    public Sprite? greenSprite;
    public Sprite? desertSprite;
    public Sprite? asianSprite;
    public Sprite? snowySprite;
    public Sprite? nativesSprite;
    public Sprite? customSprite;
    public Vector3 infantryPosition = new(0f, 0.5f, 0f);
    public float infantryScale = 1f;
    public Vector3 mountedPosition = new(0f, 0.5f, 0f);
    public float mountedScale = 1f;
    public Vector3 backgroundPosition;
    public float backgroundScaleX = 1f;
    public float backgroundScaleY = 1f;

    public Sprite? GetBackgroundSprite() => theme switch
    {
        IconBackgroundTheme.Green => greenSprite,
        IconBackgroundTheme.Desert => desertSprite,
        IconBackgroundTheme.Asian => asianSprite,
        IconBackgroundTheme.Snowy => snowySprite,
        IconBackgroundTheme.Natives => nativesSprite,
        IconBackgroundTheme.Custom => customSprite,
        _ => null,
    };

    /// <summary>Mounted units have their own place; every other type takes the infantry's.</summary>
    public Vector3 GetUnitPosition(UnitData.Type unitType) => unitType == UnitData.Type.Mounted ? mountedPosition : infantryPosition;

    public float GetUnitScale(UnitData.Type unitType) => unitType == UnitData.Type.Mounted ? mountedScale : infantryScale;
}
