using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Academies;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Utils;

namespace Quorv.Data;

/// <summary>Style of a country's headquarters.</summary>
public enum HqType
{
    Western = 0,
    Asian = 1,
    Desert = 2,
    Snowy = 3,
    Natives = 4,
}

/// <summary>
/// The definition of one country. Read-only at run time, except that a country made by a mod
/// (<see cref="isModded"/>) takes the setters; on any other country they change nothing.
/// </summary>
[DataAsset("CountryData")]
public class CountryData : DataAsset
{
    [SerializedField] private string countryName = "";
    [SerializedField] private IntId uniqueId;
    [SerializedField] private LocalString countryLocalName = new("", "");
    [SerializedField] private Color countryColor;
    [SerializedField] private RegimentsGraph? regiments;
    [SerializedField] private RegimentsGraph? cannonRegiments;
    [SerializedField] private AcademyData? academyData;
    [SerializedField] private CountryData[] formables = [];
    [SerializedField] private Sprite? countryIcon;
    [SerializedField] private Sprite? countryBody;
    [SerializedField] private HatData? defaultHat;
    [SerializedField] private HqType hqType;
    [SerializedField] private LocalizedStringReference revealHint = new();

    public bool isModded;

    /// <summary>Draw the body from <see cref="flagTexture"/> and the fields below rather than from the body sprite.</summary>
    public bool useNewRendering;

    public Texture2D? flagTexture;
    public float bulgeStrength = 0.5f;
    public Vector2 flagOffset = Vector2.Zero;
    public Vector2 flagScale = Vector2.One;

    /// <summary>The internal country name. The file name stays the asset's own <see cref="Asset.Name"/>.</summary>
    public new string Name => countryName;

    public int Id => uniqueId.id;

    public string NameLocal => countryLocalName.Value;

    public Color Color => countryColor;

    public HqType HqType => hqType;

    public Sprite? Icon => countryIcon;

    public Sprite? Body => countryBody;

    public RegimentsGraph? Regiments => regiments;

    public RegimentsGraph? CannonRegiments => cannonRegiments;

    public AcademyData? AcademyUpgradesData => academyData;

    /// <summary>Countries this one may transform into.</summary>
    public CountryData[] Formables => formables;

    public bool UseNewRendering => useNewRendering;

    /// <summary>The hint names both a string table and an entry.</summary>
    public bool HasValidRevealHintReference => revealHint is { IsEmpty: false };

    /// <summary>The hint shown for a locked country; empty when there is none or it cannot be looked up.</summary>
    public string RevealHint
    {
        get
        {
            if (!HasValidRevealHintReference) return "";
            try
            {
                return revealHint.GetLocalizedString();
            }
            catch (Exception)
            {
                return "";
            }
        }
    }

    /// <summary>The hat to draw: the cosmetic the player chose for this country, else the default hat.</summary>
    public HatData? HatMain =>
        ChallengeRewards.TryGetHatRewardForCountry(this, out var chosen) && chosen is not null ? chosen.hatData : defaultHat;

    /// <summary>The coat of the cosmetic the player chose for this country, if any.</summary>
    public CoatData? CoatOverride =>
        ChallengeRewards.TryGetCoatRewardForCountry(this, out var chosen) && chosen is not null ? chosen.coatData : null;

    public void SetName(string name)
    {
        if (!isModded) return;
        countryName = name;
        countryLocalName.key = name;
    }

    public void SetColor(Color color)
    {
        if (isModded) countryColor = color;
    }

    public void SetIcon(Sprite? icon)
    {
        if (isModded) countryIcon = icon;
    }

    public void SetBody(Sprite? body)
    {
        if (isModded) countryBody = body;
    }

    public void SetId(int id)
    {
        if (isModded) uniqueId = new IntId(id);
    }

    public void SetHqType(HqType type)
    {
        if (isModded) hqType = type;
    }

    public void SetRegiments(RegimentsGraph? graph)
    {
        if (isModded) regiments = graph;
    }

    public void SetCannonRegiments(RegimentsGraph? graph)
    {
        if (isModded) cannonRegiments = graph;
    }

    public void SetAcademyData(AcademyData? data)
    {
        if (isModded) academyData = data;
    }

    public void SetHat(HatData? hat)
    {
        if (isModded) defaultHat = hat;
    }

    /// <summary>Mods give hints as plain text, which has no table entry: the hint becomes an empty reference.</summary>
    public void SetRevealHint(string text)
    {
        if (isModded) revealHint = new LocalizedStringReference();
    }
}
