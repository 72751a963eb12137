using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.Patterns;
using Quorv.Utils;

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
    private WeaponData? _weaponData;

    /// <summary>The hit callback of the current attack, invoked at the moment of impact.</summary>
    public Action? onAttack;

    /// <summary>Set by unit creation from the unit type.</summary>
    public bool HaveMount { get; set; }

    public bool IsCannon { get; set; }

    /// <summary>Walking; the animations come with the battle scene.</summary>
    public bool Moving { get; set; }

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

    /// <summary>Draws the body with the country's flag shader.</summary>
    public void InitializeShaderBody(CountryData country)
    {
        ShaderCountryData = country;
        UsesShaderRendering = true;
    }

    public void SetBodyFromCountry(CountryData? country)
    {
        if (country is null) return;
        if (country.UseNewRendering)
        {
            InitializeShaderBody(country);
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

    public WeaponData? GetWeapon() => _weaponData;

    /// <summary>Holds the weapon; no weapon data changes nothing. A thrower shows its axe in the hand.</summary>
    public void EquipWeapon(WeaponData? weapon)
    {
        if (weapon is null) return;
        _weaponData = weapon;
        if (weapon.weaponType == WeaponData.WeaponType.ThrowingAxe && weapon.projectileSprite is { } axe
            && GetComponentInChildren<ThrowingAxe>(includeInactive: true) is { } thrower)
            thrower.SetInHandSprite(axe);
    }

    /// <summary>Starts one attack; a second one before the impact replaces the callback.</summary>
    public void PlayAttack(Action? callback) => onAttack = callback;

    /// <summary>Where the unit faces: its group's walk direction, or for a unit without one, its root's facing.</summary>
    public Vector3 GetLookDirection()
    {
        var unit = GetComponentInParent<Unit>(includeInactive: true);
        if (unit.OrNull()?.MyGroup.OrNull() is { } group) return new Vector3(group.WalkDirection, 0f);
        return Transform.Root.Right.X >= 0f ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
    }

    public void SpawnTakeDamageParticle()
    {
        if (!GameOptions.bloodEnabled || ParticlePoolSystem.Instance.OrNull() is not { } pool) return;
        pool.Spawn(ParticlePoolSystem.Type.BloodSplash, Transform.Position, Vector3.Zero);
    }

    public void SpawnTakeDamageCriticalParticle()
    {
        if (!GameOptions.bloodEnabled || ParticlePoolSystem.Instance.OrNull() is not { } pool) return;
        pool.Spawn(ParticlePoolSystem.Type.BloodSplashCritical, Transform.Position, GetLookDirection());
    }

    private GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == name)
                return child.GameObject;
        return null;
    }
}
