using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Map;
using Quorv.Utils;

namespace Quorv.Data;

/// <summary>The colours of relations on the map and in texts.</summary>
[DataAsset("ColorsData")]
public class ColorsData : DataAsset
{
    public const string ResourcePath = "ColorsData";

    private static ColorsData? _instance;

    public Color myColor;
    public Color allyColor;
    public Color enemyColor;
    public Color puppetColor;
    public Color neutralColor;
    public Color superiorColor;
    public Color[] borderShadowColors = [];
    public Color[] waterColors = [];

    /// <summary>The asset, loaded on first use and kept.</summary>
    public static ColorsData? Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = ContentStore.Current.Load<ColorsData>(ResourcePath);
            if (_instance is null) Log.Error($"[ColorsData] The data asset \"{ResourcePath}\" is missing.");
            return _instance;
        }
    }

    public static void ResetStatics() => _instance = null;
}

/// <summary>Pages of the tutorial, shown in order.</summary>
[DataAsset("TutorialData")]
public class TutorialData : DataAsset
{
    [Serializable]
    public class Tutorial
    {
        public LocalizedStringReference text = new();
        public Sprite? icon;
    }

    public Tutorial[] tutorials = [];
}

/// <summary>The map styles offered, each with a preview.</summary>
[DataAsset("CustomMapsData")]
public class CustomMapsData : DataAsset
{
    [Serializable]
    public class MapData
    {
        public Sprite? sprite;
        public MapRenderer.Values values = new();
    }

    public MapData[] maps = [];
}

/// <summary>Every campaign AI profile.</summary>
[DataAsset("AllAIsData")]
public class AllAIsData : DataAsset
{
    public List<CountryCampaignAI> ais = [];
}
