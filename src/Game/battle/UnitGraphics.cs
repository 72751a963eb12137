using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.Entities;

/// <summary>
/// The drawing of one Flagling. So far it keeps what the Flagling is painted and dressed with, its eye expression
/// and its outer shadow; the sprites, animations and effects come with the battle scene.
/// </summary>
public partial class UnitGraphics : Component
{
    public const string OuterShadowName = "Shadow";

    public enum Eye
    {
        Standard = 0,
        Angry = 1,
        Confused = 2,
        Happy = 3,
        VerySad = 4,
        Sad = 5,
        VeryAngry = 6,
    }

    private GameObject? _outerShadow;
    private Sprite? _bodySprite;
    private HatData? _hatData;
    private CoatData? _coatData;

    public Eye CurrentEye { get; private set; } = Eye.Standard;

    /// <summary>The country whose flag paints the body with the flag shader; none for a sprite body.</summary>
    public CountryData? ShaderCountryData { get; private set; }

    public bool UsesShaderRendering { get; private set; }

    public bool IsOuterShadowActive => _outerShadow is { IsDestroyed: false, ActiveSelf: true };

    protected override void Awake() => _outerShadow = FindChild(OuterShadowName);

    public void SetActiveOuterShadow(bool active) => _outerShadow?.SetActive(active);

    public void SetEye(Eye eye) => CurrentEye = Enum.IsDefined(eye) ? eye : Eye.Standard;

    public Sprite? GetBodySprite() => _bodySprite;

    public void SetBody(Sprite? sprite) => _bodySprite = sprite;

    public void SetBodyFromCountry(CountryData? country)
    {
        if (country is null) return;
        if (country.UseNewRendering)
        {
            ShaderCountryData = country;
            UsesShaderRendering = true;
            return;
        }

        UsesShaderRendering = false;
        ShaderCountryData = null;
        SetBody(country.Body);
    }

    public HatData? GetHat() => _hatData;

    public CoatData? GetCoat() => _coatData;

    public void EquipHat(HatData? hat) => _hatData = hat;

    public void EquipCoat(CoatData? coat) => _coatData = coat;

    private GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == name)
                return child.GameObject;
        return null;
    }
}
