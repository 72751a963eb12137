using System.Numerics;
using Flaglings.Engine.Content;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.Data;

/// <summary>A hat drawn on a Flagling: a front and a back sprite, placed relative to the ball.</summary>
[DataAsset("HatData")]
public class HatData : DataAsset
{
    public Sprite? front;
    public Sprite? back;

    /// <summary>A dead soldier drops its hat only when this is set.</summary>
    public bool droppable = true;

    public Vector3 frontPosition;
    public Vector3 frontRotation;
    public Vector3 frontScale = Vector3.One;
    public Vector3 backPosition;
    public Vector3 backRotation;
    public Vector3 backScale = Vector3.One;
}

/// <summary>A coat drawn on a Flagling, placed relative to the ball.</summary>
[DataAsset("CoatData")]
public class CoatData : DataAsset
{
    public Sprite? sprite;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
}

/// <summary>One eye expression: a sprite drawn twice, each eye placed and optionally mirrored on its own.</summary>
[DataAsset("EyeData")]
public class EyeData : DataAsset
{
    public Sprite? eyeSprite;
    public bool flipXLeft;
    public Vector3 leftEyePosition;
    public Vector3 leftEyeRotation;
    public Vector3 leftEyeScale;
    public bool flipXRight;
    public Vector3 rightEyePosition;
    public Vector3 rightEyeRotation;
    public Vector3 rightEyeScale;
}

public enum CosmeticSource
{
    None = 0,
    SpecialEvents = 1,
    SpecialGrant = 2,
    Shop = 3,
}

public enum CosmeticType
{
    Hat = 0,
    Coat = 1,
}

/// <summary>One cosmetic of the collection: a hat or a coat, where it comes from and which chests may drop it.</summary>
[DataAsset("CustomHatData")]
public class CustomHatData : DataAsset
{
    public const string TextTable = "custom_hats";

    public IntId uniqueId;
    public LocalizedStringReference myName = new();
    public CosmeticSource cosmeticSource;
    public CosmeticType cosmeticType;
    public HatData? hatData;
    public CoatData? coatData;
    public Sprite? icon;

    /// <summary>Left out of the shop's cosmetics.</summary>
    public bool isHidden;

    public bool isChestWoodenCrate;
    public bool isChestGoldenChest;
    public bool isChestDiamondChest;

    /// <summary>The icon, or without one the drawing itself: the hat's front or the coat's sprite.</summary>
    public Sprite? Icon => icon ?? (cosmeticType == CosmeticType.Hat ? hatData?.front : coatData?.sprite);

    public bool IsShopSource => cosmeticSource == CosmeticSource.Shop;

    public bool IsSpecialGrantSource => cosmeticSource == CosmeticSource.SpecialGrant;

    public bool IsSpecialEventSource => cosmeticSource == CosmeticSource.SpecialEvents;

    public string GetSourceLocKey() => cosmeticSource switch
    {
        CosmeticSource.SpecialEvents => "acq_weekly_challenge",
        CosmeticSource.SpecialGrant => "acq_special_developer",
        CosmeticSource.Shop => "acq_shop",
        _ => "",
    };

    public string GetSourceText()
    {
        var key = GetSourceLocKey();
        return key.Length == 0 ? "" : Texts.Get(key, TextTable);
    }

    /// <summary>"Acquired from ..." with the source's text; empty when the source has none.</summary>
    public string GetAcquiredFromText()
    {
        var source = GetSourceText();
        if (source.Length == 0) return "";
        return Texts.Get("acquiredfrom", TextTable, new Dictionary<string, object> { ["a0"] = source });
    }
}
